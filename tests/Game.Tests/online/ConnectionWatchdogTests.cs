/*
 * Runs a ConnectionWatchdog against a real loopback server and checks when it opens the disconnect
 * dialog, when it declares the match lost and when it lets the game go on. The constructor wires
 * up the probe, the watchdog, a dialog with its countdown text and a loss counter, then steps
 * until the first request is answered. Each test starts the watch with Watch, switches the
 * server's mode at chosen moments and advances with To, whose times count from that start. The
 * timetable under test is a check every 5 s, three retries a second apart, then a 15 s countdown.
 */
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.online;
using Modes = Brawlfield.Game.Tests.Online.LoopbackServer.Modes;

namespace Brawlfield.Game.Tests.Online;

public class ConnectionWatchdogTests : GameTest
{
    /// <summary>Menus that only count how often the game was resumed.</summary>
    sealed class CountingMenus : IMenus
    {
        public int resumed;
        public MenuState CurrentMenuState => MenuState.Online;
        public void MoveMode(MenuState mode) { }
        public void SwitchMode(bool active) { }
        public void BackToMenu() { }
        public void Back() { }
        public void DestroyCurrentMap() { }
        public bool LoadMap(int worldID) => true;
        public void CheckShowRate() { }
        public void PlayOnlineMode() { }
        public void ResumeGame() => resumed++;
    }

    readonly LoopbackServer _server = new();
    readonly CountingMenus _menus = new();
    readonly ConnectivityProbe _probe;
    readonly ConnectionWatchdog _dog;
    readonly GameObject _dialog;
    readonly Text _count;
    int _lost;
    /// <summary>Game time when the watch started.</summary>
    float _t0;

