/*
 * Steps the battle's team bar frame by frame and checks its two counts, its fill and the icon that
 * rides on the edge of the fill. Counts come in by two routes: CheckPercent sets both, and the
 * DecrementTeam events lower one side. Both routes start an animation towards team one's share, so
 * a test has to step the host before it reads what is drawn. The first class feeds the bar by
 * hand, while the second builds a small battle and lets the manager and a killed unit feed it.
 * Time scale and menu state are static, so the tests put them back.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Battle;

public class UIIngameCanvasTests : GameTest
{
    /// <summary>
    /// Chosen against the bar's 0.32 s animation: eight frames make one full run, so two frames are
    /// a quarter of the way and four are half.
    /// </summary>
    const float Frame = 0.04f;
    readonly UIIngameCanvas _hud;

    public UIIngameCanvasTests()
    {
        _hud = UIIngameCanvas.Create(Canvas.Create("Hud").transform);
        Host.Step(1, Frame); // before its first frame it starts listening
    }

    public override void Dispose()
    {
        // The time scale is static, so the 0 or 0.5 a speed row sets has to be undone here, after
        // failed asserts too.
        Time.timeScale = 1f;
        base.Dispose();
    }

    float Shown => _hud.fillLine.fillAmount;
    (string, string) Texts => (_hud.redTeamText.text, _hud.blueTeamText.text);

    /// <summary>
    /// Ten frames are 0.4 s, longer than the 0.32 s animation at time scale 1, so the bar has come
    /// to rest.
    /// </summary>
    void Settle() => Host.Step(10, Frame);

    /// <summary>
    /// The share is red / (red + blue), so 3 against 1 gives 0.75. With nobody on either side there
    /// is nothing to divide by, and the bar rests at 0.5.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0.75f)]
    [InlineData(0, 0, 0.5f)]
    [InlineData(0, 4, 0f)]
    [InlineData(5, 0, 1f)]
    [InlineData(1, 2, 1f / 3f)]
    public void TheBarFillsToTeamOnesShareWithTheIconOnItsEdge(int red, int blue, float share)
    {
        _hud.CheckPercent(red, blue);
        Settle();

        Assert.Equal((red.ToString(), blue.ToString()), Texts);
        Assert.Equal(red + blue, _hud.total);
        // fill is the target and Shown is what the image draws. Both are compared without
        // tolerance, so the animation must finish on the target itself and not just near it.
        Assert.Equal(share, _hud.fill);
        Assert.Equal(share, Shown);
        Assert.Equal(560f, _hud.barSize);
        Assert.Equal(560f * share, _hud.battleIcon.anchoredPosition.X, 3);
        // As drawn: the icon's centre sits where the blue part ends.
        var line = _hud.battleLine.rect;
        Assert.Equal(line.X + line.Width * share, _hud.battleIcon.rect.Center.X, 2);
        Assert.Equal(line.Center.Y, _hud.battleIcon.rect.Center.Y, 2);
    }

    [Theory]
    // time scale, frames of 0.04 s → fill shown (from 0.5 towards 0.75 over 0.32 s of game time)
    [InlineData(1f, 0, 0.5f)]
    [InlineData(1f, 2, 0.5625f)]
    [InlineData(1f, 4, 0.625f)]
    [InlineData(1f, 6, 0.6875f)]
    [InlineData(1f, 8, 0.75f)]
    [InlineData(0.5f, 8, 0.625f)]
    [InlineData(0f, 8, 0.5f)]
    public void TheBarMovesLinearlyOverAThirdOfASecondOfGameTime(float timeScale, int frames, float expected)
    {
        Time.timeScale = timeScale;
        _hud.CheckPercent(3, 1);
        Host.Step(frames, Frame);

        // The fill gains 0.25 over eight frames, so two frames give 0.5 + 0.25 * 2 / 8 = 0.5625.
        // At half speed eight frames are 0.16 s of game time and reach 0.625.
        Assert.Equal(expected, Shown, 4);
        Assert.Equal(560f * Shown, _hud.battleIcon.anchoredPosition.X, 3);
        // A finished animation clears barTween, and the row that reaches 0.75 is the one where it
        // has finished.
        Assert.Equal(expected == 0.75f, _hud.barTween == null);
    }

    [Fact]
    public void DeathsCountDownAndALaterAnimationTakesOverFromWhereTheBarIs()
    {
        _hud.CheckPercent(2, 2);
        Settle();

        EventManager.TriggerEvent(GameEvents.DecrementTeam2);
        Host.Step(2, Frame); // a quarter of the way to 2/3
        float midway = Shown;
        Assert.Equal(0.5f + (2f / 3f - 0.5f) / 4f, midway, 4);

        EventManager.TriggerEvent(GameEvents.DecrementTeam2);
        Assert.Equal(("2", "0"), Texts);
        Assert.Equal(midway, Shown); // starts from the current fill, no jump
        Host.Step(4, Frame);
        // The second death starts a fresh 0.32 s run from about 0.5417, so four frames cover half
        // of what is left to 1, about 0.7708. The two frames already spent on the first run do not
        // shorten it.
        Assert.Equal(midway + (1f - midway) / 2f, Shown, 4);
        Host.Step(4, Frame);
        Assert.Equal(1f, Shown);
        Assert.Equal(560f, _hud.battleIcon.anchoredPosition.X);
    }

    [Theory]
    // start counts, announcements (1 = team 1 died, 2 = team 2 died) → texts and share
    [InlineData(2, 2, new[] { 2, 2 }, "2", "0", 1f)]
    [InlineData(3, 1, new[] { 1 }, "2", "1", 2f / 3f)]
    [InlineData(1, 1, new[] { 1, 2 }, "0", "0", 0.5f)]
    [InlineData(1, 0, new[] { 1, 1, 1 }, "0", "0", 0.5f)] // never below zero
    [InlineData(0, 3, new[] { 1, 2 }, "0", "2", 0f)]
    public void DeathAnnouncementsRecountTheirTeam(int red, int blue, int[] deaths, string redText, string blueText, float share)
    {
        _hud.CheckPercent(red, blue);
        // The events fire with no frame between them, so the counts must be right at once and the
        // bar must end at the share of the last one.
        foreach (int team in deaths)
            EventManager.TriggerEvent(team == 1 ? GameEvents.DecrementTeam1 : GameEvents.DecrementTeam2);
        Settle();

        Assert.Equal((redText, blueText), Texts);
        Assert.Equal(share, Shown, 5);
    }

    [Fact]
    public void ResetAndDeactivationBringTheBarBackToTheMiddle()
    {
        _hud.CheckPercent(3, 1);
        Settle();
        _hud.SetDefault();
        Settle();
        Assert.Equal(("0", "0"), Texts);
        Assert.Equal((0, 0.5f), (_hud.total, Shown));

        _hud.CheckPercent(0, 5);
        Settle();
        _hud.gameObject.SetActive(false);
        // Read before another frame runs: deactivating has to clear the counts immediately, while
        // the fill is checked after settling.
        Assert.Equal((0, 0), (_hud.redTeam, _hud.blueTeam));
        Settle();
        Assert.Equal(0.5f, Shown);
        Assert.Equal(280f, _hud.battleIcon.anchoredPosition.X);
    }
}

/// <summary>The bar in a real battle: the battle manager sets it from the formation, real deaths recount it.</summary>
public class BattleBarTests : GameTest
{
    [Fact]
    public void ABattleSetsTheCountsAndAKilledUnitLowersItsTeam()
    {
        UIController.MenuState = MenuState.Sandbox;
        try
        {
            var hud = UIIngameCanvas.Create(Canvas.Create("Hud").transform);
            Assert.Same(hud, UIIngameCanvas.instance);
            new GameObject("Root");
            var ground = new GameObject("Ground") { layer = 9 };
            // A box one unit high centred at -0.5 has its top face at y = 0, the height the units
            // are placed at.
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
            var builder = new GameObject("Builder").AddComponent<DrawAndSetUnit>();
            var manager = new GameObject("GameManager").AddComponent<GameManager>();
            manager.builder = builder;
            // Two units for team 1 and three for team 2, set on opposite sides and turned to face
            // each other, which makes the opening share 2 / 5 = 0.4.
            foreach (var (team, x, z) in new[] { (1, -8f, 0f), (1, -8f, 3f), (2, 8f, 0f), (2, 8f, 3f), (2, 8f, 6f) })
            {
                var preview = new GameObject("Preview");
                preview.transform.SetPositionAndRotation(new Vector3(x, 0f, z), MathX.Euler(0f, team == 1 ? 90f : -90f, 0f));
                builder.CurrentUnitLayoutToPlay.SetTile(new UnitTemplate(preview, "units/test/Dummy", team));
            }
            Host.Step(1, Time.FixedStep);

            manager.StartLevel();
            Host.RunFor(1.2f, Time.FixedStep); // fresh units cannot be hurt in their first second
            Assert.Equal(("2", "3"), (hud.redTeamText.text, hud.blueTeamText.text));
            Assert.Equal(0.4f, hud.fillLine.fillAmount, 5);

            var victim = manager.P_SpawnedUnitsTeam2[0];
            victim.TakeDamage(1e6f, Vector3.UnitX, "test", victim.transform.position, 1e6f);
            Assert.False(victim.Alive);
            // Longer than the bar's 0.32 s animation, so the fill has reached 2 / 4 = 0.5.
            Host.RunFor(0.4f, Time.FixedStep);
            Assert.Equal(("2", "2"), (hud.redTeamText.text, hud.blueTeamText.text));
            Assert.Equal(0.5f, hud.fillLine.fillAmount, 5);
        }
        finally
        {
            // Reset in finally because the menu state is static and would otherwise stay at
            // Sandbox when an assert fails.
            UIController.MenuState = MenuState.Main;
        }
    }
}
