/*
 * Kills one soldier in a running sandbox battle, with the keep-fallen option off and on, and
 * checks that the body either vanishes or lies asleep until rollback.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.Tests.Battle;

public class FallenBodyTests : BattleSceneTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithTheOptionOnTheFallenStayAsSleepingBodiesUntilTheBattleEnds(bool keep)
    {
        Scene.OpenSandbox();
        Scene.OptionPanel.Show();
        Frames(2);
        Assert.False(Settings.GetInt(Setting.KeepFallenKey, 0) == 1); // off by default
        if (keep) Click("KeepFallenSwitch");
        Assert.Equal(keep, Settings.GetInt(Setting.KeepFallenKey, 0) == 1);
        Scene.OptionPanel.Hide();
        Frames(2);

        StartBattle("Viking_Axe", "Crusaders_Footman", 10);
        Frames(90); // past the first second, when nobody can be hurt
        var fallen = Scene.Manager.P_SpawnedUnitsTeam1[^1]; // the back rank, far from the blows
        var body = fallen.gameObject;
        // Collected before the blow, because a destroyed body could no longer be searched for its
        // parts.
        var parts = body.GetComponentsInChildren<Rigidbody>();
        fallen.TakeDamage(10000f, Vector3.Zero, "", BattleCamera.UnitPoint(fallen), 10000f);
        // The destroyed check comes first, so with the option off the wait ends without asking
        // removed parts whether they sleep.
        RunUntil(() => !body || parts.All(b => b.IsSleeping()), CharacterControllers.CorpseTime + 6f, "the body is gone or asleep");
        Frames(60);
        Assert.Equal(keep, (bool)body);
        if (!keep) return;
        Assert.NotEmpty(parts);

        Click("RollbackButton");
        Frames(2);
        Assert.False(body);
    }
}
