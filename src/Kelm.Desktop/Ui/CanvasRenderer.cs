// Draws the UI canvas over the 3D scene (filled in by the UI module).
using Kelm.Engine;

namespace Kelm.Desktop;

public static class CanvasRenderer
{
    /// <summary>Loads fonts and other resources; called once after the window opened.</summary>
    public static void Init(World world) { _ = world; }

    /// <summary>Draws the canvas into the current render target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static void Draw(World world, int width, int height) { _ = world; _ = width; _ = height; }

    public static void Shutdown() { }
}
