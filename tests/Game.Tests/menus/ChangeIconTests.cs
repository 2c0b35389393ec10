/*
 * Checks which controls the placement screen shows in each mode, both while it is open and after
 * it closes for the fight. The constructor builds a bare ChangeIcon with stand-alone objects for
 * its fields and counts the Start and Stop events. Tests then switch the screen object on and off,
 * which is what drives the layout, the events, the sliding battle line and the count behind the
 * remove hint.
 */
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>The placement screen's layout per mode, its signals and the remove hint of the first three screens.</summary>
public class ChangeIconTests : GameTest
{
    readonly GameObject _screen;
    readonly ChangeIcon _icon;
    readonly Dictionary<string, GameObject> _parts = new();
    int _starts, _stops;

    /// <summary>
    /// Each entry names both a test object and the public ChangeIcon field it is assigned to by
    /// reflection, so renaming a field there means renaming it here.
    /// </summary>
    static readonly string[] Parts =
    [
        "rollbackBtn", "resetCam", "selectMapsBtn", "moneyText", "budgetTextPVP", "bgBlackLevels", "prevBtn", "nextBtn",
        "removeUnitText", "redTeam", "pauseBtn", "surrenderBtn", "timeCountText", "leftReadyText", "rightReadyText",
        "sandboxClear", "campaignClear", "onlineClear", "battleLine",
    ];

    public ChangeIconTests()
    {
        var canvas = Canvas.Create().transform;
        _screen = UIRect.Create("Placement", canvas).Stretch().gameObject;
        // Switched off before the component is added, so its enabling code first runs when a test
        // opens the screen, with the fields filled and the event counters listening.
        _screen.SetActive(false);
        _icon = _screen.AddComponent<ChangeIcon>();
        foreach (var p in Parts) _parts[p] = UIRect.Create(p, canvas).gameObject;
        var t = typeof(ChangeIcon);
        foreach (var p in Parts)
        {
            var f = t.GetField(p)!;
            // Some fields take the object itself and others its UIRect, so the field's type
            // decides which one is stored.
            f.SetValue(_icon, f.FieldType == typeof(UIRect) ? _parts[p].GetComponent<UIRect>() : _parts[p]);
        }
        EventManager.StartListening("Start", () => _starts++);
        EventManager.StartListening("Stop", () => _stops++);
    }

    /// <summary>
    /// Sorted by name, as the expected lists are, so only the set of visible parts matters and not
    /// its order.
    /// </summary>
    string[] Shown() => Parts.Where(p => _parts[p].activeSelf).OrderBy(p => p).ToArray();

    [Theory]
    [InlineData(MenuState.Sandbox, "pauseBtn redTeam sandboxClear selectMapsBtn", "battleLine pauseBtn redTeam resetCam rollbackBtn")]
    [InlineData(MenuState.Campaign, "bgBlackLevels campaignClear moneyText nextBtn pauseBtn prevBtn", "battleLine pauseBtn resetCam rollbackBtn")]
    [InlineData(MenuState.Online, "budgetTextPVP onlineClear pauseBtn redTeam timeCountText", "battleLine redTeam resetCam surrenderBtn")]
    public void EachModeShowsItsControlsWhilePlacingAndInTheFight(MenuState mode, string placing, string fighting)
    {
        UIController.MenuState = mode;
        // Whatever another mode left up (it may have gone straight to the menu) is not this mode's.
        foreach (var p in _parts.Values) p.SetActive(true);
        _screen.SetActive(true);
        Assert.Equal(placing.Split(' ').Order(), Shown());
        // One Start on opening and none from the constructor; closing below must add one Stop
        // without a second Start.
        Assert.Equal((1, 0), (_starts, _stops));
        _screen.SetActive(false);
        Assert.Equal(fighting.Split(' ').Order(), Shown());
        Assert.Equal((1, 1), (_starts, _stops));
    }

    [Fact]
    public void TheBattleLineSlidesOutWhilePlacingAndBackForTheFight()
    {
        var line = _parts["battleLine"].GetComponent<UIRect>();
        _screen.SetActive(true);
        // 0.6 seconds is enough for the slide to finish, so the line is measured at rest.
        Host.RunFor(0.6f);
        Assert.Equal(ChangeIcon.LinePlacingY, line.anchoredPosition.Y, 2);
        _screen.SetActive(false);
        Host.RunFor(0.6f);
        Assert.Equal(ChangeIcon.LineFightY, line.anchoredPosition.Y, 2);
    }

    [Fact]
    public void CountStopsAtThreeAndTheRemoveHintShowsOnTheFirstThreeScreensOnly()
    {
        Assert.Equal(0, Settings.GetInt(ChangeIcon.CountKey));
        var hint = _parts["removeUnitText"];
        for (int screen = 1; screen <= 5; screen++)
        {
            _screen.SetActive(true);
            // Hidden by hand so that only the call below can show it. The count reads 1, 2, 3, 3,
            // 3 over the five screens, and the hint comes up while it is below 3, that is on
            // screens 1 and 2.
            hint.SetActive(false);
            _icon.ActiveDeleteUnitText();
            Assert.Equal(Math.Min(screen, 3), Settings.GetInt(ChangeIcon.CountKey));
            Assert.Equal(screen < 3, hint.activeSelf);
            _screen.SetActive(false);
            Assert.False(hint.activeSelf);
        }
    }
}
