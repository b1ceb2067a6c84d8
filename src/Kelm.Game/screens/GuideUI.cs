// GuideUI: the tutorial before the first match, three pages that show the controls. Every new press of the
// pointer shows the next page; the press after the third page closes the tutorial and starts the match.
using Kelm.Engine;

namespace Kelm.Game;

public sealed class GuideUI : UIBase
{
    public int Count;
    public SceneObject[] gameObjects = Array.Empty<SceneObject>();

    public override void Init()
    {
        base.Init();
        Count = 1;
        if (gameObjects.Length < 3) World.Log.Error("GuideUI: the tutorial needs three pages");
        var table = Single<KelmMainManager>.Instance;
        var guides = table.Hintdata.guideInfos;
        for (int i = 0; i < gameObjects.Length && i < guides.Count; i++)
        {
            if (gameObjects[i]?.Transform.FindDeep("Caption")?.SceneObject.GetComponent<Text>() is { } caption)
                caption.Value = table.IsChineseLanguage ? guides[i].Chinese : guides[i].English;
        }
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        ShowPage(0);
    }

    void ShowPage(int page)
    {
        for (int i = 0; i < gameObjects.Length; i++) gameObjects[i]?.SetActive(i == page);
    }

    protected override void Update()
    {
        if (!World.Input.PointerDown) return;
        if (Count >= 3)
        {
            base.Close();
            SceneObject.SetActive(false);
            SingleMono<SceneManager>.Instance.Show();
            return;
        }
        ShowPage(Count);
        Count++;
    }
}
