using Brawlfield.Engine;

namespace Brawlfield.Game.menus;

/// <summary>The screen's colour grade while enabled (the graphics setting switches it). Only one grade shows: the last enabled.</summary>
public class ColorGrading : Behaviour
{
    [Authored]
    public ColorGrade grade = ColorGrade.Default;

    protected override void OnEnable()
    {
        RenderSettings.grade = grade;
        RenderSettings.colorGrading = true;
    }

    protected override void OnDisable() => RenderSettings.colorGrading = false;
}
