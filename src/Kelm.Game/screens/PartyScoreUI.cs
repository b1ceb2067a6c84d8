// PartyScoreUI: the short scoreboard between a party's rounds: who took the round, then every fighter's round wins as
// pips toward the three that take the party, and a count to the next round (which starts by itself).
using System.Globalization;
using Kelm.Engine;

namespace Kelm.Game;

/// <summary>
/// Open fills in everything that stays fixed while the scoreboard stands: round, winner, rows and
/// pips. Update then only follows the countdown. Both read the running PartyMatch, which owns the
/// time and the results; nothing here changes the match or starts the next round.
/// </summary>
public sealed class PartyScoreUI : UIBase
{
    const string Owner = "PartyScoreUI";
    public const string RoundKey = "第{0}局", RoundWonKey = "{0}赢下本局！", NobodyKey = "本局无人获胜", NextKey = "{0}秒后开始下一局";

    Text? _title, _winner, _next;
    /// <summary>
    /// The count now on screen; -1 means none written since opening.
    /// </summary>
    int _shownCount = -1;
    /// <summary>The count's lines, made as the scoreboard opens: a new line each second allocated on the screen.</summary>
    readonly string[] _countLines = new string[(int)MathF.Ceiling(PartyMatch.ScoreboardTime) + 1];

    public override void Init()
    {
        base.Init();
        _title = ScreenParts.Get<Text>(Transform, "Header/Title", Owner);
        _winner = ScreenParts.Get<Text>(Transform, "Winner", Owner);
        _next = ScreenParts.Get<Text>(Transform, "Panel/Next", Owner);
    }

    public override void Open()
    {
        base.Open();
        SceneObject.SetActive(true);
        SceneObject.Transform.SetAsLastSibling();
        // Update clamps its count to zero or more, so -1 never matches and the first Update after
        // opening writes the line, even if the last showing ended on the same number.
        _shownCount = -1;
        string pattern = ScreenParts.Language(NextKey);
        // The index is the number of seconds shown. A time of 3 s would give four lines, 0 to 3,
        // hence the extra element in the array. They are filled at each opening, so they follow
        // the display language of that moment.
        for (int i = 0; i < _countLines.Length; i++) _countLines[i] = Fill(pattern, i.ToString(CultureInfo.InvariantCulture));
        var party = SingleMono<PartyMatch>.Instance;
        if (_title is not null) _title.Value = Fill(ScreenParts.Language(RoundKey), party.Round.ToString(CultureInfo.InvariantCulture));
        if (_winner is not null)
        {
            // A negative winner means nobody took the round; it has no name or colour to look up,
            // so the plain text appears in white.
            int w = party.LastRoundWinner;
            _winner.Value = w >= 0 ? Fill(ScreenParts.Language(RoundWonKey), party.EntrantName(w)) : ScreenParts.Language(NobodyKey);
            _winner.Color = w >= 0 ? party.EntrantColour(w) : Color.White;
        }
        // The panel holds as many rows as there are fighters.
        if (Transform.Find("Panel") is RectTransform panel) panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, 120 + 64 * Math.Min(8, party.Wins.Length));
        var off = World.Load<Sprite>("Sprites/UI/PartyPipOff");
        var on = World.Load<Sprite>("Sprites/UI/StarGold");
        for (int i = 0; i < 8; i++)
        {
            // The layout has up to eight rows, Row0 to Row7. Rows beyond the number of fighters
            // are switched off, as an earlier party may have left them on.
            var row = Transform.Find($"Panel/Row{i}");
            if (row is null) continue;
            bool shown = i < party.Wins.Length;
            row.SceneObject.SetActive(shown);
            if (!shown) continue;
            var colour = party.EntrantColour(i);
            if (ScreenParts.Get<Image>(row, "Swatch", Owner) is { } swatch) swatch.Color = colour;
            if (ScreenParts.Get<Text>(row, "Name", Owner) is { } name)
            {
                name.Value = party.EntrantName(i);
                name.Color = colour;
            }
            // With two wins, pips 0 and 1 get the gold star and the rest the empty sprite.
            for (int k = 0; k < PartyMatch.WinsNeeded; k++)
                if (ScreenParts.Get<Image>(row, $"Pips/Pip{k}", Owner) is { } pip) pip.Sprite = k < party.Wins[i] ? on : off;
        }
    }

    protected override void Update()
    {
        var party = SingleMono<PartyMatch>.Instance;
        // Rounded up, so 2.3 s left reads as 3 and 0 appears only when the time is used up.
        int left = (int)MathF.Ceiling(MathF.Max(0, party.ScoreboardLeft));
        if (left == _shownCount || _next is null) return;
        _shownCount = left;
        // A count beyond the prepared lines is formatted on the spot, so a longer time than
        // expected still shows correctly.
        _next.Value = left < _countLines.Length && _countLines[left] is { } line ? line
            : Fill(ScreenParts.Language(NextKey), left.ToString(CultureInfo.InvariantCulture));
    }

    public override void Close()
    {
        base.Close();
        SceneObject.SetActive(false);
    }

    static string Fill(string pattern, string a) => pattern.Replace("{0}", a, StringComparison.Ordinal);
}
