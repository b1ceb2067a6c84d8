// PartyEndUI: the end of a party: the winner's figure celebrating in their colour and hat on the showcase, the final
// round wins, and the choice of a rematch (the same people and settings) or the main menu. It pays nothing.
using System.Globalization;
using System.Text;
using Kelm.Engine;

namespace Kelm.Game;

public sealed class PartyEndUI : UIBase
{
    const string Owner = "PartyEndUI";
    public const string WinsKey = "{0}获胜！";

    Text? _title, _score;

    public override void Init()
    {
        base.Init();
        _title = ScreenParts.Get<Text>(Transform, "Ribbon/Title", Owner);
        _score = ScreenParts.Get<Text>(Transform, "Score/Text", Owner);
        if (ScreenParts.Get<Button>(Transform, "Rematch", Owner) is { } rematch) rematch.OnClick.AddListener(OnRematch);
        if (ScreenParts.Get<Button>(Transform, "Menu", Owner) is { } menu) menu.OnClick.AddListener(OnMenu);
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        SceneObject.Transform.SetAsLastSibling();
        var party = SingleMono<PartyMatch>.Instance;
        int w = party.Winner;
        if (_title is not null) _title.Value = Fill(ScreenParts.Language(WinsKey), w >= 0 ? party.EntrantName(w) : "");
        if (_score is not null)
        {
            var line = new StringBuilder();
            for (int i = 0; i < party.Wins.Length; i++)
            {
                if (i > 0) line.Append("    ");
                line.Append(party.EntrantName(i)).Append(": ").Append(party.Wins[i].ToString(CultureInfo.InvariantCulture));
            }
            _score.Value = line.ToString();
        }
        // The winner's figure: a person in their colour and hat; a computer fighter in grey, bare-headed.
        var director = SingleMono<SceneManager>.Instance;
        var config = party.Config;
        bool person = config is not null && w >= 0 && w < config.People.Length;
        director.ShowcaseLook(party.EntrantColour(w), person ? config!.People[w].Hat : 0);
        director.SetModelShow(true, true);
    }

    public void OnRematch()
    {
        Close();
        SingleMono<PartyMatch>.Instance.Rematch();
    }

    public void OnMenu()
    {
        Close();
        SingleMono<PartyMatch>.Instance.Leave();
        SingleMono<SceneManager>.Instance.ShowcaseLook(null, 0);
        ScreenParts.Canvas.OpenUI("MainUI", UILayer.Middle);
    }

    public override void Close()
    {
        base.Close();
        SceneObject.SetActive(false);
    }

    static string Fill(string pattern, string a) => pattern.Replace("{0}", a, StringComparison.Ordinal);
}
