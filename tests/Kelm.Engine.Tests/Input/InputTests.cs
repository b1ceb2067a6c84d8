// The input snapshot: key taps within one frame, the player slot from bound keys and pads, menu navigation with
// its repeat, and the key bindings' rules.
using System.Numerics;
using Kelm.Engine;

namespace Kelm.Engine.Tests.Input;

/// <summary>
/// Feeds raw key, pad and text events into a World's InputState and checks what each frame reports.
/// The order is always feed, Tick, then read, because Tick turns the waiting events into that
/// frame's snapshot. Keys and sticks keep their last fed state across frames, so a test must feed
/// the release itself. KeyBindings and InputField.Shown need no frames and are tested without a
/// World.
/// </summary>
public class InputTests
{
    /// <summary>
    /// The repeat test relies on 60 of these making one second.
    /// </summary>
    const float Frame = 1f / 60f;

    static (World w, InputState i) Make()
    {
        var w = new World();
        return (w, w.Input);
    }

    [Fact]
    public void AKeyTappedWithinOneFrame_GoesDownThisFrame_AndUpTheNext()
    {
        var (w, input) = Make();
        input.FeedKey(Key.Space, true);
        input.FeedKey(Key.Space, false);
        input.FeedKey(Key.Space, true); // a second tap, still before the frame
        input.FeedKey(Key.Space, false);
        var seen = new List<(bool down, bool held, bool up)>();
        for (int f = 0; f < 5; f++)
        {
            w.Tick(Frame);
            seen.Add((input.GetKeyDown(Key.Space), input.GetKey(Key.Space), input.GetKeyUp(Key.Space)));
        }
        // Each frame takes one change of the key, so the four events spread over four frames and
        // the fifth is idle. Applied all at once they would cancel out and both taps would be
        // lost.
        Assert.Equal([(true, true, false), (false, false, true), (true, true, false), (false, false, true), (false, false, false)], seen);
        w.Dispose();
    }

    [Fact]
    public void Slot_AddsBoundKeysAndPads_AndReadsEmptyWhileSuspended()
    {
        var (w, input) = Make();
        input.FeedKey(Key.D, true);
        input.FeedKey(Key.W, true);
        w.Tick(Frame);
        var walk = input.Slot(0).Walk;
        // W and D give (1, 1), whose length is about 1.41. It is scaled back to 1, about 0.707 on
        // each axis, so a diagonal is no faster than a straight walk.
        Assert.Equal(1f, walk.Length(), 3);
        Assert.True(walk.X > 0.7f && walk.Y > 0.7f);
        input.FeedKey(Key.D, false);
        input.FeedKey(Key.W, false);
        input.FeedPadConnected(0, true);
        input.FeedPadStick(0, new Vector2(-0.2f, 0f)); // inside the dead zone
        input.FeedPadButton(0, PadButton.South, true);
        w.Tick(Frame);
        Assert.Equal(Vector2.Zero, input.Slot(0).Walk);
        Assert.True(input.Slot(0).StrikeDown);
        // The key releases fed earlier in this same frame do not keep the keyboard as the last
        // device.
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);

