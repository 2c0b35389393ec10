/*
 * Shows a dimmed full-screen box whose visibility drives the pause: activating the object that
 * Create returns pauses the game, and deactivating it resumes.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>A plain options panel until the settings screen arrives: it pauses the game while it shows.</summary>
public class OptionPanel : Behaviour
{
    /// <summary>
    /// With no menu controller the panel still shows, but nothing is paused.
    /// </summary>
    protected override void OnEnable() => UIController.instance?.PauseGame();
    protected override void OnDisable() => UIController.instance?.ResumeGame();

    public static OptionPanel Create(Transform canvas)
    {
        var shade = UIRect.Create("OptionPanel", canvas).Stretch();
        shade.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        var box = UIStyle.Panel("Box", shade.transform, Anchors.Center, Vector2.Zero, new(640, 360));
        var title = UIStyle.Label("Title", box.transform, "OPTIONS", 48f, Color.white, TextAnchor.MiddleCenter);
        title.uiRect.Place(Anchors.Top, new(0, 30), new(600, 70));
        var close = UIStyle.Button("CloseOptions", box.transform, "Resume", Anchors.Bottom, new(0, -40), new(260, 84));
        var panel = shade.gameObject.AddComponent<OptionPanel>();
        // Hiding the object is enough: OnDisable does the resuming, and the panel is kept for the
        // next showing.
        close.onClick.AddListener(() => panel.gameObject.SetActive(false));
        shade.gameObject.SetActive(false);
        return panel;
    }
}
