/*
 * Checks that the player's switches, the settings store and the things they control agree: music,
 * sound effects, colour grading, camera shake, grid and shadows. Build creates the audio, camera
 * and option panel, which read the store as they start, so a test writes its stored values before
 * calling it. Afterwards tests click switches or call the audio directly, step the host and
 * compare the panel's flags with the live state. Game, RenderSettings, UIController.MenuState and
 * Time.timeScale are static, so they are shared by whatever a test builds. Further tests cover
 * loop seams, unit sounds and a particle effect that freezes itself.
 */
using System.Numerics;
using System.Text.Json;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.services;

namespace Brawlfield.Game.Tests.Menus;

public class SettingsAudioTests : GameTest
{
    /// <summary>
    /// Memory is read through a replaceable function. Fixing it here keeps the first-run shadow
    /// choice independent of the machine; a test that needs another amount replaces it before
    /// Build.
    /// </summary>
    public SettingsAudioTests() => Setting.deviceMemoryMB = () => 8000;

    /// <summary>The game scene's audio and options, the way the game builds them: audio first, then the camera rig, then the panel.</summary>
    static (AudioManager audio, OptionPanel panel, CameraShake shake) Build()
    {
        var audio = AudioManager.Create();
        var shake = new GameObject("Camera").AddComponent<CameraShake>();
        var panel = OptionPanel.Create(Canvas.Create("GameCanvas").transform);
        return (audio, panel, shake);
    }

