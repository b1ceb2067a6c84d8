// Draws the UI canvas over the 3D scene: the engine's draw list (back to front, sibling order, groups'
// alpha applied) turned into textured quads. Sprites and generated textures are uploaded on first use and
// again when their Version changes; images draw simple, nine-sliced or filled (horizontal, vertical,
// radial); text is laid out here (wrapping, alignment, best fit) with a rim and a shadow when asked.
// Every vertex goes through the item's matrix, so scaled and rotated elements draw as they hit.
using System.Numerics;
using Kelm.Engine;
using Raylib_cs;
using EColor = Kelm.Engine.Color;
using ETexture = Kelm.Engine.Texture2D;
using Image = Kelm.Engine.Image;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Kelm.Desktop;

/// <summary>
/// Draw sets the mapping from game screen to target pixels, then takes the draw list in order,
/// storing the item's matrix in s_m before handing it to the image, raw image or text path. These
/// paths work in the item's local units and end in Quad or Vertex, which convert positions through
/// ToTarget. Text passes through shared buffers in a fixed order: Decode fills the codepoints,
/// Layout the lines, Place the glyphs, and DrawGlyphs reads the result once per layer. All state is
/// static, so calls must not overlap. PrepareFonts may run before Init, Draw calls Init itself when
/// no fonts are loaded, and DrawFocus relies on the mapping Draw left.
/// </summary>
public static unsafe class CanvasRenderer
{
    /// <summary>
    /// A texture on the GPU with the version and size of the pixels it was made from: the version
    /// decides whether to upload again, the size whether the texture can be updated in place.
    /// </summary>
    sealed class Uploaded
    {
        public RTexture Texture;
        public int Version;
        public int Width, Height;
    }

    /// <summary>
    /// A glyph placed in the item's local units: X is the pen position, Top the y of its line's
    /// upper edge, and Scale turns the font's atlas pixels into local units. The glyph's own
    /// offsets are added later, in DrawGlyphs.
    /// </summary>
    struct PlacedGlyph
    {
        public int Font, Glyph;
        public float X, Top, Scale;
    }

    /// <summary>
    /// Entries stay until Shutdown, which unloads their textures.
    /// </summary>
    static readonly Dictionary<Sprite, Uploaded> s_sprites = new(SpareUploads);
    static readonly Dictionary<ETexture, Uploaded> s_textures = new(64);
    /// <summary>Records for textures not uploaded yet, made with the renderer: a screen's pictures are uploaded the
    /// first time they are drawn, which may be in the middle of a fight (the revive offer's).</summary>
    static readonly Stack<Uploaded> s_spareUploads = new(SpareUploads);
    const int SpareUploads = 256;
    static UiFonts? s_fonts;
    /// <summary>
    /// Texture id bound when an image has no usable picture, so that its rectangle comes out in the
    /// plain tint colour.
    /// </summary>
    static uint s_white;

    // Mapping of the current Draw: game screen pixels (y up) to target pixels (y down).
    static float s_sx = 1, s_sy = 1, s_height;
    /// <summary>
    /// Local-to-screen matrix of the element being drawn; ToTarget reads it, so it must be set
    /// before any geometry is sent.
    /// </summary>
    static Matrix3x2 s_m;

    // Text layout buffers, reused.
    static int[] s_cps = new int[256];
    static PlacedGlyph[] s_glyphs = new PlacedGlyph[256];
    /// <summary>
    /// Line l covers the codepoints from s_lineStart[l] up to, not including, s_lineEnd[l]. The
    /// arrays share their index and grow together in AddLine.
    /// </summary>
    static int[] s_lineStart = new int[32], s_lineEnd = new int[32];
    static float[] s_lineWidth = new float[32];

    static Task<(UiFonts.Prepared Fonts, int ContentCharacters)>? s_preparing;
    static string? s_preparingRoot;

    /// <summary>Starts the CPU part of loading the fonts for the content under <paramref name="contentRoot"/> on a
    /// worker thread (before the window opens, say); <see cref="Init"/> then only uploads them.</summary>
    public static void PrepareFonts(string contentRoot)
    {
        // Stored as a full path because Init compares it with the world's content root to decide
        // whether the prepared fonts belong to it.
        s_preparingRoot = Path.GetFullPath(contentRoot);
        s_preparing = Task.Run(() =>
        {
            var codepoints = UiFonts.ContentCodepoints(contentRoot);
            return (UiFonts.Prepare(codepoints, contentRoot), codepoints.Count);
        });
    }

