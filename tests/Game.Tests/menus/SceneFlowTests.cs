/*
 * Drives the splash, the loading scenes and the in-game loading cover frame by frame through the
 * test host, and feeds the tip and tutorial parsers good and broken JSON. Scenes must be
 * registered with SceneManager before a test loads them, and a loaded scene becomes active only as
 * the host steps. Waiting loops therefore step, look at the active scene or panel, and stop at a
 * frame limit, leaving the assertions after them to report a load that hangs. The parser tests
 * need no host and call Parse directly.
 */
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>Start-up: splash, loading scene, game scene; and the in-game loading cover.</summary>
public class SceneFlowTests : GameTest
{
    const float Frame = 1f / 60f;

    [Fact]
    public void TheSplashWaitsEightSecondsThenTheBarRunsToFullAndTheGameOpensOnTheMainMenu()
    {
        Scenes.Register();
        SceneManager.LoadScene(Scenes.Splash);
        Host.Step(2, Frame);
        var splash = SceneManager.GetActiveScene();
        Assert.Equal(Scenes.Splash, splash.name);
        Assert.NotNull(GameLoader.instance);
        Host.RunFor(3f, Frame);
        Assert.True(EngineObject.FindObjectOfType<SplashScreen>().ThrownCount > 0, "fighters are flying");

        // Together with the two opening frames this stops about 0.07 s short of SplashSeconds, and
        // the next 0.2 s crosses it, so the change is pinned from both sides.
        Host.RunFor(GameLoader.SplashSeconds - 3f - 0.1f, Frame);
        Assert.Equal(Scenes.Splash, SceneManager.GetActiveScene().name);
        Host.RunFor(0.2f, Frame);
        Assert.Equal(Scenes.Loading, SceneManager.GetActiveScene().name);

        var loader = EngineObject.FindObjectOfType<SceneLoader>();
        var shown = new List<string>();
        bool sawFullBeforeGame = false;
        // The limit of 900 frames is 15 s at 60 frames a second. The text is read before each
        // step, so the last sample comes from the loading scene while it is still active.
        for (int i = 0; i < 60 * 15 && SceneManager.GetActiveScene().name == Scenes.Loading; i++)
        {
            if (loader) shown.Add(loader.percentText.text);
            if (loader && loader.percentText.text == "100%") sawFullBeforeGame = true;
            Host.Step(1, Frame);
        }
        Assert.Equal(Scenes.Game, SceneManager.GetActiveScene().name);
        Assert.True(sawFullBeforeGame, "100% shows before the game scene is active");
        // int.Parse throws on anything but a whole number, so this also rules out texts such as
        // "12.5%".
        Assert.All(shown, s => Assert.InRange(int.Parse(s.TrimEnd('%')), 0, 100));
        Assert.Equal(MenuState.Main, UIController.instance.CurrentMenuState);
        Assert.True(UIController.instance.MainMenuObject.activeInHierarchy);
        Assert.NotNull(GameLoader.instance); // it survives the scene changes
    }

    [Fact]
    public void ASecondLoaderRemovesItselfAndAnUnknownSceneIsReported()
    {
        var first = new GameObject("GameLoader").AddComponent<GameLoader>();
        var second = new GameObject("GameLoader2").AddComponent<GameLoader>();
        // The step lets the second loader's removal take effect. Its reference is then tested as a
        // bool, which is how an engine object tells whether it still exists.
        Host.Step(1);
        Assert.Same(first, GameLoader.instance);
        Assert.False(second);
        // This test registers no scene, so the request for 'Menu' must end in a log entry and not
        // in an exception, which would fail the test here.
        first.LoadSceneMenu();
        Host.Step(1);
        Assert.True(Log.Contains("There is no scene 'Menu' to load"));
    }

    [Fact]
    public void TheProgressBarShowsFullOnlyOnceTheFakeRunReachesNinetyPercentEvenWhenTheLoadIsFaster()
    {
        SceneManager.Register("Target", _ => new GameObject("TargetMarker"));
        var loader = SceneLoader.Build();
        loader.sceneToLoad = "Target";
        int steps = 0;
        string last = "";
        while (SceneManager.GetActiveScene().name != "Target" && steps < 2000)
        {
            Host.Step(1, Frame);
            // Read only while "Target" is not yet active, so last ends up holding the text of the
            // final frame before the switch.
            if (SceneManager.GetActiveScene().name != "Target") last = loader.percentText.text;
            steps++;
        }
        Assert.Equal("100%", last);
        // Time is counted in whole frames, so the lower bound gives way by 0.05 s, which is three
        // frames of 1/60 s.
        Assert.InRange(steps * Frame, 10 * SceneLoader.StepSeconds - 0.05f, 91 * SceneLoader.StepSeconds);
        Assert.NotNull(GameObject.Find("TargetMarker"));
    }
}

public class LoadingInGameTests : GameTest
{
    readonly LoadingInGame _loading;

    public LoadingInGameTests()
    {
        _loading = LoadingInGame.Create(Canvas.Create().transform, ["Stand in the shade."]);
        Host.Step(1);
    }

