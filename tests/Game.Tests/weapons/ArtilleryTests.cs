/*
 * Runs the field gun and its shells in a stepped world and checks when a shot is fired, where it
 * is aimed and how it ends. One test goes through a real gun unit; the others build bare shells
 * with Shell, so that bursting at the end or leading the target can be varied alone. A shell works
 * out its end point and flight time once the world steps, so each test steps after creating one
 * and before reading them.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Specials;

public class ArtilleryTests : GameTest
{
    public ArtilleryTests() => Field.Ground();

    [Fact]
    public void TheGunFiresOnlyAtATargetAndAimsItsShellAtIt()
    {
        var gun = Field.Spawn(Vector3.Zero, 90f, BomberKindsTests.Gun);
        var art = gun.GetComponent<Artillery>();
        // Two hundred steps of 0.02 s make 4 s, several times the gun's beat of one second, so a
        // gun that fired without a target would be caught here.
        Host.Step(200, Time.FixedStep);
        Assert.Equal(0, art.shots);
        Assert.Empty(EngineObject.FindObjectsOfType<HouseBomb>());

        var foe = BomberKindsTests.Post(new Vector3(-6f, 0f, 18f), 2);
        gun.target = foe.ownBox;
        RunUntil(() => art.shots == 1, 1.05f, "no shot within a second of a target", Time.FixedStep);
        Host.Step(1, Time.FixedStep); // its launch
        var shell = EngineObject.FindObjectsOfType<HouseBomb>().Single();
        Assert.Same(gun, shell.thisCharacter);
        Assert.Same(foe.ownBox, shell.target);
        Assert.True(Vector3.Distance(shell.endPoint, foe.ownBox.position) < 0.5f, $"aimed at {shell.endPoint}, the foe is at {foe.ownBox.position}");
    }

    static HouseBomb Shell(Vector3 from, Transform target, bool burstAtEnd, bool lead)
    {
        var go = new GameObject("Shell");
        go.transform.position = from;
        go.AddComponent<Rigidbody>().useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        var fx = new GameObject("Fx");
        fx.transform.SetParent(go.transform, false);
        // The tests tell a burst by this object being active, so it has to start inactive.
        fx.SetActive(false);
        var b = go.AddComponent<HouseBomb>();
        (b.explodeFx, b.target, b.burstAtEnd, b.leadTarget, b.speed, b.dmg, b.range) = (fx, target, burstAtEnd, lead, 1.5f, 50f, 2f);
        return b;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a house charge stops at the end of its arc and waits for a touch
    public void AShellThatMeetsNothingBurstsAtTheEndOfItsArc(bool burstAtEnd)
    {
        // The end of the arc is in the open air, with nothing there to strike.
        var mark = new GameObject("Mark");
        mark.transform.position = new Vector3(12f, 4f, 0f);
        var shell = Shell(new Vector3(0f, 2f, 0f), mark.transform, burstAtEnd, false);
        Host.Step(1, Time.FixedStep);
        float flight = shell.FlightTime;
        // One step is already spent, so this stops about four steps short of the end and the next
        // ten carry the shell about six past it. For a flight of 1.2 s that is roughly step 56,
        // then step 66.
        Host.Step((int)(flight / Time.FixedStep) - 5, Time.FixedStep);
        Assert.False(shell.explodeFx.activeSelf, "burst before the end of its arc");
        Host.Step(10, Time.FixedStep);
        Assert.True(Vector3.Distance(shell.transform.position, mark.transform.position) < 0.5f, $"ended at {shell.transform.position}");
        Assert.Equal(burstAtEnd, shell.explodeFx.activeSelf);
    }

    [Fact]
    public void ALeadingShellAimsWhereTheTargetWillBe()
    {
        var runner = new GameObject("Runner");
        runner.transform.position = new Vector3(10f, 1f, 0f);
        var body = runner.AddComponent<Rigidbody>();
        body.useGravity = false;
        runner.AddComponent<SphereCollider>().radius = 0.3f;
        var box = new GameObject("BodyBox");
        box.transform.SetParent(runner.transform, false);
        Host.Step(1, Time.FixedStep);
        body.velocity = new Vector3(0f, 0f, 3f);
        var plain = Shell(new Vector3(0f, 1f, 0f), box.transform, true, false);
        var leading = Shell(new Vector3(0f, 1f, 0f), box.transform, true, true);
        Host.Step(1, Time.FixedStep);
        Assert.True(plain.endPoint.Z - leading.startPoint.Z < 0.2f, $"the plain shell led to {plain.endPoint}");
        // The two shells start alike, so their end points differ only by target speed times flight
        // time: a flight of 1.2 s would give 3 × 1.2 = 3.6 m along Z. X must agree, as the runner
        // does not move that way.
        Assert.Equal(plain.endPoint.Z + 3f * leading.FlightTime, leading.endPoint.Z, 1);
        Assert.Equal(plain.endPoint.X, leading.endPoint.X, 2);
    }
}
