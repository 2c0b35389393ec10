/*
 * Builds a caption and a bar once in Create, then polls the brush's placing state in LateUpdate to
 * show or hide them and to redraw them when the counts change.
 */
using System.Globalization;
using Brawlfield.Engine;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.placement;

/// <summary>A bar over the field while a large formation is being placed over several frames: "Placing units 1200 / 2000".
/// It shows only while the brush is still placing.</summary>
public sealed class PlacingProgress : Behaviour
{
    public DrawAndSetUnit brush;
    public GameObject panel;
    public Text label;
    public Image bar;

    /// <summary>
    /// Counts last drawn, kept while the panel is hidden because the widgets keep them too.
    /// Starting at -1 makes even a first 0 / 0 differ, so it is drawn.
    /// </summary>
    [NoClone] int _shownDone = -1, _shownTotal = -1;

    public static string Caption(int done, int total) =>
        "Placing units " + done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);

    public static PlacingProgress Create(Transform canvas, DrawAndSetUnit brush)
    {
        var holder = UIRect.Create("PlacingProgress", canvas).Stretch();
        var panel = UIStyle.Panel("PlacingPanel", holder.transform, Anchors.Top, new(0, 150), new(760, 120));
        panel.GetComponent<Image>().raycastTarget = false;
        var label = UIStyle.Label("PlacingText", panel.transform, "", 38f, Color.white, TextAnchor.UpperCenter);
        label.uiRect.Stretch(20, 16, 20, 0);
        label.shadow = true;
        var bar = UIStyle.ProgressBar("Placing", panel.transform, Anchors.Bottom, new(0, -22), new(680, 28));
        panel.gameObject.SetActive(false);

        // The component sits on the holder, not on the panel it hides, so LateUpdate keeps running
        // and can show the panel again.
        var progress = holder.gameObject.AddComponent<PlacingProgress>();
        progress.brush = brush;
        progress.panel = panel.gameObject;
        progress.label = label;
        progress.bar = bar;
        return progress;
    }

    protected override void LateUpdate()
    {
        var state = brush ? brush.PlacingState : null;
        if (panel && panel.activeSelf != state.HasValue) panel.SetActive(state.HasValue);
        if (state is not var (done, total) || (done == _shownDone && total == _shownTotal)) return;
        (_shownDone, _shownTotal) = (done, total);
        if (label) label.text = Caption(done, total);
        // The cast comes before the division: 1200 of 2000 gives 0.6, where whole-number division
        // would give 0. A total of zero shows a full bar instead of dividing by it.
        if (bar) bar.fillAmount = total > 0 ? (float)done / total : 1f;
    }
}
