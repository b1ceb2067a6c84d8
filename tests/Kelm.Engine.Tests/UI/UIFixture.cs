// A world with one canvas on a screen of a given size, and a pointer driven through InputState.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.UI;

internal sealed class UIFixture : IDisposable
{
    public World World { get; }
    public Canvas Canvas { get; }
    /// <summary>
    /// The cast holds because the canvas object is created with rect: true.
    /// </summary>
    public RectTransform Root => (RectTransform)Canvas.Transform;

    public UIFixture(int width = 720, int height = 1280)
    {
        // A fixed screen size and seed make layout and random results the same on each run.
        World = new World(new EngineServices { Screen = new FixedScreen(width, height) }, seed: 7);
        Canvas = new SceneObject(World, "Canvas", rect: true).AddComponent<Canvas>();
        // A tick of zero length runs the world once without advancing time, before a test adds its
        // elements.
        World.Tick(0);
    }

    public RectTransform Add(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(World, name, rect: true);
        var rt = (RectTransform)o.Transform;
        // Parented first without keeping the world pose, so the anchors and offsets set next are
        // relative to this parent.
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    public RectTransform AddCentred(string name, Transform parent, Vector2 pos, Vector2 size) =>
        Add(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size);

    public void Frame(float dt = 1f / 60f) => World.Tick(dt);

    /// <summary>
    /// Press and release each get their own frame, so the UI handles them as two separate steps.
    /// Two frames of time therefore pass per click.
    /// </summary>
    public void Click(Vector2 screen)
    {
        World.Input.FeedPointerDown(screen);
        Frame();
        World.Input.FeedPointerUp(screen);
        Frame();
    }

    public void Dispose() => World.Dispose();
}
