// Sprites as content: Name.sprite.json, a small vector description rasterised to RGBA pixels at load.
//
//   { "width": 96, "height": 96,                 // pixels
//     "border": [40, 40, 40, 40],                // nine-slice border: left, bottom, right, top (optional)
//     "shapes": [                                // drawn in order, each over the ones before
//       { "shape": "roundrect", "rect": [x, y, w, h], "radius": 24, "fill": "#ffffff" },
//       { "shape": "circle", "center": [48, 48], "radius": 40, "fill": "#ffcc33", "stroke": "#a06000", "strokeWidth": 4 },
//       { "shape": "ellipse", "center": [48, 48], "radii": [40, 20], "fill": ... },
//       { "shape": "polygon", "points": [[x, y], ...], "fill": ... },
//       { "shape": "star", "center": [48, 48], "points": 5, "outer": 30, "inner": 13, "rotation": 0, "fill": ... },
//       { "shape": "line", "from": [x, y], "to": [x, y], "width": 6, "stroke": "#000000" },   // round caps
//       { "shape": "polyline", "points": [[x, y], ...], "width": 6, "closed": false, "stroke": ... } ] }
//
// Coordinates are pixels from the top-left corner, y down (as the image is stored). A fill is a colour
// ("#rrggbb[aa]") or a linear gradient { "from": [x, y], "to": [x, y], "stops": ["#top", "#bottom"] }
// (stops spread evenly, or [[0.0, "#.."], [1.0, "#.."]]). Every shape may also give "opacity" (0..1) and
// "soft" (edge softness in pixels, 1 = plain anti-aliasing; large values make soft shadows and glows).
// Edges are anti-aliased by signed distance: coverage = clamp(0.5 - distance / soft, 0, 1).
//
// A sprite file is read and checked at once (its problems are known when Load returns); the pixels, the slow
// part, are filled on a worker thread, and the sprite's Pixels wait for them on first use.
using System.Numerics;
using System.Text.Json;

namespace Kelm.Engine;

