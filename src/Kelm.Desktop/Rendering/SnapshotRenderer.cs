// Snapshots for the UI: one object tree drawn alone into an off-screen texture and read back as pixels
// (see Kelm.Engine's ISnapshotRenderer). The subject is framed whole by an orthographic camera looking
// along the requested direction; it is drawn at twice the size and filtered down for smooth edges.
using System.Numerics;
using Kelm.Engine;
using Raylib_cs;

namespace Kelm.Desktop.Rendering;

/// <summary>
/// Render collects the enabled meshes below a subject, measures their boxes along the view axes,
/// fits a camera to them, draws them enlarged and averages the result into the caller's buffer.
/// Collect fills the shared part list, which both the framing and the scene renderer read, so calls
/// on one instance must not overlap. The whole job happens in the subject's own space, which makes
/// the picture independent of where the subject stands in the world. Render gives false, leaving
/// the buffer untouched, while a frame is being drawn or when there is nothing to show.
/// </summary>
public sealed unsafe class SnapshotRenderer(SceneRenderer scene, Kelm.Engine.Log log) : ISnapshotRenderer
{
    /// <summary>
    /// Refilled by each Render; the matrix takes mesh coordinates to the subject's space, not to
    /// world space.
    /// </summary>
    readonly List<(MeshRenderer renderer, Matrix4x4 matrix)> _parts = new();
    bool _warned;

    /// <summary>Set by the window while it draws a frame: a snapshot cannot be drawn in the middle of another target.</summary>
    public bool FrameInProgress { get; set; }

    public bool Render(SceneObject subject, int width, int height, in SnapshotView view, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("the pixel buffer is too small", nameof(rgba));
        if (FrameInProgress)
        {
            if (!_warned) log.Warning($"snapshot of {subject.Name} asked while a frame is being drawn; ask from game logic");
            _warned = true;
            return false;
        }
        _parts.Clear();
        // Cancels the subject's own position, rotation and scale: its own mesh ends up with the
        // identity matrix.
        Matrix4x4.Invert(subject.Transform.LocalToWorldMatrix, out var toSubject);
        Collect(subject, toSubject);
        if (_parts.Count == 0) return false;

        // Frame the parts: their boxes seen along the view direction.
        var look = view.LookDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(view.LookDirection) : -Vector3.UnitZ;
        // Within about 8 degrees of vertical the Y axis is nearly parallel to the view and gives
        // no stable up direction, so Z takes its place.
        var rot = MathUtil.LookRotation(look, MathF.Abs(look.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var (r, m) in _parts)
        {
            var he = PrimitiveMeshes.HalfExtents(r.Mesh);
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c pick the signs: c = 5 (binary 101) is the corner +X, -Y, +Z.
                var corner = new Vector3((c & 1) == 0 ? -he.X : he.X, (c & 2) == 0 ? -he.Y : he.Y, (c & 4) == 0 ? -he.Z : he.Z);
                var p = Vector3.Transform(corner, m);
                var q = new Vector3(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, look));
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        var mid = (min + max) / 2f;
        float depth = max.Z - min.Z;
        var centre = right * mid.X + up * mid.Y + look * mid.Z;
        float aspect = (float)width / height;
        // The larger need wins: a 4 x 2 subject at aspect 1 needs max(1, 2) = 2, and a margin of
        // 0.1 makes that 2 / 0.8 = 2.5. The 0.05 floor keeps the divisor positive for margins of
        // 0.5 and above.
        float halfH = MathF.Max((max.Y - min.Y) / 2f, (max.X - min.X) / 2f / aspect) / MathF.Max(0.05f, 1f - 2f * view.Margin);
        halfH = MathF.Max(halfH, 1e-3f);
        // The nearest point then lies depth / 2 + 1 from the eye, beyond the near plane, and the
        // farthest 1.5 * depth + 1, well before the far plane.
        float distance = depth + 1f;
        var eye = centre - look * distance;
        var viewM = Kelm.Engine.Camera.ViewMatrixFor(eye, rot);
        var proj = Kelm.Engine.Camera.OrthographicMatrix(halfH, aspect, 0.01f, distance * 2f + depth + 1f);

        const int Super = 2;
        var target = Raylib.LoadRenderTexture(width * Super, height * Super);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(SceneRenderer.ToRl(view.Background));
            scene.DrawParts(_parts, viewM, proj, eye);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // The render texture reads back bottom row first, while the caller's buffer starts
                // with the top row.
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Downsample((byte*)image.Data, width * Super, width, height, Super, rgba);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
        return true;
    }

    void Collect(SceneObject o, in Matrix4x4 toSubject)
    {
        // Returning before the children are visited hides the whole branch below an inactive
        // object.
        if (!o.ActiveSelf || o.IsGone) return;
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is MeshRenderer { Enabled: true } r)
                _parts.Add((r, r.Transform.LocalToWorldMatrix * toSubject));
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, toSubject);
    }

    /// <summary>Box filter by <paramref name="k"/>, colours weighted by alpha so edges over a clear background do not darken.</summary>
    static void Downsample(byte* src, int srcWidth, int width, int height, int k, byte[] dst)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < k; sy++)
                {
                    byte* row = src + ((y * k + sy) * srcWidth + x * k) * 4;
                    for (int sx = 0; sx < k; sx++)
                    {
                        float al = row[sx * 4 + 3];
                        r += row[sx * 4] * al;
                        g += row[sx * 4 + 1] * al;
                        b += row[sx * 4 + 2] * al;
                        a += al;
                    }
                }
                int o = (y * width + x) * 4;
                if (a > 0)
                {
                    // Dividing by the summed alpha undoes the weighting: one opaque white sample
                    // among three clear ones stays white (255) and gets alpha 255 / 4, rounded to
                    // 64.
                    dst[o] = (byte)MathF.Round(r / a);
                    dst[o + 1] = (byte)MathF.Round(g / a);
                    dst[o + 2] = (byte)MathF.Round(b / a);
                }
                else dst[o] = dst[o + 1] = dst[o + 2] = 0;
                dst[o + 3] = (byte)MathF.Round(a / (k * k));
            }
        }
    }
}
