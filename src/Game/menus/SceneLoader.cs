using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The progress screen of the loading scene. The bar climbs in random steps of 100 ms to 90% whatever the real
/// load does, shows "100%", waits for the real load if that is slower, and then lets the new scene in.</summary>
public class SceneLoader : Behaviour
{
    [Authored]
    public Text percentText;
    [Authored]
    public Image progressBar;
    public float realProgress;
    public float fakeProgress;
    [Authored]
    public string sceneToLoad = Scenes.Game;

    public const float StepSeconds = 0.1f, HeldAt = 0.9f;

    protected override void Start() => StartCoroutine(LoadingScene(sceneToLoad));

    public System.Collections.IEnumerator LoadingScene(string sceneName)
    {
        realProgress = fakeProgress = 0f;
        if (progressBar) progressBar.fillAmount = 0f;
        if (!SceneManager.IsRegistered(sceneName))
        {
            Log.Error($"There is no scene '{sceneName}' to load");
            yield break;
        }
        var op = SceneManager.LoadSceneAsync(sceneName);
        op.allowSceneActivation = false;
        while (fakeProgress < HeldAt)
        {
            fakeProgress += Rand.Range(0.01f, 0.1f);
            Show(fakeProgress);
            yield return new WaitForSecondsRealtime(StepSeconds);
        }
        Show(1f);
        // At least one frame of the full bar, even when the real load finished long ago.
        yield return null;
        while (op.progress < HeldAt)
        {
            realProgress = op.progress;
            yield return null;
        }
        realProgress = op.progress;
        op.allowSceneActivation = true;
    }

    void Show(float value)
    {
        float fill = Mathf.Clamp01(value);
        if (progressBar) progressBar.fillAmount = fill;
        if (percentText) percentText.text = LoadingInGame.Percent(fill);
    }

    /// <summary>The loading scene: its camera, the bar and the loader that starts it.</summary>
    public static SceneLoader Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = LoadingLook.Backdrop;
        var canvas = UIStyle.Canvas("LoadingCanvas").transform;
        var back = UIRect.Create("Backdrop", canvas).Stretch();
        back.gameObject.AddComponent<Image>().color = LoadingLook.Backdrop;
        var (bar, percent, _) = LoadingLook.Build(canvas, showTip: false);
        var caption = UIStyle.Label("Caption", canvas, "Raising the armies…", 30f, UIStyle.Muted, TextAnchor.MiddleCenter);
        caption.uiRect.Place(Anchors.Center, new(0, 170), new(800, 50));
        var loader = new GameObject("SceneLoader").AddComponent<SceneLoader>();
        loader.progressBar = bar;
        loader.percentText = percent;
        return loader;
    }
}
