/*
 * Checks that a formation placed a slice per frame ends up the same as one placed at once.
 * LoadFormationOverFrames places the first slice within the call and one more each frame, then
 * reports the total to its callback. Until then Placing is true, PlacingState gives the units done
 * and the total, and a battle cannot start. Clear abandons the rest without calling back. Tests
 * set placingSliceUnits before loading, which makes the count after each frame predictable.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Placement;

public class PlacingOverFramesTests : BrushTest
{
    const string Footman = "units/Crusaders/Footman";

    /// <summary>
    /// Every third unit, from i = 0, is team 2 on the right facing left; the others mirror that.
    /// For i = 5 this gives a team 1 footman at x = -(6 + 1 * 1.6) = -7.6 and z = -8 + 8 = 0. The z
    /// step of 1.6 keeps units from sharing a spot.
    /// </summary>
    static List<SavedUnitData> Mixed(int n) => Enumerable.Range(0, n).Select(i =>
    {
        int team = i % 3 == 0 ? 2 : 1;
        float x = (team == 1 ? -1f : 1f) * (6f + i % 4 * 1.6f);
        return new SavedUnitData(i % 2 == 0 ? Axe : Footman, new Vector3(x, 0f, -8f + i * 1.6f), new Vector3(0f, team == 1 ? 90f : -90f, 0f), team);
    }).ToList();

    /// <summary>
    /// Facing is read as a direction because a quaternion and its negative describe the same
    /// rotation and would compare as different.
    /// </summary>
    List<(string path, int team, Vector3 pos, Vector3 facing)> Entries() => Brush.PlayerLayout.tiles
        .Select(t => (t.mLoadPath, t.mTeamIndex, t.mTempTransformObject.transform.position,
            Vector3.Transform(Vector3.UnitZ, t.mTempTransformObject.transform.rotation))).ToList();

    [Fact]
    public void ASliceAFrameEndsWithTheSameUnitsInTheSameOrderAsPlacingAtOnce()
    {
        var units = Mixed(11);
        Assert.Equal(11, Brush.LoadFormation(units));
        var atOnce = Entries();
        var money = (Money.Money1, Money.Money2);

        Brush.placingSliceUnits = 3;
        int? heard = null;
        // The 11 units placed at once are still there, yet the first slice must count 3, so the
        // load has to begin by emptying the layout.
        Brush.LoadFormationOverFrames(units, n => heard = n);
        var seen = new List<int>();
        while (Brush.Placing)
        {
            seen.Add(Brush.PlacingState.Value.done);
            Assert.Equal(11, Brush.PlacingState.Value.total);
            Assert.Equal(seen[^1], Brush.PlayerLayout.TilesLength);
            Assert.Null(heard);
            Frames(1);
        }
        // The values are read before each frame, so 3 is the call's own slice. The last two units
        // arrive in the frame that also ends the loop.
        Assert.Equal([3, 6, 9], seen);
        Assert.Equal(11, heard);
        Assert.Null(Brush.PlacingState);
        var spread = Entries();
        Assert.Equal(atOnce.Select(e => (e.path, e.team)), spread.Select(e => (e.path, e.team)));
        for (int i = 0; i < atOnce.Count; i++)
        {
            Assert.True(Vector3.Distance(atOnce[i].pos, spread[i].pos) < 1e-4f, $"entry {i} stands at {spread[i].pos}, not {atOnce[i].pos}");
            Assert.True(Vector3.Distance(atOnce[i].facing, spread[i].facing) < 1e-4f, $"entry {i} faces {spread[i].facing}");
        }
        Assert.Equal(money, (Money.Money1, Money.Money2));
    }

    [Fact]
    public void WhilePlacingTheBattleWaitsAndAClearStopsIt()
    {
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.builder = Brush;
        Brush.SetUnit(Axe);
        Brush.placingSliceUnits = 4;
        int calls = 0;
        Brush.LoadFormationOverFrames(Mixed(12), _ => calls++);
        Assert.True(Brush.Placing);
        // The first four units already cover both teams, so the refusal to start cannot come from
        // an empty side.
        Assert.True(Brush.PlayerLayout.NumberOfUnitsInTeam(1) > 0 && Brush.PlayerLayout.NumberOfUnitsInTeam(2) > 0);
        manager.StartLevel();
        Assert.False(manager.Playing);

        Frames(1);
        Assert.Equal(8, Brush.PlayerLayout.TilesLength);
        Brush.Clear(true);
        Assert.False(Brush.Placing);
        Assert.Equal(0, Brush.PlayerLayout.TilesLength);
        // Long enough for the last four units to appear if the clear had not stopped the placing.
        Frames(3);
        Assert.Equal(0, Brush.PlayerLayout.TilesLength);
        Assert.Equal(0, calls);
        Assert.Equal((0, 0), (Money.Money1, Money.Money2));
        // A clear leaves the brush empty, as it always does, not holding the kind being placed.
        Assert.Null(Brush.currentUnitWrapper);

        // A finished formation gives the player's selection back and starts as before.
        Brush.SetUnit(Axe); // the formation ends on a footman
        Brush.LoadFormationOverFrames(Mixed(12), _ => calls++);
        // 4 units in the call, then 8 and 12 after two frames; the third is a margin.
        Frames(3);
        Assert.False(Brush.Placing);
        Assert.Equal(1, calls);
        Assert.Equal(Axe, Brush.currentUnitWrapper?.LoadPath);
        manager.StartLevel();
        Assert.True(manager.Playing);
        Assert.Equal(12, manager.GetUnitsAliveForTeam(1) + manager.GetUnitsAliveForTeam(2));
    }

    [Fact]
    public void TheBarSaysHowFarThePlacingIs()
    {
        var canvas = Canvas.Create("Canvas").transform;
        var bar = PlacingProgress.Create(canvas, Brush);
        Brush.placingSliceUnits = 5;
        Brush.LoadFormationOverFrames(Mixed(12));
        // 5 units in the call and 5 in this frame make 10. The next frame places the last 2, and
        // one more lets the bar hide.
        Frames(1);
        Assert.True(bar.panel.activeInHierarchy);
        Assert.Equal("Placing units 10 / 12", bar.label.text);
        Assert.Equal(10f / 12f, bar.bar.fillAmount, 3);
        Frames(2);
        Assert.False(Brush.Placing);
        Assert.False(bar.panel.activeInHierarchy);
    }
}
