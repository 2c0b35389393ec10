using System.Globalization;
using Brawlfield.Engine;

namespace Brawlfield.Game.placement;

/// <summary>Beside the picker's pages: the kind the brush paints, by name and cost, whichever page is open; or that it
/// paints nothing. Pressing a kind that cannot be painted says so here for a moment, and the brush keeps its kind.</summary>
public sealed class BrushKindLabel : Behaviour
{
    public Text nameText, costText, noticeText;
    /// <summary>Holds <see cref="noticeText"/>; shown only while a notice is up.</summary>
    public GameObject notice;
    public float noticeSeconds = 2.5f;

    public const string NothingChosen = "No unit chosen";

    [NoClone] DrawAndSetUnit _brush;
    [NoClone] float _noticeUntil = float.NegativeInfinity;
    [NoClone] string _shownPath;
    [NoClone] bool _shownEmpty;

    /// <summary>The name the label shows now.</summary>
    public string ShownName => nameText ? nameText.text : "";

    public string ShownCost => costText ? costText.text : "";

    public string ShownNotice => notice && notice.activeSelf && noticeText ? noticeText.text : "";

    /// <summary>A kind without a template was pressed: the brush stays as it was, and the label says why.</summary>
    public void NotReady(string displayName)
    {
        if (!notice || !noticeText) return;
        noticeText.text = $"{displayName} is not ready yet";
        notice.SetActive(true);
        _noticeUntil = Time.unscaledTime + noticeSeconds;
    }

    protected override void LateUpdate()
    {
        if (notice && notice.activeSelf && Time.unscaledTime >= _noticeUntil) notice.SetActive(false);
        if (!_brush) _brush = DrawAndSetUnit.Instance;
        var chosen = _brush ? _brush.currentUnitWrapper : null;
        // Written only when the kind changes: a label re-laid out every frame would cost a text layout each time.
        if (chosen == null)
        {
            if (_shownEmpty) return;
            _shownEmpty = true;
            _shownPath = null;
            Write(NothingChosen, "");
            return;
        }
        if (!_shownEmpty && _shownPath == chosen.LoadPath) return;
        _shownEmpty = false;
        _shownPath = chosen.LoadPath;
        var info = chosen.UnitInfo;
        Write(info.DisplayName, info.Cost.ToString(CultureInfo.InvariantCulture));
    }

    void Write(string name, string cost)
    {
        if (nameText) nameText.text = name;
        if (costText) costText.text = cost;
    }
}
