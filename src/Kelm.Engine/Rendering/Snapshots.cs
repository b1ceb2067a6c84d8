// Pictures of 3D objects for the UI (hat and decoration icons, arena thumbnails): the window's renderer
// draws an object tree, a loaded template or a live object, on its own into pixels. Headless there is no
// renderer (World.Rendering.Snapshots is null) and callers fall back to a drawn placeholder.
using System.Numerics;

namespace Kelm.Engine;

/// <summary>How a snapshot looks at its subject.</summary>
public struct SnapshotView
{
    /// <summary>The direction the camera looks along, in the subject's own axes (it is framed whole).</summary>
    public Vector3 LookDirection;
    /// <summary>Background; transparent by default.</summary>
    public Color Background;
    /// <summary>Empty margin around the subject, as a fraction of the picture.</summary>
    public float Margin;

    /// <summary>From the front (the subject's +Z faces the camera), a little from above and to the side.</summary>
    public static SnapshotView Icon => new()
    {
        LookDirection = Vector3.Normalize(new Vector3(0.35f, -0.45f, -1f)),
        Background = Color.Clear,
        Margin = 0.08f,
    };
}

public interface ISnapshotRenderer
{
    /// <summary>Draws the mesh renderers of <paramref name="subject"/> and its active children alone, lit by a
    /// default sun, into <paramref name="rgba"/> (width x height RGBA8, row 0 at the top). False when nothing
    /// could be drawn (no meshes, or asked while a frame is being drawn: ask from game logic).</summary>
    bool Render(SceneObject subject, int width, int height, in SnapshotView view, byte[] rgba);
}

public sealed partial class RenderRegistry
{
    /// <summary>The window's snapshot renderer; null headless.</summary>
    public ISnapshotRenderer? Snapshots { get; set; }

    /// <summary>A sprite of <paramref name="subject"/> as <paramref name="view"/> sees it, or null without a renderer.</summary>
    public Sprite? SnapshotSprite(SceneObject subject, int width, int height, in SnapshotView view)
    {
        if (Snapshots is null || width <= 0 || height <= 0) return null;
        var px = new byte[width * height * 4];
        if (!Snapshots.Render(subject, width, height, view, px)) return null;
        return new Sprite { Width = width, Height = height, Pixels = px, Version = 1 };
    }
}
