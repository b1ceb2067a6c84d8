/*
 * Checks how pointer input reaches UI elements: which one gets a press, when a click counts, when
 * a drag takes over and how sliders and toggles respond. Tests feed pointer positions in screen
 * pixels into the world's input, then run a frame so that the UI handles them. Results are read
 * from a recording component, from listeners or from the controls themselves. Positions are worked
 * out from the fixture's default 720 by 1280 screen, with y growing upwards.
 */
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Notes each callback in order of arrival, so a test can compare the whole sequence and spot
    /// extra or missing events.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Middle of the default 720 by 1280 fixture, where elements placed at zero offset under the
    /// root sit.
    /// </summary>
    static readonly Vector2 Centre = new(360, 640);

    [Theory]
    [InlineData("plain", "B")]
    [InlineData("B inactive", "A")]
    [InlineData("B not a raycast target", "A")]
    [InlineData("B under a group that lets presses through", "A")]
    [InlineData("B under a group faded out", "A")]
    [InlineData("A drawn later", "A")]
    [InlineData("A's label under B", "B")]
    public void Press_GoesToTopmostTarget(string setup, string expected)
    {
        using var f = new UIFixture();
        var a = f.AddCentred("A", f.Root, Vector2.Zero, new Vector2(300, 300));
        // B is added after A, so it is drawn on top, and both cover the centre. Without a special
        // setup B therefore takes the press.
        var b = f.AddCentred("B", f.Root, Vector2.Zero, new Vector2(200, 200));
        var ra = a.SceneObject.AddComponent<Recorder>();
        var rb = b.SceneObject.AddComponent<Recorder>();
        a.SceneObject.AddComponent<Image>();
        var bi = b.SceneObject.AddComponent<Image>();
        switch (setup)
        {
            case "B inactive": b.SceneObject.SetActive(false); break;
            case "B not a raycast target": bi.RaycastTarget = false; break;
            case "B under a group that lets presses through": b.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "B under a group faded out": b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0; break;
            // Moving A to the end of its siblings draws it over B, which reverses the default
            // winner.
            case "A drawn later": a.SetAsLastSibling(); break;
            case "A's label under B":
                // The label is A's child but B is drawn over both: B wins, and A's label would have bubbled to A.
                f.AddCentred("Label", a, Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Text>();
                break;
        }
        f.Click(Centre);
        var winner = expected == "A" ? ra : rb;
        var loser = expected == "A" ? rb : ra;
        Assert.Equal(new[] { "down", "up", "click" }, winner.Events);
        // The losing element must see no event at all: a press goes to one of the two overlapping
        // siblings and does not pass through to the other.
        Assert.Empty(loser.Events);
    }

    [Fact]
    public void Button_ClicksOnlyWhenInteractable_AndReportsPressOverUI()
    {
        using var f = new UIFixture();
        var rt = f.AddCentred("Button", f.Root, Vector2.Zero, new Vector2(200, 80));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.World.Input.FeedPointerDown(Centre);
        f.Frame();
        // Read while the pointer is still held, after the frame that handled the press.
        Assert.True(f.World.UI.PointerDownOverUI);
        f.World.Input.FeedPointerUp(Centre);
        f.Frame();
        Assert.Equal(1, clicks);

        // A tap near the edge, held while the press feedback shrinks the button, still clicks.
        var edge = Centre + new Vector2(98, 0);
        // The button is 200 wide, so 98 from its centre is 2 inside the edge. Ten frames give the
        // shrink time to move that edge past the pointer.
        f.World.Input.FeedPointerDown(edge);
        for (int i = 0; i < 10; i++) f.Frame();
        f.World.Input.FeedPointerUp(edge);
        f.Frame();
        Assert.Equal(2, clicks);

        // Released away from the button: no click.
        f.World.Input.FeedPointerDown(Centre);
        f.Frame();
        // The button spans x 260 to 460 and y 600 to 680, so this point is well outside it.
        f.World.Input.FeedPointerUp(new Vector2(10, 10));
        f.Frame();
        Assert.Equal(2, clicks);

        // A non-interactable group above: the press is caught (nothing below gets it) but nothing clicks.
        var group = f.Root.SceneObject.AddComponent<CanvasGroup>();
        // The group sits on the root, so it disables the button from above without touching the
        // button's own flag.
        group.Interactable = false;
        f.Click(Centre);
        Assert.Equal(2, clicks);
        // Restored first, so that the next click is blocked by the button's own flag and not by
        // the group.
        group.Interactable = true;
        button.Interactable = false;
        f.Click(Centre);
        Assert.Equal(2, clicks);

        // A press on empty screen is not over the UI.
        f.World.Input.FeedPointerDown(new Vector2(10, 10));
        f.Frame();
        Assert.False(f.World.UI.PointerDownOverUI);
    }

    [Fact]
    public void Drag_StartsPastThreshold_AndCancelsTheClickOfAnotherElement()
    {
        using var f = new UIFixture();
        var strip = f.AddCentred("Strip", f.Root, Vector2.Zero, new Vector2(600, 300));
        strip.SceneObject.AddComponent<Image>();
        var dragger = strip.SceneObject.AddComponent<Recorder>();
        // The cell has a button but no drag handler, and its parent strip has a recorder. The
        // press lands on the cell while the drag has to be passed up to the strip.
        var cell = f.AddCentred("Cell", strip, Vector2.Zero, new Vector2(100, 100));
        cell.SceneObject.AddComponent<Image>();
        var button = cell.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.World.Input.FeedPointerDown(Centre);
        f.Frame();
        f.World.Input.FeedPointerMove(Centre + new Vector2(4, 0));
        f.Frame();
        Assert.Empty(dragger.Events); // under the threshold
        // Crossing the threshold gives both "begin" and "drag" in one frame; the next move adds
        // the second "drag".
        f.World.Input.FeedPointerMove(Centre + new Vector2(40, 0));
        f.Frame();
        f.World.Input.FeedPointerMove(Centre + new Vector2(80, 0));
        f.Frame();
        f.World.Input.FeedPointerUp(Centre + new Vector2(80, 0));
        f.Frame();
        // The recorder also listens for down, up and click, yet has none of them, because the
        // button on the cell took the press.
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, dragger.Events);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void SliderAndToggles_FollowThePointer()
    {
        using var f = new UIFixture();
        var rt = f.AddCentred("Slider", f.Root, Vector2.Zero, new Vector2(400, 40));
        rt.SceneObject.AddComponent<Image>();
        var slider = rt.SceneObject.AddComponent<Slider>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The slider is 400 wide and centred at 360, so it starts at x 160. A press 100 along
        // gives 100 / 400 = 0.25, and the move to 300 along gives 0.75.
        f.World.Input.FeedPointerDown(new Vector2(160 + 100, 640)); // a quarter along
        f.Frame();
        f.World.Input.FeedPointerMove(new Vector2(160 + 300, 640));
        f.Frame();
        f.World.Input.FeedPointerUp(new Vector2(160 + 300, 640));
        f.Frame();
        Assert.Equal(0.75f, slider.Value, 3);
        // The first reported value comes from the press itself, before any movement: the slider
        // jumps to the pointer.
        Assert.Equal(0.25f, values[0], 3);

        var groupObj = f.AddCentred("Tabs", f.Root, new Vector2(0, 300), new Vector2(400, 100));
        var group = groupObj.SceneObject.AddComponent<ToggleGroup>();
        var t1 = MakeToggle(f, groupObj, -100, group);
        var t2 = MakeToggle(f, groupObj, 100, group);
        t1.IsOn = true;
        // The tab group is centred at (360, 940) and the second toggle is 100 to the right.
        // Turning it on must turn the first one off through their shared group.
        f.Click(new Vector2(360 + 100, 940));
        Assert.True(t2.IsOn);
        Assert.False(t1.IsOn);
        f.Click(new Vector2(360 + 100, 940)); // the last one on stays on
        Assert.True(t2.IsOn);
    }

    /// <summary>
    /// Builds an 80 by 80 toggle at a horizontal offset from the parent's centre. The image gives
    /// the pointer something to hit, and joining the group ties its state to the other toggles.
    /// </summary>
    static Toggle MakeToggle(UIFixture f, Transform parent, float x, ToggleGroup group)
    {
        var rt = f.AddCentred("Toggle", parent, new Vector2(x, 0), new Vector2(80, 80));
        rt.SceneObject.AddComponent<Image>();
        var t = rt.SceneObject.AddComponent<Toggle>();
        t.Group = group;
        return t;
    }
}
