// Content checks of the screens between matches: every screen template with its component and the children
// its code takes by name, the carousel templates, the sprites of the catalogue and the language entries.
using Kelm.Engine;

namespace Kelm.Game;

public sealed partial class ContentCheck
{
    /// <summary>
    /// Each row names a template under "UI/", the component its root must carry and the child paths
    /// handed to Transform.Find, where a slash steps down one level. An empty array leaves only the
    /// root component to check. A child renamed in a screen's code must be renamed here too.
    /// </summary>
    static readonly (string Screen, Type Type, string[] Children)[] s_screens =
    {
        ("BootScreenUI", typeof(BootScreenUI), new[] { "TitleName", "LoadingGroup/LoadingProgressMask/LoadingProgress", "LoadingGroup/LoadingArrow", "LoadingGroup/LoadingText" }),
        ("MainUI", typeof(MainUI), new[] { "Play", "SignIn", "Control", "CutPanl", "Skin" }),
        ("EndUI", typeof(EndUI), new[] { "DoubieBut", "GetCoinBut" }),
        ("ContinueUI", typeof(ContinueUI), new[] { "TimeImage", "ReviveButton", "OffBut" }),
        ("SkinUI", typeof(SkinUI), new[] { "BG/EndBut", "BG/HatToggle", "BG/DecorateToggle", "BG/Item/Down", "BG/Item/Item", "BG/Item/Up", "BG/Item/ToggleBase/Hat", "BG/Item/ToggleBase/Decorate", "BG/ColorRGB/ColorSlider", "BG/ColorRGB/Handle Slide Area" }),
        ("ModelShowUI", typeof(ModelShowUI), Array.Empty<string>()),
        ("SignInUI", typeof(SignInUI), new[] { "Get", "BreakBut", "BG/Hint", "BG/Group" }),
        ("GuideUI", typeof(GuideUI), Array.Empty<string>()),
        ("HintUI", typeof(HintUI), Array.Empty<string>()),
        ("RateInterface", typeof(RateInterfaceController), Array.Empty<string>()),
    };