    public ConnectionWatchdogTests()
    {
        // The full name is needed because inside this namespace a plain Menus would bind to the
        // Brawlfield.Game.Tests.Menus namespace.
        global::Brawlfield.Game.foundation.Menus.Current = _menus;
        // Stored before the probe is added, since the probe sends its first request as it starts.
        Settings.SetString(ConnectivityProbe.AddressKey, _server.Address);
        var root = new GameObject("Online");
        _probe = root.AddComponent<ConnectivityProbe>();
        _dog = root.AddComponent<ConnectionWatchdog>();
        _dialog = new GameObject("DisconnectDialog");
        _dialog.SetActive(false);
        _count = new GameObject("TimeToCount").AddComponent<Text>();
        _count.transform.SetParent(_dialog.transform, false);
        _dog.probe = _probe;
        _dog.disconnectDialog = _dialog;
        _dog.timeToCount = _count;
        _dog.onLost = () => _lost++;
        Host.StepWith(_probe);
        Host.StepWith(_probe);
        // Stops a test early if the starting state is wrong; the expected times below mean nothing
        // without a probe that begins connected.
        Assert.True(_probe.isConnected, "the server did not answer the probe's first request");
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    void Watch()
    {
        _dog.StartWatch();
        _t0 = Time.time;
    }

    void To(float sinceStart) => Host.RunTo(_probe, _t0 + sinceStart);

    /// <summary>The dialog is up at <paramref name="opens"/> seconds after the start, not a tenth before.</summary>
    void DialogOpensAt(float opens)
    {
        To(opens - 0.1f);
        Assert.False(_dialog.activeSelf, $"the dialog was up before {opens} s");
        To(opens + 0.1f);
        Assert.True(_dialog.activeSelf, $"the dialog was not up at {opens} s");
        // About 14.9 s are left a tenth after the opening, which rounds to 15.
        Assert.Equal("15", _count.text);
    }

    [Fact]
    public void AServerSwitchedOffMidWatchLosesTheMatchAfterThreeRetriesAndTheCountdownAndNotBefore()
    {
        Watch();
        To(10.5f); // two good checks, at 5 s and 10 s
        Assert.False(_dialog.activeSelf);
        Assert.Equal(0, _dog.disconnectCount);
        _server.Mode = Modes.Off;

        // The next check (15 s) fails, then three retries a second apart: the dialog at 18 s.
        DialogOpensAt(18f);
        Assert.Equal(ConnectionWatchdog.QuickRetries, _dog.disconnectCount);
        To(25.25f);
        Assert.Equal("8", _count.text); // 7.75 s left, shown rounded

        // The countdown runs from 18 s to 33 s, so the loss is bracketed a tenth of a second on
        // either side.
        To(32.9f);
        Assert.Equal(0, _lost);
        Assert.True(_dialog.activeSelf);
        To(33.1f);
        Assert.Equal(1, _lost);
        Assert.False(_dialog.activeSelf);
        Assert.Equal(1, _menus.resumed);
        Assert.False(_dog.Watching);

        // An unchanged count over the next 30 s shows that the watch sends no more requests after
        // the loss, and that the loss is reported only once.
        int asked = _probe.completed;
        Host.RunFor(_probe, 30f);
        Assert.Equal((1, 1, asked), (_lost, _menus.resumed, _probe.completed));
    }

    [Fact]
    public void AServerBackInsideTheCountdownResumesTheGameAndWatchingGoesOnWithoutQuickRetries()
    {
        Watch();
        To(0.5f);
        _server.Mode = Modes.Off;
        DialogOpensAt(8f); // fails at 5 s, retries at 6, 7 and 8

        To(13.5f);
        _server.Mode = Modes.Answer;
        To(14.9f);
        Assert.True(_dialog.activeSelf); // the request sent at 13 s was refused
        To(15.1f);
        Assert.False(_dialog.activeSelf);
        Assert.Equal(1, _menus.resumed);

        int asked = _probe.completed;
        To(55.5f);
        Assert.True(_dog.Watching);
        Assert.False(_dialog.activeSelf);
        Assert.Equal(0, _lost);
        // The checks after the recovery fall at 20, 25, 30 and so on to 55 s, which makes eight.
        Assert.Equal(asked + 8, _probe.completed); // a check every 5 s

        // The retries were used up in this run: the first failed check opens the dialog.
        _server.Mode = Modes.Off;
        // With fresh retries the dialog would wait until 63 s; it opens at 60 s, and the countdown
        // then ends at 75 s.
        DialogOpensAt(60f);
        To(74.9f);
        Assert.Equal(0, _lost);
        To(75.1f);
        Assert.Equal(1, _lost);
    }

    [Fact]
    public void APausedGameSeesTheCountdownRunOutInRealTimeButLosesOnlyAsGameTimeRuns()
    {
        _server.Mode = Modes.Off;
        Watch();
        DialogOpensAt(8f);

        Time.timeScale = 0f;
        // Game time stands still, yet the text falls: 14.9 s less 5.25 s leaves 9.65 s, shown as
        // 10. After 20 s more it stays at 0 and does not go negative.
        Host.RunFor(_probe, 5.25f);
        Assert.Equal("10", _count.text);
        Host.RunFor(_probe, 20f);
        Assert.Equal("0", _count.text);
        Assert.Equal(0, _lost);
        Assert.True(_dialog.activeSelf);

        Time.timeScale = 1f;
        float resumedAt = Time.time; // game time stood still at 8.1 s
        // The dialog had used 0.1 s of its 15 s of game time before the pause, so the loss is due
        // 14.9 s after resuming, between these two stops.
        Host.RunTo(_probe, resumedAt + 14.8f);
        Assert.Equal(0, _lost);
        Host.RunTo(_probe, resumedAt + 15f);
        Assert.Equal(1, _lost);
    }

    [Fact]
    public void StoppingTheWatchClosesTheDialogAndNothingFollows()
    {
        _server.Mode = Modes.Off;
        Watch();
        DialogOpensAt(8f);
        To(10f);
        _dog.StopWatch();

        Assert.False(_dialog.activeSelf);
        Host.StepWith(_probe); // a request already out still lands
        int asked = _probe.completed;
        // The text is kept to show that the countdown stops with the watch and does not run on
        // behind the closed dialog.
        var shown = _count.text;
        Host.RunFor(_probe, 40f);
        Assert.Equal((0, 0, asked, shown), (_lost, _menus.resumed, _probe.completed, _count.text));
        Assert.False(_dog.Watching);
    }
}
