// A screen for the registry's tests: counts its calls and wires its buttons through the base's click helpers.
using Kelm.Engine;
using Kelm.Game;

namespace Kelm.Game.Tests.UI;

public sealed class ProbeScreen : UIBase
{
    public int Inits, Changes, Opens, Closes, OnceRuns, AgainRuns;
    /// <summary>
    /// Starts true, so a false seen after a tap proves that the handler ran while the screen's
    /// input was off.
    /// </summary>
    public bool InputDuringHandler = true;
    public bool AgainThrows;

    public override void Init()
    {
        base.Init();
        Inits++;
        // Each button is optional, which lets the same class serve ProbeB and HintUI, whose
        // templates have no children. The final true makes this a one-time click: later taps are
        // ignored until the screen is opened again.
        if (Transform.Find("Once")?.SceneObject.GetComponent<Button>() is { } once)
            AddClickEvent(once, () => { OnceRuns++; InputDuringHandler = canvasGroup!.BlocksRaycasts; }, true);
        if (Transform.Find("Again")?.SceneObject.GetComponent<Button>() is { } again)
            AddClickEvent(again, () =>
            {
                // Counted before the possible throw, so a tap whose handler fails still shows in
                // AgainRuns.
                AgainRuns++;
                InputDuringHandler = canvasGroup!.BlocksRaycasts;
                if (AgainThrows) throw new InvalidOperationException("probe handler fault");
            }, false);
        // Listens on the button directly instead of through AddClickEvent, so the screen's input
        // handling plays no part. CoinUI must already be open when this is tapped, or Instance is
        // null.
        if (Transform.Find("Pay")?.SceneObject.GetComponent<Button>() is { } pay)
            pay.OnClick.AddListener(() => CoinUI.Instance!.SetCoin(-100));
        // ProbeB is opened by the callback given to MaskTransition, not by the tap itself, so a
        // test can see at which frame the switch happens.
        if (Transform.Find("Fade")?.SceneObject.GetComponent<Button>() is { } fade)
            AddClickEvent(fade, () => SingleMono<GlobalCanvas>.Instance.MaskTransition(() => SingleMono<GlobalCanvas>.Instance.OpenUI("ProbeB", UILayer.Middle)), true);
    }

    public override void ChangeUIData() => Changes++;

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        Opens++;
    }

    public override void Close()
    {
        base.Close();
        SceneObject.SetActive(false);
        Closes++;
    }
}

/// <summary>The real content plus probe screens "ProbeA" (with buttons), "ProbeB", "HintUI" and a template
/// "NotAScreen" whose root has no screen component.</summary>
public sealed class ProbeContent : IDisposable
{
    public ContentFixture Content { get; } = new();

    public ProbeContent()
    {
        // Must come before a host loads the templates below, since they name ProbeScreen as a
        // component type.
        ContentTypes.Register(typeof(ProbeScreen));
        // Once, Again and Pay are 160 wide and placed 200 apart, which leaves gaps of 40, so a tap
        // reaches one button only. Label stretches over the whole of Again and so receives taps
        // meant for it.
        Content.Write("UI/ProbeA.prefab.json", Screen("ProbeA", """
            "children": [
              { "name": "Once", "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "anchoredPosition": [-200, 0], "sizeDelta": [160, 100] },
                "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Again", "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [160, 100] },
                "components": [ { "type": "Image" }, { "type": "Button" } ],
                "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                "components": [ { "type": "Text", "Value": "Again" } ] } ] },
              { "name": "Pay", "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "anchoredPosition": [200, 0], "sizeDelta": [160, 100] },
                "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Fade", "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "anchoredPosition": [0, -300], "sizeDelta": [160, 100] },
                "components": [ { "type": "Image" }, { "type": "Button" } ] }
            ]
            """));
        Content.Write("UI/ProbeB.prefab.json", Screen("ProbeB", "\"children\": []"));
        Content.Write("UI/HintUI.prefab.json", Screen("HintUI", "\"children\": []"));
        Content.Write("UI/NotAScreen.prefab.json", """{ "name": "NotAScreen", "rect": true, "components": [ { "type": "Image" } ] }""");
    }

    /// <summary>
    /// With $$ only double braces insert values, so single braces stay literal JSON. The children
    /// argument must be a whole "children" property without a trailing comma, because the object
    /// closes straight after it.
    /// </summary>
    static string Screen(string name, string children) => $$"""
        { "name": "{{name}}", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [ { "type": "CanvasGroup" }, { "type": "ProbeScreen" } ],
          {{children}} }
        """;

    /// <summary>
    /// The caller owns the returned host and should dispose it before this content.
    /// </summary>
    public TestHost Start() => TestHost.Start(s => s.ContentRoot = Content.Root);

    public void Dispose() => Content.Dispose();
}