/// <summary>
/// Turns a JSON sprite description into RGBA8 pixels in two stages, reading and painting. Read
/// checks the description and fills a Plan with the size, the border and a list of Shape objects;
/// Plan.Paint draws those over one float buffer in list order and converts the result to bytes.
/// ReadShape reduces each kind of shape to a signed distance function, a bounding box and up to two
/// Paint objects, so Shape.Draw works the same way for them all. Load paints on a worker thread and
/// Rasterize on the caller's. A Plan must be complete before Paint starts, since nothing locks it.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>Loads a sprite file (the ContentStore loader for kind "sprite"): the description is read now, the
    /// pixels are made on a worker thread (<see cref="Sprite.Pixels"/> waits for them).</summary>
    public static Sprite? Load(ContentStore store, string resourcePath, string file)
    {
        // The document is disposed when Load returns, while painting may still be running. Read
        // therefore has to copy out all that painting needs; a Shape or Paint that kept a
        // JsonElement would fail on the worker.
        using var doc = JsonDocument.Parse(SafeFile.SkipBom(File.ReadAllBytes(file).AsMemory()), ContentStore.JsonOptions);
        var plan = Read(doc.RootElement, out var problems);
        // A listed problem does not stop the load: the sprite is still made from the shapes that
        // could be read.
        foreach (var p in problems) store.AddProblem($"{store.RelativeFile(file)}: {p}");
        var sprite = plan.NewSprite();
        // "ui/icons/star" gives "star"; a path without a slash is used whole.
        int slash = resourcePath.LastIndexOf('/');
        sprite.Name = slash < 0 ? resourcePath : resourcePath[(slash + 1)..];
        // An exception during painting stays in the task and comes out at the first read of
        // Pixels, not here.
        sprite.SetPixelsLater(Task.Run(plan.Paint));
        return sprite;
    }

    /// <summary>Rasterises a description; problems (unknown shapes, bad values) are listed and skipped.</summary>
    public static Sprite Rasterize(JsonElement root, out List<string> problems)
    {
        var plan = Read(root, out problems);
        var sprite = plan.NewSprite();
        sprite.Pixels = plan.Paint();
        return sprite;
    }

    /// <summary>A sprite description read and checked: its size, border and shapes, ready to paint.</summary>
    sealed class Plan
    {
        public int Width, Height;
        public Vector4 Border;
        public readonly List<Shape> Shapes = new();

        /// <summary>
        /// Pixels stay null here, so the caller must follow with SetPixelsLater or set Pixels
        /// itself.
        /// </summary>
        public Sprite NewSprite() => new() { Width = Width, Height = Height, Border = Border, Version = 1 };

        /// <summary>The RGBA8 pixels (touches nothing shared: safe on any thread).</summary>
        public byte[] Paint()
        {
            int w = Width, h = Height;
            // Floats let many overlapping blends add up with rounding only once, at the end. At 16
            // bytes a pixel, the largest size Read allows (2048 x 2048) takes 64 MiB here while
            // painting.
            var acc = new Vector4[w * h]; // straight-alpha accumulation (rgb, a)
            foreach (var shape in Shapes) shape.Draw(acc, w, h);
            // Comes after the last shape, when it is settled which pixels stay transparent, and
            // before the conversion, which stores the spread colour.
            BleedEdges(acc, w, h);
            var px = new byte[w * h * 4];
            for (int i = 0; i < acc.Length; i++)
            {
                var c = acc[i];
                px[i * 4] = ToByte(c.X);
                px[i * 4 + 1] = ToByte(c.Y);
                px[i * 4 + 2] = ToByte(c.Z);
                px[i * 4 + 3] = ToByte(c.W);
            }
            return px;
        }
    }

    /// <summary>
    /// A root that is not an object, a size that is not an integer or a border that is not a list
    /// of numbers throws out of the whole read. A shape that cannot be read is listed in problems
    /// and left out.
    /// </summary>
    static Plan Read(JsonElement root, out List<string> problems)
    {
        problems = new List<string>();
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a sprite must be a JSON object");
        // Sizes are clamped, not refused: a width of 0 becomes 1 and 5000 becomes 2048.
        var plan = new Plan
        {
            Width = Math.Clamp(GetInt(root, "width", 64), 1, 2048),
            Height = Math.Clamp(GetInt(root, "height", 64), 1, 2048),
        };
        if (root.TryGetProperty("border", out var b))
        {
            var v = Floats(b);
            if (v.Length == 4) plan.Border = new Vector4(v[0], v[1], v[2], v[3]);
            else problems.Add("\"border\" needs four numbers (left, bottom, right, top)");
        }
        // Without a "shapes" list the plan stays empty and paints a fully transparent image.
        if (root.TryGetProperty("shapes", out var shapes) && shapes.ValueKind == JsonValueKind.Array)
        {
            // Counts skipped shapes too, so the number in a message is the shape's zero-based
            // place in the file.
            int i = 0;
            foreach (var s in shapes.EnumerateArray())
            {
                try { plan.Shapes.Add(ReadShape(s)); }
                catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException)
                {
                    problems.Add($"shape {i}: {e.Message}");
                }
                i++;
            }
        }
        return plan;
    }

    /// <summary>Gives fully transparent pixels next to drawn ones their neighbours' colour (alpha stays 0), so that
    /// smooth sampling at the edges does not darken them.</summary>
    static void BleedEdges(Vector4[] acc, int w, int h)
    {
        // Each pass carries colour one pixel further, so it ends up two pixels out from the drawn
        // area. The second pass starts from the pixels the first one filled, which have colour but
        // no alpha.
        for (int pass = 0; pass < 2; pass++)
        {
            // Neighbours are read from a copy, so a pixel filled in this pass cannot feed the next
            // one; otherwise colour would run on to the right and down with the scan.
            var src = (Vector4[])acc.Clone();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (src[i].W > 0 || (src[i].X + src[i].Y + src[i].Z) > 0) continue;
                    var sum = Vector3.Zero;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            // As unsigned numbers, negative coordinates become huge, so one
                            // comparison per axis rejects both sides of the image.
                            if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                            var q = src[ny * w + nx];
                            if (q.W <= 0 && (q.X + q.Y + q.Z) <= 0) continue;
                            sum += new Vector3(q.X, q.Y, q.Z);
                            n++;
                        }
                    // A plain average of the coloured neighbours: one red and one blue give (0.5,
                    // 0, 0.5). The pixel itself is never in the sum, because it is empty and fails
                    // the same test.
                    if (n > 0) acc[i] = new Vector4(sum / n, 0);
                }
            }
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Distance in pixels from a point to the shape's edge: negative inside, zero on the edge,
    /// positive outside. Draw's coverage depends on that sign.
    /// </summary>
    delegate float Sdf(Vector2 p);

    static Shape ReadShape(JsonElement s)
    {
        string kind = s.TryGetProperty("shape", out var k) ? k.GetString() ?? "" : throw new InvalidDataException("no \"shape\"");
        float opacity = s.TryGetProperty("opacity", out var op) ? op.GetSingle() : 1f;
        // The floor of 0.25 keeps Draw's division by soft away from zero; "soft": 0 gives a nearly
        // hard edge.
        float soft = s.TryGetProperty("soft", out var sf) ? MathF.Max(0.25f, sf.GetSingle()) : 1f;
        Sdf sdf;
        Vector2 min, max;
        bool strokeOnly = false;
        float lineWidth = 0;
        switch (kind)
        {
            case "rect":
            case "roundrect":
            {
                var r = Floats(Need(s, "rect"));
                if (r.Length != 4) throw new InvalidDataException("\"rect\" needs [x, y, w, h]");
                float rad = kind == "roundrect" && s.TryGetProperty("radius", out var rr) ? rr.GetSingle() : 0;
                var half = new Vector2(r[2] / 2, r[3] / 2);
                var centre = new Vector2(r[0], r[1]) + half;
                // A corner radius cannot exceed half the shorter side: a 40 x 20 rectangle with
                // radius 24 gets 10, which makes a pill.
                rad = Math.Clamp(rad, 0, MathF.Min(half.X, half.Y));
                sdf = p =>
                {
                    // Abs folds the four quadrants into one. For a 40 x 20 rectangle with radius
                    // 0, a point 25 right of the centre gives q = (5, -10) and distance 5; the
                    // centre gives q = (-20, -10) and distance -10.
                    var q = Vector2.Abs(p - centre) - half + new Vector2(rad);
                    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rad;
                };
                min = centre - half;
                max = centre + half;
                break;
            }
            case "circle":
            case "ellipse":
            {
                var c = Vec(Need(s, "center"));
                Vector2 radii = kind == "circle" ? new Vector2(Need(s, "radius").GetSingle()) : Vec(Need(s, "radii"));
                float m = MathF.Min(radii.X, radii.Y);
                sdf = p =>
                {
                    var d = (p - c) / radii;
                    float len = d.Length();
                    // Equal radii have an exact distance, so the estimate below serves only true
                    // ellipses.
                    if (radii.X == radii.Y) return (p - c).Length() - radii.X;
                    // Distance estimate for an ellipse: the implicit value over its gradient.
                    float g = (d / radii).Length();
                    // With radii [40, 20], a point 44 right of the centre gives 0.21 / 0.055,
                    // about 3.8, where the true distance is 4. The gradient vanishes at the
                    // centre, so the smaller radius, negated, stands in there.
                    return g < 1e-6f ? -m : (len * len - 1) / (2 * g);
                };
                min = c - radii;
                max = c + radii;
                break;
            }
            case "polygon":
            case "star":
            {
                Vector2[] pts;
                if (kind == "star")
                {
                    var c = Vec(Need(s, "center"));
                    int n = s.TryGetProperty("points", out var np) ? np.GetInt32() : 5;
                    float outer = Need(s, "outer").GetSingle();
                    float inner = s.TryGetProperty("inner", out var ip) ? ip.GetSingle() : outer * 0.45f;
                    float rot = s.TryGetProperty("rotation", out var ro) ? ro.GetSingle() : 0;
                    n = Math.Clamp(n, 3, 64);
                    pts = new Vector2[n * 2];
                    // Outer and inner points alternate, so five tips make ten vertices 36 degrees
                    // apart. With y down, -90 degrees puts the first tip at the top and a positive
                    // rotation turns clockwise.
                    for (int i = 0; i < n * 2; i++)
                    {
                        float a = (rot - 90 + i * 180f / n) * MathF.PI / 180f;
                        float rad = i % 2 == 0 ? outer : inner;
                        pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                    }
                }
                else pts = Points(Need(s, "points"));
                if (pts.Length < 3) throw new InvalidDataException("a polygon needs at least three points");
                sdf = p => PolygonSdf(pts, p);
                Bounds(pts, out min, out max);
                break;
            }
            case "line":
            case "polyline":
            {
                Vector2[] pts = kind == "line" ? new[] { Vec(Need(s, "from")), Vec(Need(s, "to")) } : Points(Need(s, "points"));
                bool closed = s.TryGetProperty("closed", out var cl) && cl.GetBoolean();
                lineWidth = s.TryGetProperty("width", out var lw) ? lw.GetSingle() : 2;
                float hw = lineWidth / 2;
                // Taking half the width off the distance to the centre line makes a band with
                // round caps and joins: at width 6, a point 5 pixels away is 2 outside.
                sdf = p => PolylineDistance(pts, closed, p) - hw;
                Bounds(pts, out min, out max);
                // The bounds cover only the centre line, so they are widened by the half width, or
                // Draw would cut the band off.
                min -= new Vector2(hw);
                max += new Vector2(hw);
                strokeOnly = true;
                break;
            }
            default:
                throw new InvalidDataException($"unknown shape \"{kind}\"");
        }

        // How far past the bounding box Draw looks. Coverage reaches zero at half of soft outside
        // the edge, so this leaves a margin; a stroke reaches further out and adds its width
        // below.
        float grow = soft + 2;
        var fill = strokeOnly ? null : (s.TryGetProperty("fill", out var f) ? Paint.Read(f) : null);
        Paint? stroke = s.TryGetProperty("stroke", out var st) ? Paint.Read(st) : null;
        float strokeWidth = s.TryGetProperty("strokeWidth", out var sw) ? sw.GetSingle() : 2;
        // The band's distance already includes the line width, so the line's colour is painted as
        // a fill. Stroke is cleared, or Draw would also outline the band. The colour is "stroke",
        // then "fill", then white.
        if (strokeOnly) { fill = stroke ?? (s.TryGetProperty("fill", out var lf) ? Paint.Read(lf) : Paint.Solid(Vector4.One)); stroke = null; }
        if (stroke is not null) grow += strokeWidth;

        return new Shape(sdf, min, max, grow, soft, opacity, fill, stroke, strokeWidth);
    }

    /// <summary>One shape read from its description, drawn over the pixels before it.</summary>
    sealed class Shape(Sdf sdf, Vector2 min, Vector2 max, float grow, float soft, float opacity, Paint? fill, Paint? stroke, float strokeWidth)
    {
        public void Draw(Vector4[] acc, int w, int h)
        {
            // The box is cut to the image, which keeps the buffer index in range; for a shape
            // wholly outside, a start passes its end and nothing is drawn.
            int x0 = Math.Max(0, (int)MathF.Floor(min.X - grow)), y0 = Math.Max(0, (int)MathF.Floor(min.Y - grow));
            int x1 = Math.Min(w - 1, (int)MathF.Ceiling(max.X + grow)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(max.Y + grow));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    // Distances are sampled at the pixel's centre, hence the half.
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = sdf(p);
                    if (fill is not null)
                    {
                        // With soft 1, a distance of -0.5 gives full coverage, 0 gives half and
                        // 0.5 gives none.
                        float cov = Math.Clamp(0.5f - d / soft, 0, 1);
                        if (cov > 0) Blend(ref acc[y * w + x], fill.At(p), cov * opacity);
                    }
                    // Runs after the fill so that the stroke lies on top of it.
                    if (stroke is not null)
                    {
                        // The stroke straddles the edge: half inside, half outside.
                        float sd = MathF.Abs(d) - strokeWidth / 2;
                        float cov = Math.Clamp(0.5f - sd / soft, 0, 1);
                        if (cov > 0) Blend(ref acc[y * w + x], stroke.At(p), cov * opacity);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Source-over blending with straight alpha, so the weighted colour is divided by the new
    /// alpha. Half-covering black on opaque white gives grey 0.5 with alpha 1; red at coverage 0.25
    /// on an empty pixel keeps full red with alpha 0.25.
    /// </summary>
    static void Blend(ref Vector4 dst, Vector4 src, float coverage)
    {
        float sa = src.W * coverage;
        if (sa <= 0) return;
        float da = dst.W;
        float oa = sa + da * (1 - sa);
        if (oa <= 0) { dst = default; return; }
        var rgb = (new Vector3(src.X, src.Y, src.Z) * sa + new Vector3(dst.X, dst.Y, dst.Z) * da * (1 - sa)) / oa;
        dst = new Vector4(rgb, oa);
    }

    /// <summary>
    /// A solid colour or a linear gradient. _stops and _at run in parallel and hold at least one
    /// entry once Solid or Read has built them, which At relies on when it reads entry 0.
    /// </summary>
    sealed class Paint
    {
        Vector4[] _stops = Array.Empty<Vector4>();
        float[] _at = Array.Empty<float>();
        Vector2 _from, _to;
        bool _gradient;

        public static Paint Solid(Vector4 c) => new() { _stops = new[] { c }, _at = new[] { 0f } };

        public static Paint Read(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.String) return Solid(Hex(e.GetString()!));
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a fill is a colour or a gradient object");
            // The gradient's end points are in the sprite's pixels, not relative to the shape, so
            // moving a shape does not move its gradient.
            var p = new Paint { _gradient = true, _from = Vec(Need(e, "from")), _to = Vec(Need(e, "to")) };
            var stops = Need(e, "stops");
            int n = stops.GetArrayLength();
            if (n < 1) throw new InvalidDataException("a gradient needs stops");
            p._stops = new Vector4[n];
            p._at = new float[n];
            int i = 0;
            foreach (var st in stops.EnumerateArray())
            {
                if (st.ValueKind == JsonValueKind.Array)
                {
                    p._at[i] = st[0].GetSingle();
                    p._stops[i] = Hex(st[1].GetString()!);
                }
                else
                {
                    // Three plain stops land at 0, 0.5 and 1. A single stop is put at 0 to avoid
                    // dividing by zero.
                    p._at[i] = n == 1 ? 0 : (float)i / (n - 1);
                    p._stops[i] = Hex(st.GetString()!);
                }
                i++;
            }
            return p;
        }

        public Vector4 At(Vector2 p)
        {
            if (!_gradient || _stops.Length == 1) return _stops[0];
            var axis = _to - _from;
            float len2 = axis.LengthSquared();
            // Projects the point onto the gradient line: from (0, 0) to (0, 96), a point at y 24
            // gives 0.25 whatever its x. Points beyond either end take the end colour, and a line
            // of no length gives 0.
            float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - _from, axis) / len2, 0, 1);
            if (t <= _at[0]) return _stops[0];
            // Takes the first stop at or past t, so positions must rise through the list. Two
            // stops at the same position make a hard colour change there.
            for (int i = 1; i < _stops.Length; i++)
            {
                if (t <= _at[i])
                {
                    float span = _at[i] - _at[i - 1];
                    float u = span <= 0 ? 1 : (t - _at[i - 1]) / span;
                    return Vector4.Lerp(_stops[i - 1], _stops[i], u);
                }
            }
            return _stops[^1];
        }
    }

    static Vector4 Hex(string s)
    {
        if (!Color.TryParseHex(s, out var c)) throw new FormatException($"\"{s}\" is not a colour (#rrggbb or #rrggbbaa)");
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// The size is the distance to the nearest edge, and the sign comes from counting crossings of
    /// a ray towards +x. An odd count is inside, so where an outline crosses itself, an area
    /// enclosed twice can count as outside.
    /// </summary>
    static float PolygonSdf(Vector2[] v, Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        // j trails i and starts at the last vertex, so the closing edge is included without
        // repeating the first point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var wv = p - v[i];
            // The clamp keeps the nearest point on the segment, and the small floor lets repeated
            // vertices through without dividing by zero.
            float t = Math.Clamp(Vector2.Dot(wv, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0, 1);
            var b = wv - e * t;
            d = MathF.Min(d, b.LengthSquared());
            // The strict comparison on one side only counts a vertex level with p once. Horizontal
            // edges fail it, so the division never sees equal Y values.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    static float PolylineDistance(Vector2[] v, bool closed, Vector2 p)
    {
        float d = float.MaxValue;
        // Three points make two segments when open and three when closed; the modulo below joins
        // the last point to the first.
        int n = closed ? v.Length : v.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var e = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0, 1);
            d = MathF.Min(d, Vector2.Distance(p, a + e * t));
        }
        // An open line of one point has no segments, so its distance is taken directly and it
        // draws as a round dot.
        return v.Length == 1 ? Vector2.Distance(p, v[0]) : d;
    }

    static void Bounds(Vector2[] pts, out Vector2 min, out Vector2 max)
    {
        // Starts inside out, so the first point replaces both corners.
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var q in pts) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
    }

    static JsonElement Need(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"missing \"{name}\"");

    /// <summary>
    /// The fallback serves only a missing property; a value that is not an integer throws.
    /// </summary>
    static int GetInt(JsonElement e, string name, int fallback) => e.TryGetProperty(name, out var v) ? v.GetInt32() : fallback;

    /// <summary>
    /// Accepts any length, so callers that need a fixed count check it themselves.
    /// </summary>
    static float[] Floats(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException("expected a list of numbers");
        var a = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray()) a[i++] = x.GetSingle();
        return a;
    }

    static Vector2 Vec(JsonElement e)
    {
        var a = Floats(e);
        if (a.Length != 2) throw new InvalidDataException("expected [x, y]");
        return new Vector2(a[0], a[1]);
    }

    static Vector2[] Points(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException("expected a list of points");
        var pts = new Vector2[e.GetArrayLength()];
        int i = 0;
        foreach (var p in e.EnumerateArray()) pts[i++] = Vec(p);
        return pts;
    }
}
