/*
 * Checks the fixed joints that hold gear to a fighter's body: the one on the Cap stays
 * unbreakable, and an ordinary one snaps under the same pull whatever the time scale. ArmedFighter
 * builds the shield and its joint, and Tug pulls on it and reports whether it broke.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests;

public class WeldTests : GameTest
{
    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>A fighter with a shield welded to its left arm, as weapons and armour are.</summary>
    CharacterControllers ArmedFighter(string name = null)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero);
        if (name != null) unit.gameObject.name = name;
        var arm = unit.anim.leftArm;
        var shield = new GameObject("Shield");
        shield.transform.SetParent(unit.transform);
        shield.transform.position = arm.position + new Vector3(-0.15f, -0.2f, 0f);
        shield.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.4f, 0.3f);
        shield.AddComponent<Rigidbody>().mass = 0.5f;
        // The joint sits on the shield and points at the arm. Since the shield is a child of the
        // unit, the tests can find the joint by searching the unit's children.
        shield.AddComponent<FixedJoint>().connectedBody = arm;
        return unit;
    }

    [Fact]
    public void TheCapsWeldIsLeftUnbreakable()
    {
        var unit = ArmedFighter("Cap(Clone)");
        Host.Step(2);
        var joint = unit.GetComponentInChildren<FixedJoint>();
        Assert.Equal(float.PositiveInfinity, joint.breakForce);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void AWeldSnapsUnderTheSameTugAtEverySpeed(float scale)
    {
        // Physics steps are as long at every speed, so slow motion must not make welds stronger: a fight would change.
        Assert.True(Tug(scale));
    }

    bool Tug(float scale)
    {
        // Clears away earlier fighters, so that no other body stands where the new one spawns.
        foreach (var old in EngineObject.FindObjectsOfType<CharacterControllers>()) EngineObject.DestroyImmediate(old.gameObject);
        Time.timeScale = 1f;
        var unit = ArmedFighter();
        Host.Step(2, Time.FixedStep);
        var joint = unit.GetComponentInChildren<FixedJoint>();
        joint.breakForce = joint.breakTorque = 300f;
        // Slowed down after the set-up, so the fighter and its joint start out alike at each
        // scale.
        Time.timeScale = scale;
        Host.Step(1, Time.FixedStep);
        var shield = joint.GetComponent<Rigidbody>();
        shield.AddForce(new Vector3(-700f, 0f, 0f));
        // A broken joint is destroyed and then compares equal to null, which ends the loop; 80
        // steps bound the wait if it holds.
        for (int i = 0; i < 80 && joint != null; i++) Host.Step(1, Time.FixedStep);
        return joint == null;
    }
}