        input.SuspendSlots(true);
        input.FeedPadStick(0, new Vector2(-1f, 0f));
        w.Tick(Frame);
        Assert.Equal(Vector2.Zero, input.Slot(0).Walk);
        input.SuspendSlots(false);
        Assert.Equal(Vector2.Zero, input.Slot(0).Walk); // this frame's press resumed; it is not the fight's
        w.Tick(Frame);
        // No stick event was fed after resuming: the position set during the suspension was kept,
        // and the slot shows it from the next frame on.
        Assert.Equal(new Vector2(-1f, 0f), input.Slot(0).Walk);
        w.Dispose();
    }

    [Fact]
    public void BoundSlots_EachReadOnlyTheirOwnDevice_AndTheRecordedFrameCarriesThem()
    {
        var (w, input) = Make();
        // The place in the list is the slot number, so slot 2 reads Pad2 and slot 3, past the end,
        // has no device.
        input.BindSlots([SlotDevice.KeyboardLeft, SlotDevice.KeyboardRight, SlotDevice.Pad2]);
        input.FeedPadConnected(2, true);
        input.FeedKey(Key.A, true);          // left half: walk left
        input.FeedKey(Key.Enter, true);      // right half: strike
        input.FeedPadStick(2, new Vector2(0f, 1f));
        input.FeedPadButton(0, PadButton.South, true); // a pad nobody is bound to
        w.Tick(Frame);
        Assert.Equal(new Vector2(-1f, 0f), input.Slot(0).Walk);
        // Neither Enter nor the South button of pad 0 may leak into slot 0, which every device
        // drives when no slots are bound.
        Assert.False(input.Slot(0).StrikeDown);
        Assert.Equal(Vector2.Zero, input.Slot(1).Walk);
        Assert.True(input.Slot(1).StrikeDown);
        Assert.Equal(new Vector2(0f, 1f), input.Slot(2).Walk);
        Assert.False(input.Slot(2).StrikeDown);
        Assert.Equal(Vector2.Zero, input.Slot(3).Walk);
        var play = input.Play;
        // Play must give the same values per slot as the live input, or a recorded match would
        // play out differently.
        Assert.Equal(new Vector2(-1f, 0f), play.SlotWalk(0));
        Assert.True(play.SlotStrikeDown(1));
        Assert.Equal(new Vector2(0f, 1f), play.SlotWalk(2));
        Assert.True(play.Frame.HasSlots);
        // Back to one player: every device drives slot 0 again.
        input.BindSlots([]);
        input.FeedKey(Key.A, false);
        w.Tick(Frame);
        // The stick of pad 2 is still up from before and A is released, so slot 0 now reads (0, 1)
        // and slot 2 nothing.
        Assert.Equal(new Vector2(0f, 1f), input.Slot(0).Walk);
        Assert.Equal(Vector2.Zero, input.Slot(2).Walk);
        w.Dispose();
    }

    [Fact]
    public void HeldArrow_MovesOnce_ThenRepeats()
    {
        var (w, input) = Make();
        input.FeedKey(Key.Down, true);
        int moves = 0;
        for (int f = 0; f < 60; f++)
        {
            w.Tick(Frame);
            // Move is Down only in frames where a move fires, so counting frames counts moves.
            // Repeats are due at 0.38, 0.49, 0.60, 0.71, 0.82 and 0.93 s; the range allows for
            // rounding to whole frames.
            if (input.Menu.Move == NavMove.Down) moves++;
        }
        // At once, then after the repeat delay (0.38 s) every 0.11 s: 1 + 6 in a second.
        Assert.InRange(moves, 6, 8);
        input.FeedKey(Key.Down, false);
        // Shift and Tab arrive before the same tick, so Tab is judged with Shift held and steps
        // backwards.
        input.FeedKey(Key.LeftShift, true);
        input.FeedKey(Key.Tab, true);
        w.Tick(Frame);
        Assert.Equal(NavMove.Previous, input.Menu.Move);
        w.Dispose();
    }

    [Theory]
    // action, key bound, expected main and second key of that action, the action that lost the key (or none)
    [InlineData(BindAction.Strike, Key.J, Key.J, Key.Space, null)]
    [InlineData(BindAction.Strike, Key.W, Key.W, Key.Space, BindAction.Up)]  // W leaves "up"
    [InlineData(BindAction.Up, Key.W, Key.W, Key.Up, null)]                  // the second key becomes the main one
    [InlineData(BindAction.Pause, Key.Escape, Key.P, Key.None, null)]        // reserved: refused
    public void Bind_GivesEachKeyOnePlace(BindAction action, Key key, Key main, Key second, BindAction? lost)
    {
        var b = new KeyBindings();
        // The new key takes the main place and the former main key moves to second: Strike has
        // Space as its main key, so binding J gives J, Space.
        b.Bind(action, key);
        Assert.Equal((main, second), (b.Get(action, 0), b.Get(action, 1)));
        // The key must be gone from both places of the action that lost it, or one press would do
        // two things.
        if (lost is { } l) Assert.True(b.Get(l, 0) != key && b.Get(l, 1) != key);
        var copy = new KeyBindings();
        // The copy starts from the defaults, so equal texts show that Parse accepts what ToString
        // writes and restores the changed keys.
        Assert.True(copy.Parse(b.ToString()));
        Assert.Equal(b.ToString(), copy.ToString());
    }

    [Theory]
    [InlineData("Strike=Nope,None;Jump=J,K", false)]
    [InlineData("Strike=Escape,None", false)]
    [InlineData("Up=J,J", false)]
    [InlineData("", true)]
    public void Parse_KeepsDefaultsForWhatItCannotRead(string text, bool clean)
    {
        var b = new KeyBindings();
        // False means some of the text was refused, yet the bindings stay usable. Empty text has
        // nothing to refuse and counts as clean.
        Assert.Equal(clean, b.Parse(text));
        Assert.Equal(Key.Space, b.Get(BindAction.Strike, 0));
        // "Up=J,J" would put one key in both places of an action; it is refused.
        Assert.NotEqual(b.Get(BindAction.Up, 0), b.Get(BindAction.Up, 1));
    }
}

