// GuideUI: the tutorial before the first match, three pages that show the controls. Every new press of the
// pointer (or Enter, Space, a pad's south button) shows the next page; the press after the third page closes the
// tutorial and starts the match. The first two captions name the controls of the device used last: the touch
// gestures, the keyboard's keys as bound, or the pad's.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GuideUI : UIBase
{
    public int Count;
    public SceneObject[] gameObjects = Array.Empty<SceneObject>();

    InputDevice _shownFor = InputDevice.Pointer;
    int _openedFrame = -1;

    public override void Init()
    {
        base.Init();
        Count = 1;
        if (gameObjects.Length < 3) World.Log.Error("GuideUI: the tutorial needs three pages");
        ShowCaptions(InputDevice.Pointer);
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        ShowCaptions(World.Input.LastDevice);
        ShowPage(0);
        _openedFrame = World.Time.FrameCount;
    }

    void ShowCaptions(InputDevice device)
    {
        _shownFor = device;
        var table = Single<KelmMainManager>.Instance;
        var guides = table.Hintdata.guideInfos;
        for (int i = 0; i < gameObjects.Length && i < guides.Count; i++)
        {
            if (gameObjects[i]?.Transform.FindDeep("Caption")?.SceneObject.GetComponent<Text>() is not { } caption) continue;
            caption.Value = (device, i) switch
            {
                (InputDevice.Keyboard, 0) => ScreenParts.Language("移动：{0}").Replace("{0}", WalkKeys(), StringComparison.Ordinal),
                (InputDevice.Keyboard, 1) => ScreenParts.Language("出拳：{0}").Replace("{0}", KeyNames(BindAction.Strike), StringComparison.Ordinal),
                (InputDevice.Gamepad, 0) => ScreenParts.Language("移动：{0}").Replace("{0}", ScreenParts.Language("左摇杆或十字键"), StringComparison.Ordinal),
                (InputDevice.Gamepad, 1) => ScreenParts.Language("出拳：{0}").Replace("{0}", ScreenParts.Language("A 键"), StringComparison.Ordinal),
                _ => table.IsChineseLanguage ? guides[i].Chinese : guides[i].English,
            };
        }
    }

    /// <summary>The walking keys as bound: "arrow keys / WASD" by default.</summary>
    string WalkKeys()
    {
        var b = World.Input.Bindings;
        string Set(int i)
        {
            Key up = b.Get(BindAction.Up, i), left = b.Get(BindAction.Left, i), down = b.Get(BindAction.Down, i), right = b.Get(BindAction.Right, i);
            if (up == Key.None && left == Key.None && down == Key.None && right == Key.None) return "";
            if (up == Key.Up && left == Key.Left && down == Key.Down && right == Key.Right) return ScreenParts.Language("方向键");
            return KeyBindings.DisplayName(up) + KeyBindings.DisplayName(left) + KeyBindings.DisplayName(down) + KeyBindings.DisplayName(right);
        }
        string a = Set(0), c = Set(1);
        return a.Length == 0 ? c : c.Length == 0 ? a : a + " / " + c;
    }

    string KeyNames(BindAction action)
    {
        var b = World.Input.Bindings;
        Key k0 = b.Get(action, 0), k1 = b.Get(action, 1);
        return k1 == Key.None ? KeyBindings.DisplayName(k0) : KeyBindings.DisplayName(k0) + " / " + KeyBindings.DisplayName(k1);
    }

    void ShowPage(int page)
    {
        for (int i = 0; i < gameObjects.Length; i++) gameObjects[i]?.SetActive(i == page);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.LastDevice != _shownFor) ShowCaptions(input.LastDevice);
        // The key that pressed Play is not also the tutorial's first press.
        if (!input.PointerDown && !(input.Menu.Submit && World.Time.FrameCount != _openedFrame)) return;
        if (Count >= 3)
        {
            base.Close();
            SceneObject.SetActive(false);
            // The press that ends the tutorial (Space, a pad's south button) is not the fight's first strike.
            input.SuspendSlots(true);
            input.SuspendSlots(false);
            SingleMono<SceneManager>.Instance.Show();
            return;
        }
        ShowPage(Count);
        Count++;
    }
}