    /// <summary>
    /// Parses the settings file itself instead of asking Settings, so a value that is set but not
    /// yet flushed is caught. A missing key throws and fails the test.
    /// </summary>
    static int OnDisk(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Settings.FilePath));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }

    /// <summary>
    /// A null case stores nothing and so shows the default, which is on for SFX and Graphic. Values
    /// such as 2, -1 and 5 count as off and must come back as 0.
    /// </summary>
    [Theory]
    [InlineData("BGM", 2, false)]
    [InlineData("BGM", 1, true)]
    [InlineData("SFX", -1, false)]
    [InlineData("SFX", null, true)]
    [InlineData("Graphic", 0, false)]
    [InlineData("Graphic", null, true)]
    [InlineData("CameraShake", 5, false)]
    [InlineData("ShowGrid", 0, false)]
    [InlineData("ShowGrid", 1, true)]
    public void AStoredSwitchIsOnOnlyAtOneAndIsWrittenBackAsZeroOrOne(string key, int? stored, bool on)
    {
        if (stored is int v) Settings.SetInt(key, v);
        var (audio, _, shake) = Build();
        // The fallback of -9 in the next check matches neither 0 nor 1, so a key that was never
        // written back cannot pass for a switch that is off.
        Host.Step(1);

        // Written back and flushed: the file already holds it.
        Assert.Equal(on ? 1 : 0, Settings.GetInt(key, -9));
        Assert.Equal(on ? 1 : 0, OnDisk(key));
        bool applied = key switch
        {
            "BGM" => audio.bgm.enabled,
            "SFX" => audio.fx.enabled && Game.sfx,
            "Graphic" => RenderSettings.colorGrading,
            "CameraShake" => shake.enabled,
            _ => Game.showGrid,
        };
        Assert.Equal(on, applied);
    }

    [Fact]
    public void WithMusicOffNoTrackStartsAndTurningItOnWaitsForTheNextRequest()
    {
        // Both tracks are asked for before any music is requested. Track returns the same clip on
        // later calls, which the Same check further down relies on.
        GameMusic.Track(1);
        GameMusic.Track(2);
        Settings.SetInt(Setting.BGMKey, 0);
        var (audio, panel, _) = Build();
        // Taken after Build, so the comparison shows that the refused request left the current
        // track number alone.
        int before = AudioManager.CurrentBGM;
        AudioManager.PlayBGM(1, true);
        Host.Step(2);
        Assert.False(audio.bgm.isPlaying);
        Assert.Equal(before, AudioManager.CurrentBGM);

        panel.Show();
        Host.Step(1);
        Assert.True(UIAutomation.Click(Host, "BGMSwitch"));
        // Switching on only enables the source. The request made while music was off is not
        // remembered, so it stays silent until PlayBGM is called again.
        Host.Step(5);
        Assert.True(panel.settingPanel.bgmEnabled);
        Assert.True(audio.bgm.enabled);
        Assert.False(audio.bgm.isPlaying);
        Assert.Equal(1, Settings.GetInt(Setting.BGMKey));

        // The 3f is the position in seconds to start from; two steps later the track may have
        // moved on by at most half a second.
        AudioManager.PlayBGM(2, 3f, true);
        Host.Step(2);
        Assert.True(audio.bgm.isPlaying);
        Assert.Same(GameMusic.Track(2), audio.bgm.clip);
        Assert.InRange(AudioManager.CurrentTimeBGM(), 3f, 3.5f);

        // Off stops the playing track.
        Assert.True(UIAutomation.Click(Host, "BGMSwitch"));
        Host.Step(1);
        Assert.False(audio.bgm.isPlaying);
        Assert.Equal(0, Settings.GetInt(Setting.BGMKey));
    }

    [Fact]
    public void TheTutorialHoldsTheMusicWhereItIsAndLetsItGoOn()
    {
        GameMusic.Track(0);
        var (audio, _, _) = Build();
        // No PlayBGM call is needed: with nothing stored music is on, and it starts by itself once
        // the host runs.
        Host.RunFor(0.5f);
        Assert.True(audio.bgm.isPlaying);
        AudioManager.PauseAll();
        float held = AudioManager.CurrentTimeBGM();
        Host.RunFor(1f);
        // Exact equality is intended, since a held track must not advance at all during the second
        // that passes.
        Assert.Equal(held, AudioManager.CurrentTimeBGM());
        AudioManager.ResumeAll();
        Host.RunFor(1f);
        Assert.True(audio.bgm.isPlaying);
        Assert.InRange(AudioManager.CurrentTimeBGM(), held + 0.9f, held + 1.1f);
    }

    [Fact]
    public void InterfaceSoundsPlayOnlyWithSoundEffectsOnAndGoOnWhilePaused()
    {
        var (audio, panel, _) = Build();
        var mixer = Host.GetSystem<AudioSystem>().Mixer;
        // A mode other than Main makes the opening panel stop game time, which the test needs in
        // order to show that interface sounds run on regardless.
        UIController.MenuState = MenuState.Sandbox;
        panel.Show();
        Host.Step(1);
        Assert.Equal(0f, Time.timeScale);
        // Voices are counted relative to this number, so whatever is already sounding does not
        // disturb the checks.
        int idle = mixer.ActiveVoices;
        AudioManager.PlaySfx(AudioManager.SfxUnitPlaced);
        Assert.Equal(idle + 1, mixer.ActiveVoices);
        Host.Step(30);
        Assert.Equal(idle, mixer.ActiveVoices); // it played to its end with the game stopped

        panel.settingPanel.OnSFXToggleChanged(false);
        AudioManager.PlaySfx(AudioManager.SfxButton);
        Assert.Equal(idle, mixer.ActiveVoices);
        Assert.False(Game.sfx);
        Assert.False(audio.fx.enabled);
    }

    /// <summary>
    /// The limit is inclusive: 3000 MB turns shadows on and 2999 leaves them off.
    /// </summary>
    [Theory]
    [InlineData(2999, false)]
    [InlineData(3000, true)]
    public void TheFirstRunChoosesShadowsByMemoryAndLaterRunsKeepTheChoice(long mb, bool shadows)
    {
        Setting.deviceMemoryMB = () => mb;
        Build();
        Assert.Equal(shadows, RenderSettings.shadows);
        Assert.Equal(shadows ? 1 : 0, OnDisk(Setting.ShowShadowsKey));
        Assert.Equal(1, OnDisk(Setting.FirstRunKey));

        // The same player on a machine with the other amount of memory keeps what was chosen.
        Setting.deviceMemoryMB = () => shadows ? 1000 : 16000;
        // The second run sees 1000 MB if shadows were on and 16000 MB if they were off. A fresh
        // choice would give the opposite result, so only the stored one can pass.
        using (Restart())
        {
            var (_, panel, _) = Build();
            Assert.Equal(shadows, RenderSettings.shadows);
            Assert.Equal(shadows, panel.settingPanel.showShadowsEnabled);
            Assert.Equal(shadows, panel.settingPanel.showShadowsToggle.isOn);
        }
    }

    /// <summary>
    /// Ends the fixture's host before starting another on the same data folder, so the settings
    /// file carries over. The caller owns the new host and disposes it. Host is not reassigned, so
    /// code inside the using block must not step it.
    /// </summary>
    GameHost Restart()
    {
        Host.Dispose();
        return new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir, Seed = 99, MultithreadedPhysics = false });
    }

    [Fact]
    public void EverySwitchTurnedOffByThePlayerStaysOffAfterARestart()
    {
        var (_, panel, _) = Build();
        panel.Show();
        Host.Step(1);
        // Every switch starts on here, so one click turns it off. The key is passed as the
        // assertion's message to name the switch that failed.
        foreach (var (key, _) in Setting.Rows) Assert.True(UIAutomation.Click(Host, key + "Switch"), key);
        // The knob needs some frames to slide, so its position is compared only after these steps.
        Host.Step(15);
        var knob = panel.settingPanel.bgmSwitch;
        Assert.Equal(panel.settingPanel.off, knob.position);
        // Child 1 is the picture for on and child 0 the one for off; exactly one of them shows.
        Assert.False(panel.settingPanel.bgmTrans.GetChild(1).gameObject.activeSelf);
        Assert.True(panel.settingPanel.bgmTrans.GetChild(0).gameObject.activeSelf);

        using (Restart())
        {
            // These statics outlive the restart and are already false from the clicks. Raising
            // them first proves that the false values below were applied from the store.
            Game.sfx = Game.showGrid = true;
            var (audio, again, shake) = Build();
            var s = again.settingPanel;
            Assert.Equal([false, false, false, false, false, false],
                [s.bgmEnabled, s.sfxEnabled, s.graphicEnabled, s.cameraShakeEnabled, s.showGridEnabled, s.showShadowsEnabled]);
            Assert.Equal([false, false, false, false, false, false],
                [audio.bgm.enabled, Game.sfx, RenderSettings.colorGrading, shake.enabled, Game.showGrid, RenderSettings.shadows]);
            Assert.False(s.sfxToggle.isOn);
            Assert.Equal(s.off, s.showShadowsSwitch.position);
        }
    }

    [Theory]
    [InlineData(MenuState.Main, false)]
    [InlineData(MenuState.Campaign, true)]
    [InlineData(MenuState.Sandbox, false)]
    [InlineData(MenuState.Online, true)]
    public void ThePanelPausesInAModeButNotInTheMainMenuAndClosingResumes(MenuState mode, bool privacyOptions)
    {
        // The pause flag lives on this controller, so it has to exist before the panel is shown.
        var ui = new GameObject("UIController").AddComponent<UIController>();
        var (_, panel, _) = Build();
        TorvikBridge.PORS = privacyOptions;
        UIController.MenuState = mode;
        // Switched on beforehand so that both outcomes can be seen: Main has to hide the button,
        // while Online has to leave it showing.
        panel.tutorialBtn.gameObject.SetActive(true);
        bool inMode = mode != MenuState.Main;

        panel.Show();
        Host.Step(3);
        Assert.Equal(inMode, ui.pause);
        Assert.Equal(inMode ? 0f : 1f, Time.timeScale);
        Assert.Equal(inMode ? "Pause" : "Options", panel.topText.text);
        Assert.Equal(inMode, panel.resumeBtn.gameObject.activeSelf);
        Assert.Equal(inMode, panel.backBtn.gameObject.activeSelf);
        Assert.Equal(mode != MenuState.Main, panel.tutorialBtn.gameObject.activeSelf); // Online leaves it as it was
        Assert.Equal(privacyOptions, panel.gdprBtn.gameObject.activeSelf);
        Assert.Equal(!inMode, panel.fullscreenBtn.gameObject.activeSelf);
        // The card closes around the buttons on show: none stands alone at the bottom of empty room.
        var box = panel.box.rect;
        var shown = new[] { panel.fullscreenBtn, panel.tutorialBtn, panel.gdprBtn, panel.backBtn, panel.resumeBtn }
            .Where(b => b.gameObject.activeSelf).Select(b => b.uiRect.rect).ToList();
        // Rectangles are in scaled units with y growing downwards, so Margin is multiplied by the
        // canvas scale. The extra 1 allows for rounding.
        Assert.InRange(box.Bottom - shown.Max(r => r.Bottom), 0f, (OptionPanel.Margin + 1f) * panel.box.canvasScale);
        // Buttons stand in pairs, so an odd one out is centred. Sandbox shows tutorial, back and
        // resume, which puts resume in the middle; Campaign shows four and skips this check.
        if (shown.Count % 2 == 1) Assert.Equal(box.Center.X, shown[^1].Center.X, 1);
        // The version stays in the margin below them, inside the card.
        var version = panel.versionText.uiRect.rect;
        Assert.Equal($"Brawlfield {Application.version}", panel.versionText.text);
        Assert.InRange(version.Y, shown.Max(r => r.Bottom), box.Bottom - version.Height);

        Assert.True(UIAutomation.Click(Host, "CloseBtn"));
        Host.Step(2);
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(ui.pause);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TheGridSwitchShowsAndHidesThePlacementLineOfTheMap()
    {
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        var ui = new GameObject("UIController").AddComponent<UIController>();
        // The map has to be loaded before MapController.instance is read below, and loading comes
        // after the resources manager has been created.
        ui.LoadMap(0);
        var (_, panel, _) = Build();
        Host.Step(1);
        var line = MapController.instance.line;
        Assert.False(line.activeSelf, "no placement screen, no line");
        UIController.MenuState = MenuState.Sandbox;
        // No step follows before the check: adding the component is enough by itself to bring out
        // the line.
        new GameObject("Placement").AddComponent<ChangeIcon>();
        Assert.True(line.activeSelf);
        panel.Show();
        Host.Step(1);
        Assert.True(UIAutomation.Click(Host, "ShowGridSwitch"));
        Assert.False(line.activeSelf);
        Assert.False(Game.showGrid);
        Assert.True(UIAutomation.Click(Host, "ShowGridSwitch"));
        Assert.True(line.activeSelf);
        Assert.True(Game.showGrid);
    }

    [Fact]
    public void OpeningThePanelBringsTheSwitchesBackToTheStore()
    {
        var (audio, panel, _) = Build();
        // Written behind the panel's back (another screen, a crash between writes): showing it reapplies the store.
        Settings.SetInt(Setting.SFXKey, 0);
        Settings.SetInt(Setting.ShowGridKey, 0);
        panel.Show();
        Host.Step(15);
        var s = panel.settingPanel;
        Assert.False(s.sfxEnabled);
        Assert.False(Game.sfx);
        Assert.False(audio.fx.enabled);
        // The grid switch only moves; the grid itself is left as it was.
        Assert.Equal(s.off, s.showGridSwitch.position);
        Assert.True(Game.showGrid);
        // For the grid the flag stays true while the knob stands at off, so here one cannot be
        // read from the other.
        Assert.True(s.showGridEnabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AMusicTrackLoopsWithoutAClick(int id)
    {
        var data = GameMusic.Track(id).Data;
        // A silent track would pass both seam checks, so loudness is tested first.
        Assert.True(AudioTest.Rms(data) > 0.05f, "the track is nearly silent");
        // Across the seam the wave carries on its course: the first sample is where the last two point to.
        float expected = data[^1] + (data[^1] - data[^2]);
        // If the track ends on 0.10 and 0.12, the line through them leads to 0.14, and the first
        // sample must lie within 0.01 of that.
        Assert.True(MathF.Abs(data[0] - expected) < 0.01f, $"the loop jumps by {data[0] - expected} at its seam");
        // The same test from the other side: the slope of the first two samples is carried one
        // step back and must meet the last sample.
        expected = data[0] - (data[1] - data[0]);
        Assert.True(MathF.Abs(data[^1] - expected) < 0.01f, $"the loop jumps by {data[^1] - expected} at its seam");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnitSoundsFollowTheSoundEffectsSwitch(bool sfx)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero);
        Host.RunFor(1.2f); // a fighter takes no damage in its first second
        var mixer = Host.GetSystem<AudioSystem>().Mixer;
        Game.sfx = sfx;
        // No host step follows until the voices are counted again, so none of the sounds can end
        // in between and each one adds exactly one voice.
        int idle = mixer.ActiveVoices;
        unit.TakeDamage(10f, Vector3.UnitX, "sword", unit.transform.position, 10f);
        SoundBanks.Play(unit.charSound, SoundBanks.europe, 2);
        unit.TakeDamage(1000f, Vector3.UnitX, "sword", unit.transform.position, 1000f);
        Assert.Equal(sfx ? 4 : 0, mixer.ActiveVoices - idle); // hurt, cannon, hurt and death
    }
}

internal static class AudioTest
{
    /// <summary>
    /// Root mean square of the samples, summed in double so that long tracks keep their precision.
    /// An empty span gives 0, because the divisor is never below 1.
    /// </summary>
    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * (double)x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }
}

