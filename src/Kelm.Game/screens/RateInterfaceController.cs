// RateInterfaceController: the rating prompt after the first victory. One to five stars; submitting four or
// more opens the store page. Closing it remembers the day of the month, and the prompt holds back on that day.
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>
/// Shows a star prompt and records the answer in the store. Init wires the buttons by child name,
/// Open decides whether to show the prompt, and a star click goes through SetBut to SetRate, which
/// keeps CurrentStars and the star colours in step. SubmitRate records the rating and then shares
/// NotNowRate's way out, so both buttons store the day. A missing piece is logged in Init and left
/// null, and later code tests for that.
/// </summary>
public sealed class RateInterfaceController : UIBase
{
    public Transform? StarsTrans;
    public Button? SubmitBut;
    public int CurrentStars;

    public static readonly Color Unselected = new(198 / 255f, 198 / 255f, 198 / 255f, 1);
    public static readonly Color Selected = new(1, 210 / 255f, 0, 1);
    const string Owner = "RateInterface";

    public override void Init()
    {
        base.Init();
        if (Transform.FindDeep("NotNowBut")?.SceneObject.GetComponent<Button>() is { } notNow) AddClickEvent(notNow, NotNowRate, false);
        else World.Log.Error("RateInterface: no \"NotNowBut\" with a Button");
        var submit = Transform.FindDeep("SubmitBut");
        SubmitBut = submit?.SceneObject.GetComponent<Button>();
        if (SubmitBut is null) World.Log.Error("RateInterface: no \"SubmitBut\" with a Button");
        else AddClickEvent(SubmitBut, SubmitRate, false);
        StarsTrans = Transform.FindDeep("RateStars");
        if (StarsTrans is null) { World.Log.Error("RateInterface: no \"RateStars\""); return; }
        for (int i = 0; i < StarsTrans.ChildCount; i++)
        {
            // Declared inside the loop so that each click handler captures its own star; capturing
            // i instead would leave all handlers with its final value.
            var star = StarsTrans.GetChild(i);
            if (star.SceneObject.GetComponent<Button>() is { } b) AddClickEvent(b, () => SetBut(star), false);
        }
    }

    public override void Open()
    {
        var store = World.Store;
        if (store.GetInt("IsRate", 0) == 0)
        {
            // Days run from 1 to 31, so the default 0 matches no date and a player who has never
            // dismissed the prompt gets past this test.
            if (store.GetInt("RateDay", 0) == World.Services.Clock.Now.Day) return;
            // SetRate can enable this button but not disable it, so a fresh prompt has to lock it
            // here before the stars are cleared.
            if (SubmitBut is not null) SubmitBut.Interactable = false;
            SetRate(0);
        }
        SetTriggerVisible(true);
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Sibling indexes start at 0, so the third star has index 2 and gives a rating of 3. This
    /// relies on the stars' order under their parent.
    /// </summary>
    public void SetBut(Transform trans) => SetRate(trans.GetSiblingIndex() + 1);

    public void SetRate(int StarsValue)
    {
        World.Log.Info(StarsValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CurrentStars = StarsValue;
        if (StarsTrans is null) return;
        // All stars are cleared first so that a lower rating undoes a higher one: going from 5 to
        // 3 leaves the first three lit. The second loop's extra bound keeps a rating above the
        // number of stars in range.
        for (int i = 0; i < StarsTrans.ChildCount; i++) Tint(StarsTrans.GetChild(i), Unselected);
        for (int i = 0; i < StarsValue && i < StarsTrans.ChildCount; i++) Tint(StarsTrans.GetChild(i), Selected);
        if (StarsValue > 0 && SubmitBut is not null) SubmitBut.Interactable = true;
    }

    static void Tint(Transform star, Color c)
    {
        if (star.SceneObject.GetComponent<Image>() is { } image) image.Color = c;
    }

    public void SubmitRate()
    {
        World.Store.SetInt("IsRate", 1);
        // Three stars or fewer are recorded without leaving the game.
        if (CurrentStars >= 4) Single<KelmMainManager>.Instance.OpenStore();
        NotNowRate();
    }

    public void NotNowRate()
    {
        World.Store.SetInt("RateDay", World.Services.Clock.Now.Day);
        ScreenParts.Canvas.CloceUI("RateInterface");
    }

    public override void Close()
    {
        SetTriggerVisible(false);
        SceneObject.SetActive(false);
    }
}