    /// <summary>
    /// Findings go out through Error and Warning and do not end the run, so one pass lists many
    /// faults. Only the catalogue checks at the end depend on each other's data and are skipped
    /// together.
    /// </summary>
    partial void CheckScreens()
    {
        foreach (var (name, type, children) in s_screens)
        {
            var t = Require<SceneObject>("UI/" + name);
            // Without a template there is nothing to search, so the loop moves on to the next
            // screen.
            if (t is null) continue;
            if (t.GetComponent(type) is null) Error($"UI/{name}: the root has no {type.Name}");
            foreach (var c in children)
                if (t.Transform.Find(c) is null) Error($"UI/{name}: no child \"{c}\"");
        }
        // The table above already requires this template, so a null here just skips the layer
        // check.
        if (Content.Load<SceneObject>("UI/ModelShowUI") is { } show)
        {
            // The panel is taken by position, not by name. With no children it is null, and the
            // loop below then reports all five layers.
            var panel = show.Transform.ChildCount > 0 ? show.Transform.GetChild(0) : null;
            string[] layers = { "OffBut", "PanlImageBaseDown", "PanlImageBase", "PanlImageBaseUp", "PanlImageBaseUp/ToggleBase" };
            foreach (var l in layers)
                if (panel?.Find(l) is null) Error($"UI/ModelShowUI: its first child has no \"{l}\"");
        }
        if (Content.Load<SceneObject>("UI/SignInUI")?.Transform.Find("BG/Group") is { } group)
        {
            int days = 0;
            for (int i = 0; i < group.ChildCount; i++)
            {
                var day = group.GetChild(i);
                // A child without SignInItem is neither checked nor counted. Eight children of
                // which six carry the component give days = 6, which passes.
                if (day.SceneObject.GetComponent<SignInItem>() is null) continue;
                // The entry counts before its parts are checked, so a missing "Mask" does not also
                // lower the day count.
                days++;
                foreach (var c in new[] { "Day", "item", "Describe", "Mask" })
                    if (day.Find(c) is null) Error($"UI/SignInUI: day entry \"{day.SceneObject.Name}\" has no child \"{c}\"");
            }
            if (days < 6) Error($"UI/SignInUI: the check-in needs six day entries under \"BG/Group\", it has {days}");
        }
        // A root without GuideUI fails this pattern quietly, because the table has reported it.
        if (Content.Load<SceneObject>("UI/GuideUI")?.GetComponent<GuideUI>() is { } guide && guide.gameObjects.Length < 3)
            Error("UI/GuideUI: the tutorial needs three pages in gameObjects");
        CheckEntry(Require<SceneObject>("UI/SkinImageUI"), "UI/SkinImageUI", typeof(SkinButUI));
        if (Require<SceneObject>("UI/PanlToggleUI") is { } dot && dot.GetComponent<Toggle>() is null) Error("UI/PanlToggleUI: the root has no Toggle");
        foreach (var s in new[] { MainUI.SoundOnSprite, MainUI.SoundOffSprite, "Sprites/UI/Title_cn", "Sprites/UI/Title_en" }) Require<Sprite>(s);

        var res = Content.Load<ResourcesInfoData>("Datas/ResourcesInfoData");
        var levelData = Content.Load<LevelInfoData>("Datas/LevelInfoData");
        var language = Content.Load<LanguageData>("Datas/LanguageData");
        // The checks below compare these three with each other and with the code, so one null ends
        // the method.
        if (res is null || levelData is null || language is null) return;
        if (res.HatUI.Count != res.Hat.Count) Error($"Datas/ResourcesInfoData: {res.HatUI.Count} hat icons for {res.Hat.Count} hats");
        if (res.DecorateUI.Count != res.Decorate.Count) Error($"Datas/ResourcesInfoData: {res.DecorateUI.Count} decoration icons for {res.Decorate.Count} decorations");
        // Only too few prices is an error: ten icons with nine prices fail, with twelve they pass.
        if (res.HatCoinS.Count < res.HatUI.Count) Error("Datas/ResourcesInfoData: a price is missing in HatCoinS");
        if (res.DecorateCoinS.Count < res.DecorateUI.Count) Error("Datas/ResourcesInfoData: a price is missing in DecorateCoinS");
        if (res.Coin is null || res.Item is null || res.Panl is null) Error("Datas/ResourcesInfoData: the check-in icons Coin, Item and Panl are needed");
        if (res.CoinValue.Count < 6) Error("Datas/ResourcesInfoData: CoinValue needs an amount for each of the six check-in days");
        // The bound leaves out the last hat, which may carry this sprite as the check-in gift.
        // Five icons test indexes 0 to 3, and an empty list tests none.
        for (int i = 0; i < res.HatUI.Count - 1; i++)
            if (res.HatUI[i]?.Name == SkinUI.NotForSaleSprite)
                Warning($"Datas/ResourcesInfoData: hat {i} (\"{SkinUI.NotForSaleSprite}\") is not for sale and is not the check-in hat (the last one): nobody can get it");
        var levels = levelData.LevelS;
        if (res.ModelShowCoins.Count < levels.Length) Error("Datas/ResourcesInfoData: ModelShowCoins needs one price per level");
        for (int i = 0; i < levels.Length; i++) CheckEntry(levels[i].PanetImage, $"Datas/LevelInfoData: level {i} PanetImage", typeof(ModelShowPanlBut));
        // The keys must match character for character, dots included; BootScreenUI looks up the
        // first one for its loading text.
        foreach (var key in new[] { "加载中...", "金币不足" })
            if (!language.LanguageDataInfos.Exists(e => e?.Chinese == key)) Error($"Datas/LanguageData: no entry \"{key}\"");
        if (language.guideInfos.Count < 3) Error("Datas/LanguageData: the tutorial needs three guideInfos");
    }

    /// <summary>
    /// Mirrors what CarouselButton.InitParts looks up on an entry. A null entry is passed over, and
    /// the four tests are independent, so a bare object yields four errors.
    /// </summary>
    void CheckEntry(SceneObject? entry, string what, Type button)
    {
        if (entry is null) return;
        if (entry.GetComponent(button) is null) Error($"{what}: the root has no {button.Name}");
        if (entry.GetComponent<Button>() is null) Error($"{what}: the root has no Button");
        // A missing child and a child without the Button component give the same message.
        if (entry.Transform.Find("GetBut")?.SceneObject.GetComponent<Button>() is null) Error($"{what}: no price button \"GetBut\"");
        if (entry.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is null) Error($"{what}: no note \"Text\"");
    }
}