    /// <summary>Loads fonts and other resources; called once after the window opened.</summary>
    public static void Init(World world)
    {
        s_white = Rlgl.GetTextureIdDefault();
        while (s_spareUploads.Count < SpareUploads) s_spareUploads.Push(new Uploaded());
        // The task is taken out of the field first, so a later Init, after a Shutdown for
        // instance, cannot use the same prepared fonts twice.
        var preparing = s_preparing;
        s_preparing = null;
        UiFonts.Prepared? prepared = null;
        int characters = 0;
        if (preparing is not null && s_preparingRoot == Path.GetFullPath(world.Content.Root))
        {
            // Waits for the worker if it is still busy. GetResult rethrows the task's own
            // exception rather than an AggregateException, which is what lets the filter below
            // match by type.
            try { (prepared, characters) = preparing.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                world.Log.Warning($"UI text: the fonts could not be prepared ahead ({e.Message}); loading them now");
            }
        }
#pragma warning disable RS0030 // a continuation of a completed task: nothing waits
        else preparing?.ContinueWith(static t => t.Result.Fonts.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
#pragma warning restore RS0030
        // Reached when nothing was prepared, when the content root differs, or when preparing
        // failed with one of the caught exceptions; the same work is then done here, holding up
        // the caller.
        if (prepared is null)
        {
            var codepoints = UiFonts.ContentCodepoints(world.Content.Root);
            characters = codepoints.Count;
            prepared = UiFonts.Prepare(codepoints, world.Content.Root);
        }
        // The prepared data is needed just while UiFonts is being built and is disposed straight
        // after.
        using (prepared) s_fonts = new UiFonts(prepared, world.Content.Root, line => world.Log.Warning(line));
        world.Log.Info($"UI text: {s_fonts.FontCount} font(s) loaded for {characters} content characters");
    }

    /// <summary>Draws the canvas into the current render target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static void Draw(World world, int width, int height)
    {
        if (s_fonts is null) Init(world);
        s_fonts!.ReloadIfNeeded();
        var screen = world.Services.Screen;
        // A 1920 wide game screen drawn into a 960 wide target gives 0.5. The lower bound of 1
        // prevents a division by zero while the screen has no size.
        s_sx = width / (float)Math.Max(1, screen.Width);
        s_sy = height / (float)Math.Max(1, screen.Height);
        s_height = height;
        var items = world.UI.BuildDrawList();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            s_m = item.Matrix;
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item.LocalRect, item.Color); break;
                case RawImage raw: DrawRaw(raw, item.LocalRect, item.Color); break;
                // Text also gets the group alpha because its shadow and rim have colours of their
                // own, which item.Color does not cover.
                case Text text: DrawText(text, item.LocalRect, item.Color, item.GroupAlpha); break;
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The keyboard and pad focus: a gold frame with a white inner line around the focused control,
    /// breathing gently, drawn over the canvas (the focused control is always on the topmost screen).</summary>
    public static void DrawFocus(World world, int width, int height)
    {
        if (!world.UI.TryGetFocusFrame(out var m, out var r)) return;
        // Only the matrix is set here: the scales and the height are those of the last Draw, which
        // must therefore have run for the same target.
        s_m = m;
        var a = ToTarget(r.X, r.Y);
        var b = ToTarget(r.XMax, r.YMax);
        // Sorted because ToTarget flips y, so the local bottom corner has the larger target y; a
        // mirroring matrix can swap x as well.
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        float k = MathF.Min(s_sx, s_sy);
        // Runs between 0 and 1, which moves the frame 7 to 10 game pixels out from the control and
        // its alpha from 200 to 255.
        float pulse = 0.5f + 0.5f * MathF.Sin(world.UI.FocusAge * 5f);
        float grow = (7f + 3f * pulse) * k;
        var outer = new Rectangle(x0 - grow, y0 - grow, x1 - x0 + 2 * grow, y1 - y0 + 2 * grow);
        float shortSide = MathF.Max(1f, MathF.Min(outer.Width, outer.Height));
        // Raylib takes roundness as a share of the short side, with a radius of half that share.
        // Dividing by the side keeps the radius at 22 game pixels whatever the control's size: a
        // short side of 176 at k = 1 gives 0.25, and 0.25 * 176 / 2 = 22. Small controls stop at
        // 1, fully round ends.
        float round = MathF.Min(1f, 44f * k / shortSide);
        Rlgl.SetTexture(0);
        Raylib.DrawRectangleRoundedLinesEx(outer, round, 10, 6f * k, new RColor((byte)255, (byte)196, (byte)40, (byte)(200 + 55 * pulse)));
        var inner = new Rectangle(outer.X + 5f * k, outer.Y + 5f * k, outer.Width - 10f * k, outer.Height - 10f * k);
        Raylib.DrawRectangleRoundedLinesEx(inner, round, 10, 2.5f * k, new RColor((byte)255, (byte)255, (byte)255, (byte)230));
    }

    /// <summary>
    /// Must run while the window is still open, since unloading textures needs its graphics
    /// context. Clearing s_fonts makes a later Draw run Init again.
    /// </summary>
    public static void Shutdown()
    {
        foreach (var u in s_sprites.Values) Raylib.UnloadTexture(u.Texture);
        foreach (var u in s_textures.Values) Raylib.UnloadTexture(u.Texture);
        s_sprites.Clear();
        s_textures.Clear();
        s_fonts?.Dispose();
        s_fonts = null;
    }

    // ---- geometry -------------------------------------------------------------------------------------

    static Vector2 ToTarget(float x, float y)
    {
        var p = Vector2.Transform(new Vector2(x, y), s_m);
        // Subtracting from the height turns y up into y down: with a 540 high target and a scale
        // of 0.5, screen y 1080 lands on 0, the top row, and y 0 on 540.
        return new Vector2(p.X * s_sx, s_height - p.Y * s_sy);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128; the clamp keeps
    /// components outside 0 to 1 from wrapping round in the byte.
    /// </summary>
    static RColor ToRColor(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255 + 0.5f), 0, 255));

