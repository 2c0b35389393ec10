using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests;

/// <summary>Every unit template on the field: it stands, keeps its weapons in hand and wears its team.</summary>
public class RosterTests : GameTest
{
    public RosterTests()
    {
        // The registry puts the catalogue records (health, speed) on the templates, as in a battle.
        new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
    }

    /// <summary>Every template under content/units, so that a new kind is covered as soon as its file exists.</summary>
    public static TheoryData<string> UnitTemplates()
    {
        // xUnit reads member data before it constructs the test class, so this may use only static
        // state such as the content root.
        var root = Resources.ContentRoot;
        var data = new TheoryData<string>();
        // A file such as units/Viking/Axe.json becomes the load path units/Viking/Axe: relative to
        // the root, without extension and with forward slashes on every platform. Sorting keeps
        // the order of cases independent of the file system.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "units"), "*.json", SearchOption.AllDirectories).Order())
            data.Add(Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(UnitTemplates))]
    public void LoneUnitStandsUprightAndHoldsItsWeapons(string path)
    {
        Field.Ground();
        var unit = Field.Spawn(Vector3.Zero, 0f, path);
        var body = unit.anim;
        if (unit.GetComponent<VehicleController>() is { bomber: true } plane)
        {
            PlaneStaysAloftOverTheField(plane, path);
            return;
        }
        if (body == null && unit.GetComponent<AnimalAnimation>() is { } beast)
        {
            BeastStandsOnItsLegs(beast, path);
            return;
        }
        if (body == null)
        {
            LegLessPieceStaysPut(unit, path);
            return;
        }
        // A fighter who is his own bomb ends his life alone; until then he stands like any other.
        bool ownBomb = unit.GetComponentInChildren<Dog>() != null;
        float maxTilt = 0f;
        int grounded = 0, steps = 0;
        for (int i = 0; i < 1000; i++) // 20 s
        {
            Host.Step(1, Time.FixedStep);
            if (!unit.Alive) break;
            steps++;
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(body.torso));
            if (body.grounded) grounded++;
        }
        if (ownBomb) Assert.True(steps * Time.FixedStep >= Dog.DelayMin - 0.1f, $"{path}: went up after {steps} steps");
        else Assert.True(steps == 1000, $"{path}: died alone after {steps} steps");
        Assert.True(maxTilt < 30f, $"{path}: tilt reached {maxTilt:F1}°");
        Assert.True(grounded > steps / 2, $"{path}: grounded in {grounded} of {steps} steps");
        if (unit.Alive) Assert.True(Flat(body.torso.position).Length() < 1.5f, $"{path}: drifted to {body.torso.position}");