/// <summary>
/// Follows one effect through two showings to see that the delay, the play time and the freeze
/// start afresh with each activation.
/// </summary>
public class PauseParticleTests : GameTest
{
    [Fact]
    public void TheEffectPlaysAfterAMomentThenFreezesEachTimeItShows()
    {
        var go = new GameObject("Fireworks");
        // Inactive while it is put together, so the components do not start before their fields
        // are set.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.rateOverTime = 40f;
        ps.startLifetime = 5f;
        var freeze = go.AddComponent<PauseParticle>();
        freeze.particleSystem = ps;
        freeze.timeStop = 0.5f;

        for (int shown = 0; shown < 2; shown++)
        {
            // Removes the particles frozen in the round before; otherwise the check for zero would
            // fail the second time.
            ps.Clear();
            go.SetActive(true);
            Host.RunFor(0.06f, 0.02f);
            Assert.Equal(0, ps.particleCount);
            Host.RunFor(0.3f, 0.02f);
            Assert.True(ps.isPlaying && !ps.isPaused);
            Host.RunFor(0.4f, 0.02f);
            Assert.True(ps.isPaused);
            int frozen = ps.particleCount;
            // At 40 particles a second, half a second of play gives about 20; the range allows for
            // whole steps. With a lifetime of 5 s none has died by then.
            Assert.InRange(frozen, 15, 25);
            // An effect still running would emit about 40 more in this second, so an unchanged
            // count proves the freeze.
            Host.RunFor(1f, 0.02f);
            Assert.Equal(frozen, ps.particleCount);
            go.SetActive(false);
        }
    }
}