    /// <summary>A quad over the local rectangle (x0, y0)-(x1, y1) (y up) with texture coordinates given for
    /// the (x0, y0) and (x1, y1) corners.</summary>
    static void Quad(uint tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor c)
    {
        // Callers count on empty rectangles being dropped here: a sliced image with a zero border,
        // for example, passes cells without width or height.
        if (x1 <= x0 || y1 <= y0) return;
        // Has to come before Begin: a full batch is flushed here, and not between the vertices of
        // one quad.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // Top left, bottom left, bottom right, top right is the winding raylib uses for its own
        // rectangles; the reverse order would be culled as a back face.
        var tl = ToTarget(x0, y1); var bl = ToTarget(x0, y0); var br = ToTarget(x1, y0); var tr = ToTarget(x1, y1);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    // ---- images ---------------------------------------------------------------------------------------

    static void DrawImage(Image image, Rect r, EColor color)
    {
        var c = ToRColor(color);
        var sprite = image.Sprite;
        var tex = sprite is null ? null : Upload(sprite);
        uint id = tex?.Texture.Id ?? s_white;
        // Sliced images are left out because they are meant to stretch: their corners keep their
        // shape and the middle takes up the rest.
        if (tex is not null && image.PreserveAspect && image.Type != ImageType.Sliced) r = FitAspect(r, sprite!.Width, sprite.Height);
        switch (image.Type)
        {
            // A sliced image without a sprite or a border fails this guard and is drawn by the
            // default case as one stretched quad.
            case ImageType.Sliced when sprite is not null && sprite.HasBorder:
                DrawSliced(id, sprite, r, image.PixelsPerUnitMultiplier, c);
                break;
            case ImageType.Filled:
                DrawFilled(id, image, r, c);
                break;
            default:
                // Sprite rows run top-down: the rectangle's top (y1) samples v = 0.
                Quad(id, r.X, r.Y, r.XMax, r.YMax, 0, 1, 1, 0, c);
                break;
        }
    }

    /// <summary>
    /// Largest rectangle of the sprite's proportions centred in r. A square sprite in a 200 x 100
    /// rectangle has aspect 1 against 2, so it becomes 100 x 100, moved 50 to the right. With a
    /// size of zero or less on either side, r comes back unchanged.
    /// </summary>
    static Rect FitAspect(Rect r, int w, int h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = w / (float)h;
        if (r.Width / r.Height > aspect)
        {
            float nw = r.Height * aspect;
            return new Rect(r.X + (r.Width - nw) / 2, r.Y, nw, r.Height);
        }
        float nh = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - nh) / 2, r.Width, nh);
    }

    static void DrawSliced(uint id, Sprite s, Rect r, float ppu, RColor c)
    {
        // Border in local units; scaled down together when the rectangle is smaller than the borders.
        float k = ppu <= 0 ? 1 : ppu;
        // Border holds left, bottom, right and top in X, Y, Z and W, in sprite pixels.
        float l = s.Border.X * k, b = s.Border.Y * k, rt = s.Border.Z * k, t = s.Border.W * k;
        float fx = l + rt > r.Width ? r.Width / (l + rt) : 1, fy = b + t > r.Height ? r.Height / (b + t) : 1;
        // One factor for both axes, so corners shrink without distortion. Borders of 30 + 30 in a
        // width of 40 give 2/3: each becomes 20 and the middle column has no width left.
        float f = MathF.Min(fx, fy);
        l *= f; rt *= f; b *= f; t *= f;
        float w = s.Width, h = s.Height;
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - rt, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b, r.YMax - t, r.YMax };
        // Texture cuts come from the unscaled border, so a shrunken corner still shows its whole
        // picture.
        Span<float> us = stackalloc float[] { 0, s.Border.X / w, 1 - s.Border.Z / w, 1 };
        // v of the local bottom row is 1 (sprite rows top-down).
        Span<float> vs = stackalloc float[] { 1, 1 - s.Border.Y / h, s.Border.W / h, 0 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Quad(id, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], c);
    }

    static void DrawFilled(uint id, Image image, Rect r, RColor c)
    {
        float a = Math.Clamp(image.FillAmount, 0, 1);
        if (a <= 0) return;
        switch (image.FillMethod)
        {
            // The picture is cut, not squeezed: texture coordinates shrink with the rectangle. At
            // 0.25 from the right, the right quarter is drawn with u from 0.75 to 1.
            case FillMethod.Horizontal:
                if (image.FillOrigin == FillOrigin.Right) Quad(id, r.XMax - r.Width * a, r.Y, r.XMax, r.YMax, 1 - a, 1, 1, 0, c);
                else Quad(id, r.X, r.Y, r.X + r.Width * a, r.YMax, 0, 1, a, 0, c);
                return;
            // v is 0 at the sprite's top, so a fill of 0.25 from the top samples v from 0.25 at
            // its lower edge to 0, and one from the bottom samples 1 to 0.75.
            case FillMethod.Vertical:
                if (image.FillOrigin == FillOrigin.Top) Quad(id, r.X, r.YMax - r.Height * a, r.XMax, r.YMax, 0, a, 1, 0, c);
                else Quad(id, r.X, r.Y, r.XMax, r.Y + r.Height * a, 0, 1, 1, 1 - a, c);
                return;
        }
        if (a >= 1) { Quad(id, r.X, r.Y, r.XMax, r.YMax, 0, 1, 1, 0, c); return; }
        RadialParams(image.FillMethod, image.FillOrigin, out var centre, out float start, out float sweep);
        float from = start, to = start - sweep * a; // clockwise: decreasing angle (y up)
        // A counter-clockwise fill starts at the far end of the same sweep. For Radial90 with
        // origin 0 (start 90, sweep 90) half filled, clockwise covers 90 down to 45 and
        // counter-clockwise 0 up to 45.
        if (!image.FillClockwise) { from = start - sweep; to = from + sweep * a; }
        DrawRadial(id, r, centre, from, to, c);
    }

    /// <summary>
    /// Gives the pivot as a fraction of the rectangle, (0, 0) being bottom left, and the angle at
    /// which a clockwise fill begins. Start and sweep must keep the pie inside the rectangle: from
    /// the bottom left corner, 90 degrees clockwise from straight up ends pointing right.
    /// </summary>
    static void RadialParams(FillMethod m, int origin, out Vector2 centre, out float start, out float sweep)
    {
        // Keeps the two lowest bits, so any origin falls within 0 to 3, the range the switches
        // below cover.
        origin &= 3;
        switch (m)
        {
            case FillMethod.Radial90:
                sweep = 90;
                (centre, start) = origin switch { 0 => (new Vector2(0, 0), 90f), 1 => (new Vector2(0, 1), 0f), 2 => (new Vector2(1, 1), -90f), _ => (new Vector2(1, 0), 180f) };
                break;
            case FillMethod.Radial180:
                sweep = 180;
                (centre, start) = origin switch { 0 => (new Vector2(0.5f, 0), 180f), 1 => (new Vector2(1, 0.5f), -90f), 2 => (new Vector2(0.5f, 1), 0f), _ => (new Vector2(0, 0.5f), 90f) };
                break;
            default:
                sweep = 360;
                centre = new Vector2(0.5f);
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                break;
        }
    }

    /// <summary>A pie from angle <paramref name="from"/> to <paramref name="to"/> (degrees, y up) clipped to the
    /// rectangle, as a fan of triangles whose outer points lie on the rectangle's edge (corners included).</summary>
    static void DrawRadial(uint id, Rect r, Vector2 centre, float from, float to, RColor c)
    {
        // Walking from the lower to the higher angle gives the triangles the same winding for both
        // fill directions.
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        // Holds the 65 evenly spaced angles and the corners, of which at most four lie inside a
        // range of up to 360 degrees.
        Span<float> angles = stackalloc float[80];
        int n = 0;
        const int steps = 64;
        for (int i = 0; i <= steps; i++) angles[n++] = lo + (hi - lo) * i / steps;
        // Corner directions seen from the centre, in every turn the range touches.
        for (int cx = 0; cx <= 1; cx++)
            for (int cy = 0; cy <= 1; cy++)
            {
                var d = new Vector2(cx, cy) - centre;
                // For a quarter fill the pivot is itself a corner and has no direction.
                if (d.LengthSquared() < 1e-8f) continue;
                // Scaled by the rectangle's size to get the true angle in local units, the same
                // kind EdgePoint takes; otherwise the added points would miss the corners of a
                // rectangle that is not square.
                float ang = MathF.Atan2(d.Y * r.Height, d.X * r.Width) * 180f / MathF.PI;
                for (float k = ang - 720; k <= hi; k += 360)
                    if (k > lo && k < hi && n < angles.Length) angles[n++] = k;
            }
        // The corner angles were appended at the end. Neighbours in this list form the triangles,
        // so without sorting they would overlap and cut across corners.
        angles[..n].Sort();
        var cp = new Vector2(r.X + centre.X * r.Width, r.Y + centre.Y * r.Height);
        // Each triangle goes out as a quad with its last corner repeated: rlgl textures quads, not triangles.
        var prev = EdgePoint(r, centre, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = EdgePoint(r, centre, angles[i]);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            Vertex(r, cp); Vertex(r, prev); Vertex(r, next); Vertex(r, next);
            Rlgl.End();
            prev = next;
        }
    }

    /// <summary>
    /// Derives the texture coordinates from the point's place in the rectangle, so a partial pie
    /// shows the matching part of the picture, with v = 0 at the top. A rectangle without width or
    /// height gives 0 instead of dividing by zero.
    /// </summary>
    static void Vertex(Rect r, Vector2 local)
    {
        float u = r.Width <= 0 ? 0 : (local.X - r.X) / r.Width;
        float v = r.Height <= 0 ? 0 : 1 - (local.Y - r.Y) / r.Height;
        var p = ToTarget(local.X, local.Y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static Vector2 EdgePoint(Rect r, Vector2 centre, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        // Direction in normalised rectangle space, so that 45 degrees points at a square's corner.
        var d = new Vector2(MathF.Cos(rad) / MathF.Max(r.Width, 1e-3f), MathF.Sin(rad) / MathF.Max(r.Height, 1e-3f));
        // t becomes the distance to the nearest side the ray meets. In a 100 x 100 square, from
        // the centre at 0 degrees, d.X is 0.01 and t is 0.5 / 0.01 = 50, which ends on the middle
        // of the right side. Near-zero components are passed over, as that side is never reached.
        float t = float.MaxValue;
        if (d.X > 1e-9f) t = MathF.Min(t, (1 - centre.X) / d.X);
        else if (d.X < -1e-9f) t = MathF.Min(t, -centre.X / d.X);
        if (d.Y > 1e-9f) t = MathF.Min(t, (1 - centre.Y) / d.Y);
        else if (d.Y < -1e-9f) t = MathF.Min(t, -centre.Y / d.Y);
        if (t == float.MaxValue) t = 0;
        var n = centre + d * t;
        return new Vector2(r.X + n.X * r.Width, r.Y + n.Y * r.Height);
    }

    static void DrawRaw(RawImage raw, Rect r, EColor color)
    {
        var c = ToRColor(color);
        var tex = raw.Texture is null ? null : Upload(raw.Texture);
        var uv = raw.UvRect;
        // Texture rows run bottom-up, as the local y axis.
        Quad(tex?.Texture.Id ?? s_white, r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax, c);
    }

    // ---- uploads --------------------------------------------------------------------------------------

    static Uploaded? Upload(Sprite s)
    {
        // Pixels must hold four bytes for each pixel of the stated size. Otherwise null is
        // returned and the caller draws with the white texture.
        if (s.Pixels is null || s.Width <= 0 || s.Height <= 0 || s.Pixels.Length < s.Width * s.Height * 4) return null;
        s_sprites.TryGetValue(s, out var u);
        if (u is not null && u.Version == s.Version) return u;
        u = UploadPixels(u, s.Pixels, s.Width, s.Height, mipmaps: true, bilinear: true);
        u.Version = s.Version;
        s_sprites[s] = u;
        return u;
    }

    static Uploaded? Upload(ETexture t)
    {
        s_textures.TryGetValue(t, out var u);
        if (u is not null && u.Version == t.Version) return u;
        u = UploadPixels(u, t.Pixels, t.Width, t.Height, t.MipMaps, t.Bilinear);
        u.Version = t.Version;
        s_textures[t] = u;
        return u;
    }

    static Uploaded UploadPixels(Uploaded? u, byte[] pixels, int w, int h, bool mipmaps, bool bilinear)
    {
        // An in-place update replaces the base level alone, so a texture with mipmaps is rebuilt,
        // or its smaller levels would keep the old picture. Filter and wrap stay as set at the
        // first upload.
        if (u is not null && u.Width == w && u.Height == h && !mipmaps)
        {
            fixed (byte* p = pixels) Raylib.UpdateTexture(u.Texture, p);
            return u;
        }
        if (u is not null) Raylib.UnloadTexture(u.Texture);
        // A changed picture keeps its record and swaps the texture inside it; a new one takes a
        // spare and allocates once the spares run out.
        u ??= s_spareUploads.Count > 0 ? s_spareUploads.Pop() : new Uploaded();
        fixed (byte* p = pixels)
        {
            if (mipmaps) u.Texture = MipChain.Upload(p, w, h, 4, PixelFormat.UncompressedR8G8B8A8);
            else
            {
                // The image merely points at the pinned array, which loading copies to the GPU, so
                // it must not be unloaded through raylib.
                var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                u.Texture = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.SetTextureFilter(u.Texture, !bilinear ? TextureFilter.Point : mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Stops filtering at the border from blending in the opposite edge; coordinates outside 0
        // to 1 repeat the edge pixels.
        Raylib.SetTextureWrap(u.Texture, TextureWrap.Clamp);
        u.Width = w;
        u.Height = h;
        return u;
    }

    // ---- text -----------------------------------------------------------------------------------------

    static void DrawText(Text text, Rect r, EColor color, float groupAlpha)
    {
        var fonts = s_fonts;
        if (fonts is null || fonts.FontCount == 0 || string.IsNullOrEmpty(text.Value)) return;
        int count = Decode(text.Value);
        float size = MathF.Max(1, text.FontSize);
        int lines = Layout(fonts, count, size, text, r.Width);
        if (text.BestFit)
        {
            // Never above the starting size, so best fit can shrink text but not enlarge it.
            float min = MathF.Max(1, MathF.Min(text.MinFontSize, size));
            // Shrink until the text fits, and rather than cut a word in two.
            while (size > min && (Height(lines, size, text) > r.Height + 0.5f || Widest(lines) > r.Width + 0.5f || s_brokeWord))
            {
                // Every size needs a new layout, since wrapping changes with it. From 40 with a
                // minimum of 20 the sizes run 40, 36.8, 33.9 and so on, reaching 20 on the ninth
                // step; there the loop ends even if the text still does not fit.
                size = MathF.Max(min, size * 0.92f);
                lines = Layout(fonts, count, size, text, r.Width);
            }
        }
        int glyphs = Place(fonts, lines, size, text, r);
        if (glyphs == 0) return;
        if (text.ShadowOffset != Vector2.Zero)
        {
            var sc = text.ShadowColor;
            // The shadow, and the rim below, fade with the group and with the text's own alpha, so
            // they do not linger behind vanishing letters.
            sc.A *= groupAlpha * text.Color.A;
            DrawGlyphs(fonts, glyphs, text.ShadowOffset.X, text.ShadowOffset.Y, ToRColor(sc));
        }
        if (text.OutlineWidth > 0)
        {
            var oc = text.OutlineColor;
            oc.A *= groupAlpha * text.Color.A;
            var rc = ToRColor(oc);
            // The diagonal copies move by w * 0.7071 on each axis, which puts all eight at
            // distance w: for w = 4, about 2.83 each way. The text itself is drawn last, over
            // them.
            float w = text.OutlineWidth, d = w * 0.7071f;
            DrawGlyphs(fonts, glyphs, w, 0, rc); DrawGlyphs(fonts, glyphs, -w, 0, rc);
            DrawGlyphs(fonts, glyphs, 0, w, rc); DrawGlyphs(fonts, glyphs, 0, -w, rc);
            DrawGlyphs(fonts, glyphs, d, d, rc); DrawGlyphs(fonts, glyphs, -d, d, rc);
            DrawGlyphs(fonts, glyphs, d, -d, rc); DrawGlyphs(fonts, glyphs, -d, -d, rc);
        }
        DrawGlyphs(fonts, glyphs, 0, 0, ToRColor(color));
    }

    static int Decode(string s)
    {
        int n = 0;
        // Runes rather than chars, so a surrogate pair counts as one character for measuring,
        // wrapping and glyph lookup.
        foreach (var rune in s.EnumerateRunes())
        {
            if (n == s_cps.Length) Array.Resize(ref s_cps, n * 2);
            s_cps[n++] = rune.Value;
        }
        return n;
    }

    static float Advance(UiFonts fonts, int cp, float scale)
    {
        // A character without a glyph is measured as '?', and as nothing if that is missing too.
        // Place makes the same choice; if the two differed, line widths would not match what is
        // drawn.
        if (!fonts.TryGet(cp, out var g) && !fonts.TryGet('?', out g)) return 0;
        var f = fonts[g.Font];
        var gl = f.Glyphs[g.Glyph];
        float adv = gl.AdvanceX == 0 ? f.Recs[g.Glyph].Width : gl.AdvanceX;
        // UiFonts.BaseSize cancels out against the caller's scale, leaving size / f.BaseSize: text
        // of size 32 from a font made at 64 is drawn at half scale.
        return adv * scale * UiFonts.BaseSize / f.BaseSize;
    }

    /// <summary>
    /// Characters beside which a line may break without a space; the range holds the CJK
    /// ideographs, kana and Hangul.
    /// </summary>
    static bool IsWide(int cp) => cp >= 0x2E80 && cp <= 0xFFEF;

    /// <summary>Set by Layout when a word wider than the line had to be cut between two of its letters.</summary>
    static bool s_brokeWord;

    /// <summary>Width of a space at the size being laid out.</summary>
    static float s_spaceAdvance;

    /// <summary>Breaks the codepoints into lines no wider than <paramref name="maxWidth"/> (when wrapping). Spaces at a
    /// wrap belong to neither line.</summary>
    static int Layout(UiFonts fonts, int count, float size, Text text, float maxWidth)
    {
        float scale = size / UiFonts.BaseSize;
        int lines = 0;
        int start = 0;
        float width = 0;
        // Where the current line could be cut and its width up to there; -1 means no such place
        // yet.
        int lastBreak = -1;
        float widthAtBreak = 0;
        bool skipSpaces = false;
        s_brokeWord = false;
        // AddLine subtracts this for trailing spaces, so it must be set for this size before a
        // line is added.
        s_spaceAdvance = Advance(fonts, ' ', scale);
        for (int i = 0; i < count; i++)
        {
            int cp = s_cps[i];
            if (skipSpaces)
            {
                if (cp == ' ') { start = i + 1; continue; }
                skipSpaces = false;
            }
            if (cp == '\n')
            {
                AddLine(ref lines, start, i, width);
                start = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            float adv = Advance(fonts, cp, scale);
            // Requiring i > start leaves at least one character on every wrapped line, even when a
            // single one is wider than the limit.
            if (text.Wrap && width + adv > maxWidth + 0.5f && i > start)
            {
                // Cuts at the last break and measures again what moves down. With 10 per character
                // and a limit of 45, the second b of "aa bb" would reach 50: "aa" is added with
                // width 20, the new line starts at the first b with width 10, and the second b
                // brings it to 20.
                if (lastBreak > start)
                {
                    AddLine(ref lines, start, lastBreak, widthAtBreak);
                    start = lastBreak;
                    while (start < i && s_cps[start] == ' ') start++;
                    width = 0;
                    for (int k = start; k < i; k++) width += Advance(fonts, s_cps[k], scale);
                }
                else
                {
                    AddLine(ref lines, start, i, width);
                    start = i; width = 0;
                    // A cut next to a space or a wide character splits no word, so best fit need
                    // not shrink for it.
                    if (cp != ' ' && !IsWide(cp) && !IsWide(s_cps[i - 1])) s_brokeWord = true;
                }
                lastBreak = -1;
                if (cp == ' ' && start == i)
                {
                    // The spaces the line broke at start no line.
                    start = i + 1;
                    skipSpaces = true;
                    continue;
                }
            }
            if (cp == ' ') { lastBreak = i; widthAtBreak = width; }
            else if (IsWide(cp) && i > start) { lastBreak = i; widthAtBreak = width; }
            width += adv;
        }
        // Added even when empty, so there is at least one line, and text ending in a newline gets
        // a blank last one that counts towards the height.
        AddLine(ref lines, start, count, width);
        return lines;
    }

    static void AddLine(ref int lines, int start, int end, float width)
    {
        if (lines == s_lineStart.Length)
        {
            Array.Resize(ref s_lineStart, lines * 2);
            Array.Resize(ref s_lineEnd, lines * 2);
            Array.Resize(ref s_lineWidth, lines * 2);
        }
        // Trailing spaces do not count towards alignment.
        while (end > start && s_cps[end - 1] == ' ')
        {
            // The end moves back too, so the spaces are not placed either. A break at the second
            // of two spaces brings a width including the first, which is taken off here.
            end--;
            width -= s_spaceAdvance;
        }
        s_lineStart[lines] = start;
        s_lineEnd[lines] = end;
        s_lineWidth[lines] = width;
        lines++;
    }

    /// <summary>
    /// The first line takes one size and each further line size * LineSpacing: three lines of 20 at
    /// 1.2 make 20 + 2 * 24 = 68.
    /// </summary>
    static float Height(int lines, float size, Text text) => size + (lines - 1) * size * text.LineSpacing;

    static float Widest(int lines)
    {
        float w = 0;
        // Stops at the current line count, as entries beyond it may remain from an earlier, longer
        // layout.
        for (int i = 0; i < lines; i++) w = MathF.Max(w, s_lineWidth[i]);
        return w;
    }

    static int Place(UiFonts fonts, int lines, float size, Text text, Rect r)
    {
        float scale = size / UiFonts.BaseSize;
        float total = Height(lines, size, text);
        int a = (int)text.Alignment;
        int row = a / 3, col = a % 3; // row 0 upper, 1 middle, 2 lower; col 0 left, 1 centre, 2 right
        // Upper edge of the text block, y up. Text taller than the rectangle runs out below when
        // aligned to the top, on both sides when centred, and above when aligned to the bottom.
        float top = row switch { 0 => r.YMax, 1 => r.Y + r.Height / 2 + total / 2, _ => r.Y + total };
        int n = 0;
        for (int l = 0; l < lines; l++)
        {
            float w = s_lineWidth[l];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.XMax - w };
            float lineTop = top - l * size * text.LineSpacing;
            for (int i = s_lineStart[l]; i < s_lineEnd[l]; i++)
            {
                int cp = s_cps[i];
                if (!fonts.TryGet(cp, out var g) && !fonts.TryGet('?', out g)) continue;
                var f = fonts[g.Font];
                float k = scale * UiFonts.BaseSize / f.BaseSize;
                // Spaces move the pen but make no quad, so text of spaces alone yields 0 glyphs
                // and DrawText stops there.
                if (cp != ' ')
                {
                    if (n == s_glyphs.Length) Array.Resize(ref s_glyphs, n * 2);
                    s_glyphs[n++] = new PlacedGlyph { Font = g.Font, Glyph = g.Glyph, X = x, Top = lineTop, Scale = k };
                }
                var gl = f.Glyphs[g.Glyph];
                x += (gl.AdvanceX == 0 ? f.Recs[g.Glyph].Width : gl.AdvanceX) * k;
            }
        }
        return n;
    }

    static void DrawGlyphs(UiFonts fonts, int count, float dx, float dy, RColor c)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref s_glyphs[i];
            var f = fonts[p.Font];
            var rec = f.Recs[p.Glyph];
            var gl = f.Glyphs[p.Glyph];
            float pad = f.GlyphPadding;
            float tw = f.Texture.Width, th = f.Texture.Height;
            // The padding widens the quad and its texture area alike, so a glyph's soft edge in
            // the atlas is drawn without changing the letter's size or place.
            float x0 = p.X + (gl.OffsetX - pad) * p.Scale + dx;
            // Glyph offsets count down from the top of the line while local y points up, hence the
            // subtraction.
            float y1 = p.Top - (gl.OffsetY - pad) * p.Scale + dy;
            float x1 = x0 + (rec.Width + 2 * pad) * p.Scale;
            float y0 = y1 - (rec.Height + 2 * pad) * p.Scale;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float vTop = (rec.Y - pad) / th, vBottom = (rec.Y + rec.Height + pad) / th;
            Quad(f.Texture.Id, x0, y0, x1, y1, u0, vBottom, u1, vTop, c);
        }
    }

}
