// Draws the advert overlay (full-screen house adverts, the banner strip) over the canvas and takes its
// clicks (filled in by the advertising module).
using Kelm.Engine;

namespace Kelm.Desktop;

public static class AdOverlayRenderer
{
    /// <summary>True when the overlay covers the game this frame: pointer input then goes to the overlay.</summary>
    public static bool Covers(World world) { _ = world; return false; }

    /// <summary>Hands a pointer press/release at game-screen pixels (origin bottom-left) to the overlay.</summary>
    public static void Pointer(World world, System.Numerics.Vector2 position, bool down) { _ = world; _ = position; _ = down; }

    public static void Draw(World world, int width, int height) { _ = world; _ = width; _ = height; }
}