    public override void Dispose()
    {
        // The time scale is static and one case leaves it at 0, so it is put back before the base
        // class tears down.
        Time.timeScale = 1f;
        base.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TheBarFillsOnRealTimeThenRunsTheActionAndHides(float timeScale)
    {
        int ran = 0;
        _loading.FakeShow(() => ran++);
        Assert.True(_loading.gameObject.activeSelf);
        Time.timeScale = timeScale;
        var seen = new List<string>();
        for (int i = 0; i < 120 && _loading.gameObject.activeSelf; i++)
        {
            Host.Step(1);
            // Set again after each step, so that the next frame runs at the case's scale even if
            // the step changed it. At 0 only real time can move the bar.
            Time.timeScale = timeScale;
            // Read after the step, so the last entry is the text left behind in the very step that
            // hid the panel.
            seen.Add(_loading.lbLoad.text);
        }
        Assert.False(_loading.gameObject.activeSelf);
        Assert.Equal(1, ran);
        Assert.Equal("100%", seen[^1]);
        Assert.Equal(1f, _loading.progressBar.fillAmount);
        Assert.InRange(_loading.duration, LoadingInGame.MinDuration, LoadingInGame.MaxDuration);
        Assert.All(seen, s => Assert.InRange(int.Parse(s.TrimEnd('%')), 0, 100));
    }

    [Fact]
    public void WithoutAnActionItOnlyHidesAndASingleTipShowsEveryTime()
    {
        // Several rounds with a list of one tip: a choice that refused to repeat the previous tip
        // would have nothing to show from the second round on.
        for (int round = 0; round < 3; round++)
        {
            _loading.FakeShow();
            Host.Step(1);
            Assert.Equal("Stand in the shade.", _loading.tipsText.text);
            Host.RunFor(2f);
            Assert.False(_loading.gameObject.activeSelf);
        }
    }

    /// <summary>
    /// The fraction is held to 0 to 1 and then rounded, not cut off: 0.999 is 99.9 and shows 100%,
    /// 0.004 is 0.4 and shows 0%, while -0.2 and 1.7 land on the ends.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, "0%")]
    [InlineData(0.004f, "0%")]
    [InlineData(0.505f, "50%")] // halves go to the even neighbour
    [InlineData(0.999f, "100%")]
    [InlineData(1.7f, "100%")]
    public void PercentagesAreWholeAndNeverAboveAHundred(float fraction, string shown) =>
        Assert.Equal(shown, LoadingInGame.Percent(fraction));
}

/// <summary>
/// Checks the shipped content files against the parsers, then the parsers' messages against small
/// broken texts.
/// </summary>
public class MenuContentTests
{
    [Fact]
    public void TheShippedTipsAndTutorialsRead()
    {
        var root = Resources.ContentRoot;
        var tips = Tips.Parse(File.ReadAllText(Path.Combine(root, Tips.FileName)), Tips.FileName);
        Assert.All(tips, t => Assert.InRange(t.Length, 10, 110)); // one line on the loading panel
        Assert.Equal(tips.Length, tips.Distinct().Count());
        var pages = TutorialTexts.Parse(File.ReadAllText(Path.Combine(root, TutorialTexts.FileName)), TutorialTexts.FileName);
        Assert.NotEmpty(pages.Campaign.Steps);
        Assert.NotEmpty(pages.Sandbox.Steps);
    }

    /// <summary>
    /// Columns count from 1 and list entries from 0: in the second case the 3 is the 17th character
    /// and the second entry, hence column 17 and tips[1].
    /// </summary>
    [Theory]
    [InlineData("[]", "line 1, column 1: expected an object")]
    [InlineData("{\"tips\": [\"ok\", 3]}", "line 1, column 17, 'tips[1]': expected a text, found number 3")]
    [InlineData("{\"tips\": [\"ok\"", "malformed JSON")]
    [InlineData("{\"tips\": [], \"tips\": [\"a\"]}", "the key \"tips\" appears twice")]
    [InlineData("{\"tips\": [\"a\"], \"tip\": 1}", "unknown key \"tip\"")]
    public void ABrokenTipsFileIsNamedWithTheCulprit(string json, string message)
    {
        // The file name is passed only to label the error; the JSON comes from the case and
        // nothing is read from disk.
        var e = Assert.Throws<ContentException>(() => Tips.Parse(json, "tips.json"));
        Assert.StartsWith("tips.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// These cases are all well-formed JSON, so the refusal comes from the expected shape: a
    /// missing part, an empty step list, a number for a title.
    /// </summary>
    [Theory]
    [InlineData("{\"campaign\": {\"title\": \"C\", \"steps\": [\"a\"]}}", "\"sandbox\" is missing")]
    [InlineData("{\"campaign\": {\"title\": \"C\", \"steps\": []}, \"sandbox\": {\"title\": \"S\", \"steps\": [\"a\"]}}", "'campaign.steps': needs at least one step")]
    [InlineData("{\"campaign\": {\"title\": 5, \"steps\": [\"a\"]}, \"sandbox\": {\"title\": \"S\", \"steps\": [\"a\"]}}", "'campaign.title': expected a text")]
    public void ABrokenTutorialFileIsNamedWithTheCulprit(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => TutorialTexts.Parse(json, "tutorials.json"));
        Assert.StartsWith("tutorials.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
