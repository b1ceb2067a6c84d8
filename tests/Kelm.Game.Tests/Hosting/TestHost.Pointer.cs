// The test host's pointer: presses, drags and clicks at screen points (pixels, origin bottom-left), fed to
// InputState so that they go through the real event system, one frame per step (Tap is in TestHost.Match.cs).
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Game.Tests;

public sealed partial class TestHost
{
    /// <summary>The pointer goes down at <paramref name="screen"/>; one frame runs.</summary>
    public void Press(Vector2 screen)
    {
        World.Input.FeedPointerMove(screen);
        World.Input.FeedPointerDown(screen);
        Frames();
    }

    /// <summary>The held pointer moves from where it is to <paramref name="to"/> over <paramref name="steps"/> frames.</summary>
    public void Drag(Vector2 to, int steps = 8)
    {
        var from = World.Input.PointerPosition;
        for (int i = 1; i <= steps; i++)
        {
            World.Input.FeedPointerMove(Vector2.Lerp(from, to, (float)i / steps));
            Frames();
        }
    }

    /// <summary>Press at <paramref name="from"/>, drag to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Press(from);
        Drag(to, steps);
        Release();
    }

    /// <summary>The pointer comes up where it is (or at <paramref name="screen"/>); one frame runs.</summary>
    public void Release(Vector2? screen = null)
    {
        var at = screen ?? World.Input.PointerPosition;
        World.Input.FeedPointerUp(at);
        Frames();
    }

    /// <summary>Taps the centre of the UI element at <paramref name="path"/> ("GlobalCanvasGroup/GlobalCanvas/Middle/CoinUI").
    /// Returns the object the tap landed on (the topmost raycast target there), which may be another element
    /// drawn over it.</summary>
    public SceneObject? Click(string path)
    {
        var rt = FindRect(path);
        var centre = rt.ScreenRect.Center;
        var hit = World.UI.Raycast(centre);
        Tap(centre);
        return hit;
    }

    /// <summary>The UI element at an object path whose first part names a root object.</summary>
    public RectTransform FindRect(string path)
    {
        var o = FindObject(path) ?? throw new InvalidOperationException($"no object at \"{path}\"");
        return o.Transform as RectTransform ?? throw new InvalidOperationException($"\"{path}\" is not a UI element");
    }

    public SceneObject? FindObject(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        for (int i = 0; i < World.RootCount; i++)
        {
            var root = World.GetRoot(i);
            if (root.Name != rootName || root.IsGone) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }
}