        var swing = unit.GetComponent<SwingAttack>();
        foreach (var slot in unit.GetComponentsInChildren<WeaponSlot>())
        {
            Assert.NotNull(slot.held);
            var weld = slot.arm.GetComponents<FixedJoint>().FirstOrDefault(j => j.connectedBody == slot.held);
            Assert.True(weld != null, $"{path}: {slot.held.name} is no longer welded to {slot.arm.name}");
            float off = Vector3.Distance(slot.held.transform.position, slot.mount.position);
            Assert.True(off < 0.3f, $"{path}: {slot.held.name} sits {off:F2} m from the hand");
            if (swing != null) Assert.Same(slot.held, slot.offHand ? swing.weapon2 : swing.weapon1);
        }
        if (swing != null) Assert.False(swing.dissarmed, $"{path} lost its weapon standing alone");
    }

    /// <summary>A four-legged beast stays level on its feet, with footing most of the time, where it was put.</summary>
    void BeastStandsOnItsLegs(AnimalAnimation beast, string path)
    {
        var start = Flat(beast.body.position);
        float maxTilt = 0f;
        int grounded = 0;
        for (int i = 0; i < 1000; i++)
        {
            Host.Step(1, Time.FixedStep);
            maxTilt = MathF.Max(maxTilt, MathX.Angle(Vector3.UnitY, beast.body.transform.up));
            if (beast.grounded) grounded++;
        }
        Assert.True(maxTilt < 30f, $"{path}: tilt reached {maxTilt:F1}°");
        Assert.True(grounded > 500, $"{path}: grounded in {grounded} of 1000 steps");
        Assert.True(Vector3.Distance(start, Flat(beast.body.position)) < 1.5f, $"{path}: wandered to {beast.body.position}");
    }

    /// <summary>Siege pieces have no legs: their frame must settle on the ground upright and stay where it was put.</summary>
    void LegLessPieceStaysPut(CharacterControllers unit, string path)
    {
        var frame = unit.GetComponentInChildren<Rigidbody>();
        Assert.True(frame != null, $"{path}: a piece without legs still needs a body to be hit");
        // Sliding is measured from where the frame starts, not from the spawn point, because the
        // body may sit off the unit's origin.
        var start = Flat(frame.position);
        float maxTilt = 0f;
        for (int i = 0; i < 1000; i++)
        {
            Host.Step(1, Time.FixedStep);
            // There is no torso to ask for its tilt, so it is the angle between the world's up and
            // the frame's own.
            maxTilt = MathF.Max(maxTilt, MathX.Angle(Vector3.UnitY, frame.transform.up));
        }
        Assert.True(maxTilt < 30f, $"{path}: tilted {maxTilt:F1}°");
        Assert.True(Vector3.Distance(start, Flat(frame.position)) < 0.5f, $"{path}: slid to {frame.position}");
    }

    /// <summary>A plane with nobody to fight circles: up in the air, level, and never off over the edge of the field.</summary>
    void PlaneStaysAloftOverTheField(VehicleController plane, string path)
    {
        float low = float.MaxValue, maxTilt = 0f, far = float.MinValue;
        for (int i = 0; i < 1000; i++)
        {
            Host.Step(1, Time.FixedStep);
            if (i < 150) continue; // the climb from where it was put down
            low = MathF.Min(low, plane.rig.position.Y);
            maxTilt = MathF.Max(maxTilt, MathX.Angle(Vector3.UnitY, plane.rig.transform.up));
            var at = plane.rig.position;
            far = MathF.Max(far, MathF.Max(MathF.Abs(at.X) - 52f, MathF.Abs(at.Z) - 44f));
        }
        Assert.True(low > 0.5f * plane.cruiseHeight, $"{path}: sank to {low:F1} m");
        Assert.True(maxTilt < 30f, $"{path}: tilted {maxTilt:F1}°");
        Assert.True(far < 0f, $"{path}: wandered {far:F0} m past the field's edge");
    }

    /// <summary>The catalogued kinds that have a template.</summary>
    public static TheoryData<string> CataloguedTemplates()
    {
        var data = new TheoryData<string>();
        foreach (var kind in UnitCatalog.Load().Kinds)
            if (Resources.Exists(kind.LoadPath)) data.Add(kind.LoadPath);
        return data;
    }

    [Theory]
    [MemberData(nameof(CataloguedTemplates))]
    public void UnitWearsItsTeamColour(string path)
    {
        var unit = Field.Spawn(Vector3.Zero, 0f, path);
        Assert.True(unit.rend != null, $"{path} has no team renderer");
        // Team 2 wears red and team 1 blue. Both are applied in turn to the same unit, so a colour
        // left over from the first call shows up in the second.
        foreach (var (team, colour) in new[] { (2, unit.red), (1, unit.blue) })
        {
            unit.SetColors(team, true);
            Assert.Equal(colour, unit.rend.color);
            Assert.All(unit.teamParts, p => Assert.Equal(colour, p.color));
        }
    }

    [Fact]
    public void GiantWalksToATargetTwentyMetresAwayOnItsFeet()
    {
        Field.Ground();
        var giant = Field.Spawn(Vector3.Zero, 90f, "units/Heroes/Giant");
        // The dummy is 20 m along X and 6 m to the side, about 20.9 m in all, so walking straight
        // along X would miss it.
        var dummy = Field.Spawn(new Vector3(20f, 0f, 6f), -90f);
        dummy.anim.state = 0;
        giant.target = dummy.ownBox;
        // reachedAt stays at -1 until the giant first attacks; that value keeps the loop running
        // and later tells "never arrived" from a real time.
        float maxTilt = 0f, reachedAt = -1f;
        // The loop runs past the 30 s limit checked below, so a slow giant fails on its time and
        // not as one that stopped short.
        for (int i = 0; i < 2000 && reachedAt < 0f; i++) // up to 40 s
        {
            Host.Step(1, Time.FixedStep);
            maxTilt = MathF.Max(maxTilt, PhysicsController.Tilt(giant.anim.torso));
            if (giant.attacking) reachedAt = Time.time;
        }
        Assert.True(reachedAt > 0f, $"the giant stopped {Vector3.Distance(giant.ownBox.position, dummy.ownBox.position):F1} m short");
        Assert.True(maxTilt < 45f, $"tilt reached {maxTilt:F1}° on the way");
        // Big but not a crawler: an ordinary fighter covers this in well under half a minute.
        Assert.True(reachedAt < 30f, $"took {reachedAt:F1} s");
        // The torso's height on arrival shows that the giant is still upright and did not crawl or
        // slide the last stretch.
        Assert.InRange(giant.anim.torso.position.Y, 1.8f, 2.8f);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
