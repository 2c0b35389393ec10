using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.menus;

/// <summary>The start-up sequencer: it lives from the splash to the end of the run, waits out the splash and brings on
/// the loading scene. A second loader in a later scene removes itself at once.</summary>
public class GameLoader : Behaviour
{
    public static GameLoader instance { get => PerHost<GameLoader>.Value; set => PerHost<GameLoader>.Value = value; }

    public const float SplashSeconds = 8f;

    protected override void Awake()
    {
        if (!RunSingleton.Claim(this)) return;
        StartCoroutine(ToMenuSceneGame());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public System.Collections.IEnumerator ToMenuSceneGame()
    {
        yield return new WaitForSeconds(SplashSeconds);
        yield return SplashToLoading();
    }

    public System.Collections.IEnumerator SplashToLoading() => LoadYourAsyncScene(Scenes.Loading);

    public System.Collections.IEnumerator LoadingToMenu() => LoadYourAsyncScene(Scenes.Game);

    public void LoadSceneLoading() => LoadScene("Loading");

    public void LoadSceneMenu() => LoadScene("Menu");

    public void LoadScene(string sceneName) => StartCoroutine(LoadYourAsyncScene(sceneName));

    /// <summary>Loads <paramref name="sceneName"/> in place of the current scene and ends on the frame the load is done.
    /// A scene the game does not have is reported and nothing loads.</summary>
    public System.Collections.IEnumerator LoadYourAsyncScene(string sceneName)
    {
        if (!SceneManager.IsRegistered(sceneName))
        {
            Log.Error($"There is no scene '{sceneName}' to load");
            yield break;
        }
        var op = SceneManager.LoadSceneAsync(sceneName);
        while (!op.isDone) yield return null;
    }

    public void MenuScene() { }
}

/// <summary>The scenes of the game and how each is built.</summary>
public static class Scenes
{
    public const string Splash = "Splash", Loading = "LoadingScene", Game = "Game";

    /// <summary>Registers the splash, the loading scene and the game scene with the host's scene manager.</summary>
    public static void Register()
    {
        SceneManager.Register(Splash, _ => SplashScreen.Build());
        SceneManager.Register(Loading, _ => SceneLoader.Build());
        // The data files are read on the loader's worker thread while the bar runs; the scene itself is built on the main one.
        GameContent content = null;
        SceneManager.Register(Game, _ => GameScene.BuildOrReport(content), report =>
        {
            // A fault here is met again, and reported, when the scene is built on the main thread.
            try { content = GameContent.Read(); }
            catch (ContentException) { content = null; }
            report(1f);
        });
    }
}

/// <summary>The text content the game scene shows: loading tips and tutorial pages.</summary>
public sealed record GameContent(string[] TipList, TutorialTexts Tutorials)
{
    public static GameContent Read() => new(Tips.Load(), TutorialTexts.Load());
}
