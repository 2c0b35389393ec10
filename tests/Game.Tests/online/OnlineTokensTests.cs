/*
 * Exercises the purse of online tokens: the daily fill to ten, spending one per search, the advert
 * reward, the free token clock and the stored quit time. Tests seed Settings, call the purse
 * directly or through a small lobby, then move game time on with Run. Results are read both from
 * the live Count and from disk through a second host, so a change that was never saved fails.
 * Seeding has to come before the lobby is used, and the day has to be set with DailyReset before
 * OnStart.
 */
using Brawlfield.Engine;
using Brawlfield.Game.online;
using Brawlfield.Game.services;
using Brawlfield.Game.Tests.Services;
using static Brawlfield.Game.online.OnlineTokens;

namespace Brawlfield.Game.Tests.Online;

public class OnlineTokensTests : ServicesTest
{
    static readonly DateTime Today = new(2027, 1, 2, 20, 15, 30);
    const string TodayText = "02-01-2027";
    const float Dt = 0.05f;

    static void Run(float seconds) => GameHost.Current.RunFor(seconds, Dt);

    /// <summary>What a run killed now would leave: the settings file as a second host on the same folder reads it.</summary>
    (int token, string day, string quit) OnDisk()
    {
        // The tuple is built while the second host still exists, since it is disposed only when
        // the method returns. A token of -1 means the key is absent, which keeps it apart from a
        // stored 0.
        using var other = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir, Seed = 99, MultithreadedPhysics = false });
        return (Settings.HasKey(TokenKey) ? Settings.GetInt(TokenKey) : -1, Settings.GetString(TimeKey, null), Settings.GetString(DateQuitKey, null));
    }

    /// <summary>
    /// Saves at once, because OnDisk sees only what has reached the settings file.
    /// </summary>
    static void Stored(int token)
    {
        Settings.SetInt(TokenKey, token);
        Settings.Save();
    }

    /// <summary>
    /// Wires a clock to two labels and records each count passed to onCount, so a test can check
    /// how often a change was reported as well as the final number.
    /// </summary>
    sealed class Lobby
    {
        public readonly FreeTokenClock clock;
        public readonly Text next, count;
        public readonly List<int> reported = new();

        public Lobby()
        {
            clock = new GameObject("Lobby").AddComponent<FreeTokenClock>();
            clock.nextFreeTokenText = next = new GameObject("NextFreeToken").AddComponent<Text>();
            clock.onlineTokenText = count = new GameObject("OnlineToken").AddComponent<Text>();
            clock.onCount = reported.Add;
        }
    }

    [Theory]
    [InlineData("01-01-2027", 3, 10)]  // a new day
    [InlineData("01-01-2027", 12, 10)] // a new day above full (a rating reward) also gives exactly full
    [InlineData("02-01-2026", 3, 10)]  // the same day and month a year ago is another day
    [InlineData(TodayText, 3, 3)]
    [InlineData(TodayText, 12, 12)]
    [InlineData(null, -1, 10)]         // the first start
    public void TheLobbyStartingOnANewLocalDayFillsThePurseToExactlyFullAndKeepsTheDay(string storedDay, int stored, int expected)
    {
        // The first start is the row with null and -1: neither key is written, so the purse has to
        // cope with both missing.
        if (storedDay != null) Settings.SetString(TimeKey, storedDay);
        if (stored >= 0) Settings.SetInt(TokenKey, stored);
        Settings.Save();

        DailyReset(Today);
        OnStart();

        Assert.Equal(expected, Count);
        Assert.Equal((expected, TodayText, (string)null), OnDisk());
    }

    /// <summary>
    /// A refusal leaves the number as it was: -3 stays -3 and is not raised to 0.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(10, true, 9)]
    [InlineData(0, false, 0)]
    [InlineData(-3, false, -3)] // a hand-edited count below zero gives no search either
    public void ASearchTakesOneTokenOrIsRefusedWithNone(int stored, bool taken, int left)
    {
        Stored(stored);
        Assert.Equal(taken, TryTake());
        Assert.Equal(left, Count);
        Assert.Equal(left, OnDisk().token);
    }

    /// <summary>
    /// The cap applies to the sum: 9 + 2 = 11 becomes 10, and 12 also comes down to 10. A negative
    /// watch time means adverts are never initialised, so the request finds nothing to show.
    /// </summary>
    [Theory]
    [InlineData(9, 6f, 10)]
    [InlineData(10, 6f, 10)]
    [InlineData(7, 6f, 9)]
    [InlineData(12, 6f, 10)]
    [InlineData(9, 2f, 9)]  // closed before the end: no reward
    [InlineData(9, -1f, 9)] // no advert to show
    public void AWatchedAdvertGivesTwoTokensUpToFullAndNothingOtherwise(int stored, float watch, int expected)
    {
        Stored(stored);
        var lobby = new Lobby();
        if (watch >= 0f)
        {
            AdsBridge.InitAds();
            // Waits at most 100 runs of 0.1 s, ten seconds of game time, for an advert to load.
            for (int i = 0; i < 100 && !AdsBridge.IsRewardReady; i++) Run(0.1f);
            Assert.True(AdsBridge.IsRewardReady, "no advert loaded");
        }

        lobby.clock.WatchAdsToGetFreeToken();
        if (watch >= 0f)
        {
            Run(watch);
            Assert.True(UIAutomation.Click(GameHost.Current, "AdClose"));
        }
        // The extra second runs in the case without an advert as well, so a late reward would be
        // caught there too.
        Run(1f);

        bool rewarded = watch >= 6f;
        Assert.Equal(expected, Count);
        Assert.Equal(expected, OnDisk().token);
        // A reward is reported even when the number stays the same: starting from 10, the list
        // still holds one 10.
        Assert.Equal(rewarded ? [expected] : [], lobby.reported);
        Assert.Equal(rewarded ? expected.ToString() : "", lobby.count.text);
        Assert.Equal(rewarded ? 1 : 0, Names(ReadEvents(EventsPath)).Count(n => n == FreeTokenClock.AdvertEvent));
    }

    [Fact]
    public void TheClockGivesATokenEvery300SecondsOfGameTimeUpToFullAndThenStops()
    {
        Stored(7);
        var lobby = new Lobby();
        lobby.clock.NextFreeToken();
        lobby.clock.NextFreeToken(); // one countdown, however often it is asked for
        Run(1f);
        // After one second 299 are left, and the label shows one less: 298 s is 4 × 60 + 58.
        Assert.Equal("Next Free Token: 04:58", lobby.next.text);

        Time.timeScale = 0f; // paused game time gives nothing
        // 400 s is longer than a whole period, so a clock that ignored timeScale would have paid
        // out here.
        Run(400f);
        Assert.Equal((7, "Next Free Token: 04:58"), (Count, lobby.next.text));
        Time.timeScale = 1f;

        // This brings the unpaused time to 299.5 s. Half a second is left, the label is already at
        // zero, and the token must not have come yet.
        Run(298.5f);
        Assert.Equal((7, "Next Free Token: 00:00"), (Count, lobby.next.text));
        Run(1f);
        Assert.Equal(8, Count);
        Assert.Equal(8, OnDisk().token);
        // Two more periods take the purse from 8 to 10, where the clock stops and its time left
        // goes back to a full period.
        Run(600f);
        Assert.Equal([8, 9, 10], lobby.reported);
        Assert.Equal("10", lobby.count.text);
        Assert.False(lobby.clock.Running);
        Assert.Equal(FreeTokenClock.Period, lobby.clock.timeToGetFreeToken);

        lobby.clock.NextFreeToken();
        Run(900f);
        Assert.Equal(10, Count);
        Assert.Equal([8, 9, 10], lobby.reported);
    }

    /// <summary>
    /// The advert lifts 9 to 10 after 100 s, and the run then goes on to 301 s, past the end of the
    /// countdown. An unchecked payout would give 11.
    /// </summary>
    [Fact]
    public void AnAdvertThatFillsThePurseDuringTheCountdownLeavesTheClockNothingToGive()
    {
        Stored(9);
        var lobby = new Lobby();
        lobby.clock.NextFreeToken();
        Run(100f);
        AddFromAdvert();
        Run(201f);
        Assert.Equal(10, Count);
        Assert.False(lobby.clock.Running);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    public void TheClockDoesNotStartOnAFullPurse(int stored)
    {
        Stored(stored);
        var lobby = new Lobby();
        lobby.clock.NextFreeToken();
        Run(301f);
        Assert.False(lobby.clock.Running);
        Assert.Equal((stored, "", 0), (Count, lobby.next.text, lobby.reported.Count));
    }

    /// <summary>
    /// One second is taken off, the rest is cut to whole seconds and held at zero: 60.9 gives 59.9,
    /// shown as 00:59, while 0.2 would be below zero and shows 00:00.
    /// </summary>
    [Theory]
    [InlineData(300f, "04:59", 4, 59)]
    [InlineData(299.5f, "04:58", 4, 58)]
    [InlineData(61f, "01:00", 1, 0)]
    [InlineData(60.9f, "00:59", 0, 59)]
    [InlineData(1.5f, "00:00", 0, 0)]
    [InlineData(0.2f, "00:00", 0, 0)]
    public void TheLabelShowsTheTimeLeftLessASecondInWholeSeconds(float left, string shown, int minutes, int seconds)
    {
        Assert.Equal(FreeTokenClock.Label + shown, FreeTokenClock.LabelFor(left, out int m, out int s));
        Assert.Equal((minutes, seconds), (m, s));
    }

    [Theory]
    [InlineData("02-01-2027 20:15:30", true)]
    [InlineData("yesterday", false)]
    public void TheQuitTimeIsReadAndClearedWhenTheLobbyStartsAgain(string stored, bool reads)
    {
        // The readable row goes through StoreQuit, so the next assertion also fixes the written
        // format. The other row plants text that is no date, which must give a null LastQuit and
        // one warning naming the key.
        if (reads) StoreQuit(Today);
        else { Settings.SetString(DateQuitKey, stored); Settings.Save(); }
        Assert.Equal(stored, OnDisk().quit);

        Restart();
        OnStart();

        Assert.Equal(reads ? Today : null, LastQuit);
        Assert.Equal("", OnDisk().quit);
        Assert.Equal(reads ? 0 : 1, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(DateQuitKey)));
    }

    [Fact]
    public void TokensSurviveARestartAndOnlyTheNextDayFillsThePurse()
    {
        DailyReset(Today);
        OnStart();
        // Three tokens are spent first because the clock does not start on a full purse: 10 - 3 =
        // 7, and one period makes 8.
        Assert.True(TryTake() && TryTake() && TryTake());
        var lobby = new Lobby();
        lobby.clock.NextFreeToken();
        Run(300.5f);
        Assert.Equal(8, Count);

        Restart();
        // Three hours after 20:15:30 is 23:15:30, still the same day, so the purse stays at 8.
        DailyReset(Today.AddHours(3));
        OnStart();
        Assert.Equal(8, Count);

        Restart();
        DailyReset(Today.AddDays(1));
        OnStart();
        Assert.Equal(10, Count);
        Assert.Equal("03-01-2027", Settings.GetString(TimeKey));
    }
}
