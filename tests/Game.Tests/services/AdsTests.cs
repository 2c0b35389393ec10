/*
 * Tests rewarded adverts from start-up to payout: loading with growing retry waits, showing,
 * closing, sound, input, revenue events and stored identifiers. Most tests call StartAndLoad, show
 * an advert through AdsBridge, run host time, click AdClose and then run on, because the actions
 * are delivered in later frames. Manager and Platform are looked up through the bridge's static
 * instance, so they can be used only after InitAds. Settings that steer start-up must be written
 * before that call.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.menus;
using Brawlfield.Game.services;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.Tests.Services;

public class AdsTests : ServicesTest
{
    const float Dt = 0.1f;

    /// <summary>
    /// Looked up on each use, so after a Restart and a new InitAds this gives the new manager and
    /// not the old one.
    /// </summary>
    static AdsManager Manager => AdsBridge.instance.adsManager;
    static AdPlatform Platform => Manager.platform;

    static void Run(float seconds, float dt = Dt) => GameHost.Current.RunFor(seconds, dt);

    /// <summary>Starts adverts and runs until the first one is loaded.</summary>
    static void StartAndLoad()
    {
        // Tests may have called InitAds already, so a second call has to be harmless. The loop
        // allows 100 steps of 0.1 s, about 10 s, before the load counts as failed.
        AdsBridge.InitAds();
        for (int i = 0; i < 100 && !AdsBridge.IsRewardReady; i++) Run(Dt);
        Assert.True(AdsBridge.IsRewardReady, "no advert loaded");
    }

    /// <summary>Starts the bridge as a run does, with the consent already given, so adverts start behind it.</summary>
    void StartWithBridge()
    {
        // The answer must be stored before the bridge is created, since the bridge starts adverts
        // by itself only when consent is already there.
        Settings.SetInt(ConsentDialog.AnswerKey, 1);
        TorvikBridge.Create();
        Step(2);
        Assert.True(AdsBridge.Initialized);
        StartAndLoad();
    }

    [Fact]
    public void FailedLoadsWaitLongerEachTimeUntilAMinuteAndThenLoadingSucceedsAgain()
    {
        // A rate of 1 makes every load fail, which leaves nothing but the retry timing to measure.
        Settings.SetFloat(AdSettings.LoadFailureRateKey, 1f);
        AdsBridge.InitAds();
        var requested = new List<double>();
        var failed = new List<double>();
        Run(Dt);
        // Both handlers must be in place before the first request goes out: the check below pairs
        // failed[i] with requested[i + 1], which holds only if requested[0] is the very first
        // load.
        Platform.LoadRequested += _ => requested.Add(Time.unscaledTimeAsDouble);
        Platform.LoadFailed += (_, _) => failed.Add(Time.unscaledTimeAsDouble);
        // The eight expected waits add up to 254 s, leaving 36 s of the 290 for the loads
        // themselves.
        Run(290f, 0.25f);

        // The wait doubles with each failure until the sixth, then stays at 64 s.
        float[] expected = [2, 4, 8, 16, 32, 64, 64, 64];
        Assert.True(failed.Count > expected.Length, $"only {failed.Count} loads failed");
        for (int i = 0; i < expected.Length; i++)
        {
            double waited = requested[i + 1] - failed[i];
            // Time moves in frames of 0.25 s, so a retry may be noticed up to one frame late.
            Assert.True(Math.Abs(waited - expected[i]) <= 0.25 + 1e-3, $"after failure {i + 1} the next load waited {waited} s, not {expected[i]} s");
        }
        Assert.False(AdsBridge.IsRewardReady);
        Assert.False(AdsBridge.ShowRewardAds(() => Assert.Fail("ran"), () => Assert.Fail("ran")));

        // The new rate takes effect without a restart. Running 70 s outlasts the longest wait of
        // 64 s, and the success must set the retry count back to zero.
        Settings.SetFloat(AdSettings.LoadFailureRateKey, 0f);
        Run(70f, 0.25f);
        Assert.True(AdsBridge.IsRewardReady);
        Assert.Equal(0, Manager.retryAttemptReward);
    }

    [Theory]
    [InlineData(6f, true, true, 1, 0)]    // watched to the end
    [InlineData(2f, true, true, 0, 1)]    // closed early: no reward
    [InlineData(4.5f, true, false, 0, 0)] // closed early, nothing to run on failure
    [InlineData(6f, false, true, 0, 0)]   // watched, nothing to run on completion
    public void AViewRunsOnlyTheActionOfItsOutcomeOnceAndAnotherAdvertLoads(float watch, bool withCompleted, bool withFailed,
        int completions, int failures)
    {
        StartAndLoad();
        int completed = 0, failed = 0;
        // Either action may be null; the view then ends without running anything for that outcome.
        Assert.True(AdsBridge.ShowRewardAds(withCompleted ? () => completed++ : null, withFailed ? () => failed++ : null));
        Assert.True(Platform.panel.IsShown && AdsBridge.IsShowing);
        Assert.False(AdsBridge.IsRewardReady);
        Run(watch);
        // Nothing is paid while the card is open, even after the full 6 s: closing it settles the
        // outcome.
        Assert.Equal((0, 0), (completed, failed));
        Assert.True(UIAutomation.Click(GameHost.Current, "AdClose"));
        Run(1f);
        Assert.Equal((completions, failures), (completed, failed));
        Assert.False(Platform.panel.IsShown || AdsBridge.IsShowing);
        // Loading the next advert takes loadSeconds, with two frames to spare. The counts are
        // compared again afterwards, so that the new load cannot run an old action.
        Run(Platform.loadSeconds + 2 * Dt);
        Assert.True(AdsBridge.IsRewardReady);
        Assert.Equal((completions, failures), (completed, failed));
    }

    /// <summary>
    /// Measures the mixer's real output, so the test judges what is heard and not just a volume
    /// setting. The absolute value lets negative samples count too.
    /// </summary>
    static float Loudest()
    {
        var audio = GameHost.Current.GetSystem<AudioSystem>();
        var block = new float[2 * 1024];
        audio.Mix(block); // the gains glide to their targets within a block
        audio.Mix(block);
        return block.Max(MathF.Abs);
    }

    [Fact]
    public void TheGameIsSilentUnderTheAdvertAndSoundsAsItDidOnceItCloses()
    {
        StartAndLoad();
        // A volume other than 1 shows that closing restores the earlier value and does not simply
        // set full volume.
        AudioSystem.masterVolume = 0.6f;
        var hum = new GameObject("Hum").AddComponent<AudioSource>();
        // A constant 0.5 repeated for 4410 samples at 44100 Hz loops every 0.1 s, so the peak does
        // not depend on where in the clip a block falls.
        hum.clip = AudioClip.Create("hum", Enumerable.Repeat(0.5f, 4410).ToArray(), 44100);
        hum.loop = true;
        hum.Play();
        Run(0.3f);
        float before = Loudest();
        Assert.True(before > 0.01f);

        Assert.True(AdsBridge.ShowRewardAds(null, null));
        Run(0.5f);
        Assert.Equal(0f, Loudest());
        Assert.True(UIAutomation.Click(GameHost.Current, "AdClose"));
        Run(0.5f);
        Assert.Equal(0.6f, AudioSystem.masterVolume);
        Assert.Equal(before, Loudest(), 3);
    }

    /// <summary>
    /// The awkward ways in which the notices of one view can arrive: closing reported twice,
    /// everything from another thread, or the reward after the closing.
    /// </summary>
    public enum CloseReport { Twice, OffTheMainThread, RewardAfterClose }

    [Theory]
    [InlineData(CloseReport.Twice, 1, 0)]
    [InlineData(CloseReport.OffTheMainThread, 1, 0)]
    [InlineData(CloseReport.RewardAfterClose, 0, 1)]
    public void AViewIsPaidOnceHoweverItsNoticesArrive(CloseReport report, int completions, int failures)
    {
        StartAndLoad();
        int completed = 0, failed = 0, thread = -1;
        // Shown through the manager, with the notices then sent by hand, so their order and thread
        // are under the test's control.
        Assert.True(Manager.ShowReward(() => { completed++; thread = Environment.CurrentManagedThreadId; }, () => failed++));
        int main = Environment.CurrentManagedThreadId;
        switch (report)
        {
            case CloseReport.Twice:
                Manager.OnRewardReceived();
                Manager.OnRewardedHidden();
                Manager.OnRewardedHidden();
                break;
            case CloseReport.OffTheMainThread:
                var manager = Manager; // the notices come from a thread that has no host of its own
                var other = new Thread(() => { manager.OnRewardReceived(); manager.OnRewardedHidden(); });
                other.Start();
                other.Join();
                // The other thread has finished, yet no action has run: notices are kept until the
                // main loop takes them up in Step below.
                Assert.Equal(0, completed);
                break;
            case CloseReport.RewardAfterClose:
                // Closing settles the view as unrewarded, so the reward that follows must not pay
                // or add a second outcome.
                Manager.OnRewardedHidden();
                Manager.OnRewardReceived();
                break;
        }
        Step(3);
        Assert.Equal((completions, failures), (completed, failed));
        // The action records its thread, which must be the one running the test. Where nothing
        // completed, the value stays at -1 and is not checked.
        if (completions > 0) Assert.Equal(main, thread);
    }

    [Fact]
    public void WithNothingLoadedShowingIsRefusedAndNoActionEverRuns()
    {
        // No time runs after this call, so no load can have finished when the advert is asked for.
        AdsBridge.InitAds();
        int ran = 0;
        Assert.False(AdsBridge.ShowRewardAds(() => ran++, () => ran++));
        Assert.True(Log.Contains("Ad not ready"));
        Assert.False(Log.Contains("Showing"));

        // A refused call while another view shows drops that view's actions as well as its own.
        StartAndLoad();
        Assert.True(AdsBridge.ShowRewardAds(() => ran++, () => ran++));
        Assert.False(AdsBridge.ShowRewardAds(() => ran++, () => ran++));
        // Long enough to earn the reward, so a count of zero shows that the actions were dropped
        // and not that the view was cut short.
        Run(6f);
        Assert.True(UIAutomation.Click(GameHost.Current, "AdClose"));
        Run(Platform.loadSeconds + 1f);
        Assert.Equal(0, ran);

        // Before adverts are started there is no bridge to show anything.
        Restart();
        Assert.False(AdsBridge.ShowRewardAds(() => ran++, () => ran++));
        Run(1f);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void TheCardCountsDownOnRealTimeAboveEveryScreenAndHoldsThePointer()
    {
        // The menu uses the bridge's own overlay order, so the advert has to lie above even that.
        // Its button covers nearly the whole canvas, and a click that fell through would be
        // counted.
        var menu = Canvas.Create("Dialogs", TorvikBridge.OverlaySortOrder);
        var under = UIStyle.Button("Under", menu.transform, "UNDER", Anchors.Center, Vector2.Zero, new(1900, 1060));
        int pressed = 0;
        under.onClick.AddListener(() => pressed++);
        StartAndLoad();
        Assert.True(AdsBridge.ShowRewardAds(null, null));
        // With game time stopped, the countdown can finish only on unscaled time.
        Time.timeScale = 0f;
        // The click by name is refused because the card covers the button; the click by position
        // checks the same through plain pointer input.
        Assert.False(UIAutomation.Click(GameHost.Current, "Under"));
        UIAutomation.ClickAt(GameHost.Current, new Vector2(640, 360));
        Assert.Equal(0, pressed);
        Assert.True(UIAutomation.Click(GameHost.Current, "AdPlay"));
        Assert.True(Manager.checkTimeAds);

        var caption = Platform.panel.closeCaption;
        // Half a second before the end the caption still offers skipping. One more second lands
        // half a second past the end, where caption and reward flag must both have changed.
        Run(Platform.viewSeconds - 0.5f);
        Assert.Equal(AdPanel.SkipCaption, caption.text);
        Assert.False(Manager.rewardCompletedFlag);
        Run(1f);
        Assert.Equal(AdPanel.CloseCaption, caption.text);
        Assert.True(Manager.rewardCompletedFlag);

        Assert.True(UIAutomation.Click(GameHost.Current, "AdClose"));
        // One frame lets the closed card give up the pointer before the button below is tried
        // again.
        Step();
        Assert.True(UIAutomation.Click(GameHost.Current, "Under"));
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void TheBackKeyOpensNothingUnderAnAdvert()
    {
        var quit = new GameObject(BackNavigator.QuitPanelName);
        // Starts hidden, so its active state shows whether the back key got through.
        quit.SetActive(false);
        var panel = quit.AddComponent<GameUI>();
        panel.Panel = quit;
        new GameObject("Back").AddComponent<BackNavigator>().PanelsToNavigate = [panel];
        StartAndLoad();
        Assert.True(AdsBridge.ShowRewardAds(null, null));
        var keys = ((HeadlessPlatform)GameHost.Current.Platform).Input.State;
        keys.KeysDown[(int)Key.Escape] = true;
        Step();
        // The key is released for a frame so that the later press counts as a new one.
        keys.KeysDown[(int)Key.Escape] = false;
        Step();
        Assert.False(quit.activeSelf);

        Assert.True(UIAutomation.Click(GameHost.Current, "AdClose"));
        GameHost.Current.RunUntil(() => !AdsBridge.IsShowing, 0.5f, "the advert closes");
        // The same key now opens the panel, which proves that the advert held it back earlier and
        // not a faulty setup.
        keys.KeysDown[(int)Key.Escape] = true;
        Step();
        Assert.True(quit.activeSelf);
    }

    [Fact]
    public void EveryViewReportsItsRevenueWithSixParametersAndShowingIsLogged()
    {
        StartWithBridge();
        // Read after the start, because identifiers that were not stored are made during it.
        string unit = Settings.GetString(AdSettings.RewardUnitKey);
        string networkApp = Settings.GetString(AdSettings.NetworkAppIdKey);
        // Revenue is given per view, while the logged cpm is per thousand: 0.0375 * 1000 = 37.5.
        // The event keeps the value per view.
        Platform.revenuePerView = 0.0375;
        Assert.True(AdsBridge.ShowRewardAds(null, null));
        Assert.True(Log.Contains("Showing"));
        Assert.True(Log.Contains("----------------------------- : " + unit));
        Assert.True(Log.Contains($"Attribution impression: network={AdPlatform.MediationName} app={networkApp} unit={unit} type=1 " +
            $"cpm=37.5 currency=USD mediation={AdPlatform.MediationName} rendered=True"));

        var events = ReadEvents(EventsPath);
        var names = Names(events);
        Assert.True(Array.IndexOf(names, "Show_Reward_Ads") >= 0);
        var ad = Assert.Single(events, e => e.GetProperty("name").GetString() == "ad_impression").GetProperty("params");
        var parameters = ad.EnumerateObject().Select(p => (p.Name, p.Value.ToString())).ToArray();
        // Compared as an ordered list, so a missing, extra or moved parameter fails.
        Assert.Equal(
        [
            ("ad_platform", AdPlatform.MediationName), ("ad_source", AdPlatform.HouseNetwork), ("ad_unit_name", unit),
            ("ad_format", "REWARDED"), ("value", "0.0375"), ("currency", "USD"),
        ], parameters);
    }

    [Fact]
    public void TheIdentifiersComeFromTheSettingsAndAreMadeOnceForAnInstallation()
    {
        Settings.SetString(AdSettings.RewardUnitKey, "00c0ffee1234abcd");
        var units = new List<string>();
        AdsBridge.InitAds();
        // InitAds runs again inside StartAndLoad, yet this list must end with a single request:
        // the second call may not start another load.
        Platform.LoadRequested += units.Add;
        StartAndLoad();
        Assert.Equal("00c0ffee1234abcd", Manager.adUnitIdReward);
        Assert.Equal(["00c0ffee1234abcd"], units);
        Assert.Equal(Manager.sdkKey, Platform.sdkKey);
        string key = Settings.GetString(AdSettings.SdkKeyKey), app = Settings.GetString(AdSettings.NetworkAppIdKey);
        // The identifiers that were made, not stored by the test, must pass the same check that
        // refuses unsound ones.
        Assert.Empty(AdSettings.Problems(key, Manager.adUnitIdReward, app));
        Assert.Equal(key, Manager.sdkKey);

        // The settings outlive the restart, so the second start must read the identifiers back and
        // not make new ones.
        Restart();
        AdsBridge.InitAds();
        Assert.Equal((key, app), (Manager.sdkKey, Manager.networkAppId));
        Assert.Equal("00c0ffee1234abcd", Manager.adUnitIdReward);
    }

    /// <summary>
    /// The refused values include upper-case digits, too few digits, a 16-character value ending in
    /// the non-hexadecimal g, and a key that is too short.
    /// </summary>
    [Theory]
    [InlineData(AdSettings.RewardUnitKey, "00C0FFEE1234ABCD")]
    [InlineData(AdSettings.RewardUnitKey, "c0ffee")]
    [InlineData(AdSettings.NetworkAppIdKey, "0123456789abcdeg")]
    [InlineData(AdSettings.SdkKeyKey, "short-key")]
    [InlineData(AdSettings.SdkKeyKey, "")]
    public void AnUnsoundStoredIdentifierLeavesAdvertsOffWithItsSettingNamed(string key, string value)
    {
        Settings.SetString(key, value);
        AdsBridge.InitAds();
        Run(5f);
        // The error must quote both the setting's name and the bad value, so that it can be found
        // and corrected.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"'{key}'") && e.Message.Contains($"'{value}'"));
        Assert.False(AdsBridge.IsRewardReady);
        Assert.False(AdsBridge.ShowRewardAds(() => Assert.Fail("ran"), () => Assert.Fail("ran")));
    }
}
