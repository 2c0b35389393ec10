using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

/// <summary>What a battle step may cost: no garbage per unit, one shared roster, one ground ray per unit.</summary>
// Serial: counts the bytes its thread allocates, and the JIT still tiering up in a busy process allocates there too.
[Collection(Serial.Name)]
public class BattleStepTests : GameTest
{
    [Fact]
    public void MarchingArmiesMakeNoGarbage()
    {
        Field.Ground();
        // Far enough apart that nobody touches anybody during the measured steps.
        for (int i = 0; i < 4; i++)
        {
            var axe = Field.Spawn(new Vector3(-15f, 0f, i * 4f), 90f, "units/Viking/Axe");
            var footman = Field.Spawn(new Vector3(15f, 0f, i * 4f), -90f, "units/Crusaders/Footman");
            axe.SetColors(1, true);
            footman.SetColors(2, true);
            UnitRegistry.Add(axe, 1);
            UnitRegistry.Add(footman, 2);
        }
        Host.Step(60, Time.FixedStep); // everyone started, targets chosen, pools filled
        // The least of three windows: garbage made every step shows in each, a one-off (the runtime's own) in one.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step(40, Time.FixedStep);
            least = Math.Min(least, (GC.GetAllocatedBytesForCurrentThread() - before) / 40);
        }
        Assert.True(least < 32, $"{least} bytes per step");
    }

    [Fact]
    public void ReadersShareARosterUntilItChanges()
    {
        Field.Ground();
        var a = Field.Spawn(new Vector3(-3f, 0f, 0f));
        var b = Field.Spawn(new Vector3(-6f, 0f, 0f));
        var c = Field.Spawn(new Vector3(-9f, 0f, 0f));
        UnitRegistry.Add(a, 1);
        UnitRegistry.Add(b, 1);
        var first = UnitRegistry.Snapshot(1);
        Assert.Same(first, UnitRegistry.Snapshot(1));
        Assert.Equal([a, b], first);

        UnitRegistry.Add(c, 1);
        var second = UnitRegistry.Snapshot(1);
        Assert.Equal([a, b], first); // what was handed out stays as it was
        Assert.Equal([a, b, c], second);
        Assert.Empty(UnitRegistry.Snapshot(2));
        Assert.Empty(UnitRegistry.Snapshot(3));
    }

    public enum Meddle { Nothing, MoveUnit, RemoveGround, GroundOnOtherLayer, LongerCombatReach }

    [Theory]
    [InlineData(Meddle.Nothing, true)]
    [InlineData(Meddle.MoveUnit, false)]           // the marker moved off the field: its own ray, which misses
    [InlineData(Meddle.RemoveGround, false)]       // the world changed since the batch
    [InlineData(Meddle.GroundOnOtherLayer, false)]
    [InlineData(Meddle.LongerCombatReach, true)]   // another question; the direct answer is the same here
    public void FootingFromTheBatchIsWhatTheUnitsOwnRayWouldSay(Meddle meddle, bool grounded)
    {
        var ground = Field.Ground();
        var unit = Field.Spawn(Vector3.Zero);
        Host.Step(30, Time.FixedStep);
        var legs = unit.anim;
        Assert.True(legs.grounded);

        FighterStage.OfRunningHost().MoveAll(); // the stage again: every unit has its ray cast for this step
        switch (meddle)
        {
            case Meddle.MoveUnit: unit.transform.position = new Vector3(500f, 0f, 0f); break;
            case Meddle.RemoveGround: EngineObject.DestroyImmediate(ground.GetComponent<BoxCollider>()); break;
            case Meddle.GroundOnOtherLayer: ground.layer = 4; break;
            case Meddle.LongerCombatReach: legs.torsoToGroundCombat = 3f; unit.attacking = true; break;
        }
        legs.CheckGround();
        Assert.Equal(grounded, legs.grounded);
    }

    [Fact]
    public void EveryUnitGetsItsRayInTheBatchAndLeavesItWhenDestroyed()
    {
        Field.Ground();
        var stage = FighterStage.OfRunningHost(); // one per host: it starts empty
        var a = Field.Spawn(new Vector3(-3f, 0f, 0f));
        var b = Field.Spawn(new Vector3(3f, 0f, 0f));
        Assert.Equal(2, stage.Count);
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Equal(1, stage.Count);
        Host.Step(30, Time.FixedStep);
        Assert.True(b.anim.grounded);
    }
}