public class TextFieldTests
{
    /// <summary>
    /// The limit counts the caret mark and each "…" as well: in the third row one "…", eight
    /// characters and the mark make 10. A mark of '\0' means no caret, and the caret position then
    /// has no effect.
    /// </summary>
    [Theory]
    [InlineData("/home/a.txt", 3, '|', 48, "/ho|me/a.txt")]
    [InlineData("/home/a.txt", 3, '\0', 48, "/home/a.txt")]
    // Longer than shown: the stretch around the caret, "…" where the value goes on; without a caret, its end.
    [InlineData("0123456789abcdefghij", 20, '|', 10, "…cdefghij|")]
    [InlineData("0123456789abcdefghij", 0, '|', 10, "|01234567…")]
    [InlineData("0123456789abcdefghij", 20, '\0', 10, "…bcdefghij")]
    public void AFieldShowsTheStretchAroundItsCaret(string value, int caret, char mark, int most, string shown) =>
        Assert.Equal(shown, InputField.Shown(value, caret, mark, most));

    [Fact]
    public void WhileAFieldHasTheKeys_SpaceAndBackspaceType_EnterAndEscapeStillWorkTheMenu()
    {
        using var w = new World();
        var input = w.Input;
        input.TextEditing = true;
        var seen = new List<(bool submit, bool back)>();
        // Each key is released and ticked before the next, so every reading comes from a fresh
        // press of one key.
        foreach (var key in (Key[])[Key.Space, Key.Backspace, Key.Enter, Key.Escape])
        {
            input.FeedKey(key, true);
            w.Tick(1f / 60f);
            seen.Add((input.Menu.Submit, input.Menu.Back));
            input.FeedKey(key, false);
            w.Tick(1f / 60f);
        }
        Assert.Equal([(false, false), (false, false), (true, false), (false, true)], seen);
        input.FeedText('a');
        input.FeedTextEdit(TextEdit.Backspace);
        w.Tick(1f / 60f);
        // Characters and edits share one list in the order they were fed; an entry carries one of
        // them and leaves the other empty.
        Assert.Equal([new TypedInput('a', TextEdit.None), new TypedInput('\0', TextEdit.Backspace)], input.Typed.ToArray());
        w.Tick(1f / 60f);
        // Typed input lasts a single frame, so a field that does not read it in that frame loses
        // it.
        Assert.Equal(0, input.Typed.Length);
    }
}
