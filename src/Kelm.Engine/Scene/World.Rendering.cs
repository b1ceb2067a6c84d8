// The world's drawable components (see RenderRegistry): registered as they wake, dropped as they are destroyed.
namespace Kelm.Engine;

public sealed partial class World
{
    /// <summary>What there is to draw: mesh renderers, cameras, lights, blob shadows, particle systems.</summary>
    public RenderRegistry Rendering { get; } = new();

    partial void RegisterRenderable(Component c)
    {
        if (c is IRenderItem) Rendering.Add(c);
    }

    partial void UnregisterRenderable(Component c)
    {
        if (c is IRenderItem) Rendering.Remove(c);
    }
}
