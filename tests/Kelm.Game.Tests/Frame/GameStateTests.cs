/*
 * Checks how GameState and GameTools turn stored integers into flags and how the daily check-in
 * compares dates. Each test starts its own TestHost with StartGame off and works on that host's
 * store, clock and culture. SetCheckTime writes the clock's time as text under "FastTime", and
 * IsChangCheck reads it back and allows a claim when the date differs from today's.
 */
using System.Globalization;
using Kelm.Game;

namespace Kelm.Game.Tests.Frame;

public class GameStateTests
{
    [Fact]
    public void FreshInstall_HasTheDocumentedDefaults()
    {
        using var t = TestHost.Start(s => s.StartGame = false);
        Assert.True(GameState.Guide);
        Assert.True(GameState.FirstWin);
        Assert.True(GameState.soundState);
        Assert.Equal(1, GameState.CheckDay);
        Assert.Equal(0, GameState.Coin);
        Assert.Equal(0, GameState.CurrentLevel);
        Assert.Equal(0, GameState.Hat);
        Assert.Equal(0, GameState.Decorate);
        Assert.Equal(0f, GameState.SliderValue);
        // Nothing is stored under "FastTime" yet, and a missing time allows the first claim.
        Assert.True(GameState.IsChangCheck());
        Assert.True(GameTools.GetBool("IsOnceOpenGame", true));
    }

    [Fact]
    public void FlagConversions_FollowTheStoredIntegers()
    {
        using var t = TestHost.Start(s => s.StartGame = false);
        var store = t.World.Store;

        // Guide is stored inverted, 1 for false and 0 for true, so that a missing value, read as
        // 0, gives the default of true.
        GameState.Guide = false;
        Assert.Equal(1, store.GetInt("Guide"));
        Assert.False(GameState.Guide);
        GameState.Guide = true;
        Assert.Equal(0, store.GetInt("Guide"));

        // soundState is stored the plain way, with 1 for true. A 2 reads as false, so the test is
        // not simply for a nonzero value.
        store.SetInt("soundState", 2);
        Assert.False(GameState.soundState);
        GameState.soundState = true;
        Assert.Equal(1, store.GetInt("soundState"));

        // The default counts only when the key is missing: a stored 2 gives false although the
        // default is true.
        store.SetInt("Flag", 2);
        Assert.False(GameTools.GetBool("Flag", true));
        Assert.False(GameTools.GetBool("Missing", false));
        GameTools.SetBool("IsOnceOpenGame", false);
        Assert.Equal(0, store.GetInt("IsOnceOpenGame"));
        Assert.False(GameTools.GetBool("IsOnceOpenGame", true));
    }

    /// <summary>
    /// The rows a year and a month apart share their day number, so comparing the day alone would
    /// refuse them. The clock set back shows that the date need only differ, not be later.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime, bool> CheckInDates => new()
    {
        // claimed at, asked at, may claim
        { "same moment", new(2026, 5, 1, 23, 59, 0), new(2026, 5, 1, 23, 59, 30), false },
        { "midnight passed", new(2026, 5, 1, 23, 59, 0), new(2026, 5, 2, 0, 0, 0), true },
        { "same day in the morning", new(2026, 5, 2, 0, 0, 0), new(2026, 5, 2, 9, 0, 0), false },
        { "same date a year apart", new(2025, 5, 2, 10, 0, 0), new(2026, 5, 2, 10, 0, 0), true },
        { "clock set back a day", new(2026, 5, 2, 10, 0, 0), new(2026, 5, 1, 10, 0, 0), true },
        { "same day of another month", new(2026, 4, 2, 10, 0, 0), new(2026, 5, 2, 10, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(CheckInDates))]
    public void IsChangCheck_ComparesCalendarDates(string what, DateTime claimed, DateTime asked, bool allowed)
    {
        // en-GB puts the day first: 2 May is written 02/05/2026, which read the invariant way
        // would be 5 February and would allow a second claim on the same day.
        using var t = TestHost.Start(s => { s.StartGame = false; s.Culture = CultureInfo.GetCultureInfo("en-GB"); });
        t.Clock.Now = claimed;
        GameState.SetCheckTime();
        Assert.False(GameState.IsChangCheck());
        t.Clock.Now = asked;
        Assert.True(allowed == GameState.IsChangCheck(), what);
    }

    [Fact]
    public void SetCheckTime_WritesTheCulturesGeneralPattern()
    {
        using var t = TestHost.Start(s => { s.StartGame = false; s.Culture = CultureInfo.GetCultureInfo("de-DE"); });
        // Day and month differ and the time has single digits, so the text shows both the
        // day-first order and the padding with zeros.
        t.Clock.Now = new DateTime(2026, 12, 3, 7, 8, 9);
        GameState.SetCheckTime();
        Assert.Equal("03.12.2026 07:08:09", t.World.Store.GetString("FastTime"));
    }

    [Fact]
    public void FastTime_FromAnotherCulture_FallsBackToInvariant_ThenAllowsWithOneWarning()
    {
        using var t = TestHost.Start(s => { s.StartGame = false; s.Culture = CultureInfo.GetCultureInfo("de-DE"); });
        t.Clock.Now = new DateTime(2026, 12, 3, 10, 0, 0);

        // Written by an earlier start under another culture, still readable the invariant way: same date, no claim.
        t.World.Store.SetString("FastTime", new DateTime(2026, 12, 3, 1, 0, 0).ToString("G", CultureInfo.InvariantCulture));
        // The stored text is 12/03/2026. Month first, that is 3 December, the clock's date; day
        // first it would be 12 March and the claim would be allowed.
        Assert.False(GameState.IsChangCheck());

        t.World.Store.SetString("FastTime", "not a date at all");
        Assert.True(GameState.IsChangCheck());
        // The count spans both checks, so the invariant fallback is silent and only the unreadable
        // text warns.
        Assert.Equal(1, t.LogSink.Count("does not read as a date"));
    }
}
