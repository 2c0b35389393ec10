using Brawlfield.Engine;

namespace Brawlfield.Game.ui;

/// <summary>A one-line note on its own object's text that says what an action did, then goes after a few seconds of real
/// time (a paused game still clears it); <see cref="Clear"/> takes it away at once when the field it spoke of changes.</summary>
public sealed class FadingNote : Behaviour
{
    public float seconds = 4f;

    [NoClone] Text _text;
    [NoClone] float _shownAt = float.NegativeInfinity;

    Text Label => _text ? _text : _text = GetComponent<Text>();

    public string Message => Label ? Label.text : "";

    public void Show(string message)
    {
        if (!Label) return;
        Label.text = message ?? "";
        _shownAt = Time.unscaledTime;
    }

    public void Clear()
    {
        if (Label) Label.text = "";
        _shownAt = float.NegativeInfinity;
    }

    protected override void Update()
    {
        if (Label && Label.text.Length > 0 && Time.unscaledTime - _shownAt >= seconds) Clear();
    }
}
