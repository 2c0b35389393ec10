using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.campaign;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.UI;

/// <summary>Every screen at window sizes from 640 × 360 to 4K: each button, toggle and the joystick lies inside the
/// window, is the thing a press at its centre reaches (unless a dialog covers the whole screen), overlaps no other one,
/// and its caption is drawn large enough to read.</summary>
public class ScreenLayoutTests : SceneTest
{
    const float SmallestReadablePx = 9f;

    public ScreenLayoutTests() : base(() => GameScene.Build(new GameContent(["Only tip"], TutorialTexts.Load())))
    {
        Frames(2);
    }

    public static TheoryData<int, int> Sizes => new() { { 640, 360 }, { 640, 480 }, { 1280, 360 }, { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreenFitsTheWindowWithNothingCoveredOrTooSmall(int width, int height)
    {
        var window = ((HeadlessPlatform)Host.Platform).Window;
        (window.Width, window.Height) = (width, height);
        var faults = new List<string>();

        Frames(2);
        Check("main menu", faults);
        Scene.OptionPanel.Show();
        Frames(2);
        Check("options over the main menu", faults);
        Scene.OptionPanel.Panel.SetActive(false);

        Scene.OpenSandbox();
        Frames(2);
        // The camera joystick may be shown on any machine: the screens leave room for it.
        Scene.Camera.joy.gameObject.SetActive(true);
        Frames(2);
        Check("sandbox", faults);
        Scene.OptionPanel.Show();
        Frames(2);
        Check("pause over the sandbox", faults);
        Scene.OptionPanel.Panel.SetActive(false);
        Scene.Tutorial.PlaySandboxTutorial();
        Frames(2);
        Check("sandbox tutorial", faults);
        Scene.Tutorial.EndTutorial();
        var armies = new[] { (1, -6f), (2, 6f) }
            .Select(a => new SavedUnitData("units/Viking/Axe", new Vector3(a.Item2, 0f, 0f), new Vector3(0f, a.Item1 == 1 ? 90f : -90f, 0f), a.Item1)).ToList();
        Assert.Equal(2, Scene.Brush.LoadFormation(armies));
        Scene.Manager.StartLevel();
        Frames(30);
        Assert.True(Scene.Manager.Playing);
        Check("sandbox fight", faults);
        Scene.Manager.GameOver(team1Won: true);
        Frames(90);
        Check("sandbox results", faults);
        Scene.Results.gameObject.SetActive(false);
        Scene.Manager.EndBattle(false);

        Scene.Modes.tutorialsOnFirstVisit = false;
        Scene.Modes.PlayCampaginMode();
        Scene.Loading.Skip();
        Frames(2);
        Scene.Camera.joy.gameObject.SetActive(true);
        Frames(2);
        Check("campaign", faults);
        // The items panel, with one slot out of uses (its advert button instead of its use button).
        Settings.SetInt(ItemsIngame.UsesKeys[0], 0);
        Scene.Items.scaleUpUses = 0;
        Scene.Items.TogglePanel();
        Frames(2);
        Check("campaign items", faults);
        Scene.Items.TogglePanel();
        Frames(2);
        Scene.Manager.GameOver(team1Won: true);
        Frames(90);
        Check("campaign results", faults);

        Assert.True(faults.Count == 0, $"At {width}x{height}:\n" + string.Join("\n", faults));
    }

    void Check(string screen, List<string> faults)
    {
        var ui = Host.GetSystem<UISystem>();
        ui.LayoutAll();
        var window = Host.Platform.Window;
        var bounds = new RectF(-1f, -1f, window.Width + 2f, window.Height + 2f);
        var reachable = new List<UIRect>();
        foreach (var widget in Widgets())
        {
            var r = widget.rect;
            string name = Path(widget);
            if (r.X < bounds.X || r.Y < bounds.Y || r.Right > bounds.Right || r.Bottom > bounds.Bottom)
            {
                faults.Add($"{screen}: {name} at {r} leaves the window");
                continue;
            }
            var hit = ui.Raycast(r.Center);
            if (hit == null || IsWithin(hit.transform, widget.transform)) reachable.Add(widget);
            else if (!UnderDialog(hit.transform, widget.transform, window)) faults.Add($"{screen}: {name} is covered by {Path(hit.GetComponent<UIRect>())}");
        }
        for (int i = 0; i < reachable.Count; i++)
            for (int j = i + 1; j < reachable.Count; j++)
            {
                RectF a = reachable[i].rect, b = reachable[j].rect;
                float w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X), h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
                if (w > 1f && h > 1f) faults.Add($"{screen}: {Path(reachable[i])} overlaps {Path(reachable[j])}");
            }
        foreach (var widget in reachable)
            foreach (var text in widget.GetComponentsInChildren<Text>())
                if (text.isActiveAndEnabled && !string.IsNullOrWhiteSpace(text.text) && text.drawnFontSize < SmallestReadablePx)
                    faults.Add($"{screen}: '{text.text}' on {Path(widget)} is drawn at {text.drawnFontSize:F1} px");
    }

    /// <summary>What a player can press or drag on screen now.</summary>
    static IEnumerable<UIRect> Widgets()
    {
        var seen = new HashSet<UIRect>();
        // A button drawn as a picture (the tutorial's miniature) takes no press and is not counted.
        foreach (var s in EngineObject.FindObjectsOfType<Selectable>())
            if (s.isActiveAndEnabled && s.GetComponent<Graphic>() is { raycastTarget: true } && Shown(s.uiRect) && seen.Add(s.uiRect)) yield return s.uiRect;
        foreach (var j in EngineObject.FindObjectsOfType<Joystick>())
            if (j.isActiveAndEnabled && Shown(j.uiRect) && seen.Add(j.uiRect)) yield return j.uiRect;
        foreach (var c in EngineObject.FindObjectsOfType<StartControl>())
            if (c.isActiveAndEnabled && c.GetComponent<UIRect>() is UIRect r && Shown(r) && seen.Add(r)) yield return r;
    }

    // Faded out (the T key's hidden overlay), shrunk to nothing or scrolled out of its view is not on screen.
    static bool Shown(UIRect r)
    {
        var rect = r.rect;
        if (rect.Width < 1f || rect.Height < 1f) return false;
        for (var t = r.transform.parent; t != null; t = t.parent)
        {
            if (t.GetComponent<CanvasGroup>() is { alpha: <= 0.01f }) return false;
            bool clips = t.GetComponent<RectMask>() != null || t.GetComponent<PageView>() != null || t.GetComponent<ScrollRect>() != null;
            if (clips && t.GetComponent<UIRect>() is UIRect view && !view.rect.Contains(rect.Center)) return false;
        }
        return true;
    }

    /// <summary>The press lands in a layer that shades the whole window (a dialog's backdrop) and the widget is not in it.</summary>
    static bool UnderDialog(Transform hit, Transform widget, IWindow window)
    {
        for (var t = hit; t != null; t = t.parent)
        {
            if (t.GetComponent<Graphic>() is not { raycastTarget: true } || t.GetComponent<UIRect>() is not UIRect layer) continue;
            var r = layer.rect;
            if (r.Width >= window.Width * 0.95f && r.Height >= window.Height * 0.95f && !IsWithin(widget, t)) return true;
        }
        return false;
    }

    static bool IsWithin(Transform t, Transform root)
    {
        for (; t != null; t = t.parent) if (t == root) return true;
        return false;
    }

    static string Path(UIRect r)
    {
        if (r == null) return "(nothing)";
        var parts = new List<string>();
        for (var t = r.transform; t != null && parts.Count < 3; t = t.parent) parts.Insert(0, t.gameObject.name);
        return string.Join("/", parts);
    }
}
