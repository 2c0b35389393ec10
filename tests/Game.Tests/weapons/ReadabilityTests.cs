using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Ranged;

/// <summary>How big a thing looks from the fight camera: a 720-pixel-tall view at the fight's field of view, looking at
/// the far ranks of a line 25 m away.</summary>
public static class FightView
{
    public const float ScreenHeight = 720f, Distance = 25f;
    /// <summary>A held weapon is at least this long and this wide on screen.</summary>
    public const float WeaponLengthPx = 12f, WeaponWidthPx = 3f;
    /// <summary>A round with no trail is at least this wide on screen.</summary>
    public const float RoundWidthPx = 3f;
    /// <summary>A trail is at least this wide at its head and lasts long enough to be drawn over several frames.</summary>
    public const float TrailWidthPx = 2f, TrailSeconds = 0.05f;

    public static float PixelsPerMetre => ScreenHeight / (2f * Distance * MathF.Tan(PanZoom.FightFov * 0.5f * MathF.PI / 180f));

    public static float Px(float metres) => metres * PixelsPerMetre;

    /// <summary>The widths of a part's box, thinnest first.</summary>
    public static float[] Sides(MeshRenderer r)
    {
        var s = r.sharedMesh.bounds.size * Vector3.Abs(r.transform.lossyScale);
        var sides = new[] { s.X, s.Y, s.Z };
        Array.Sort(sides);
        return sides;
    }

    /// <summary>Every part drawn under <paramref name="root"/>, team looks that start hidden included.</summary>
    public static MeshRenderer[] Parts(GameObject root) => root.GetComponentsInChildren<MeshRenderer>(true).ToArray();

    /// <summary>The longest straight run across all parts (their boxes' world span) and the widest part's middle side:
    /// a thing as wide as that on its second side reads from almost every angle.</summary>
    public static (float length, float width) Measure(GameObject root)
    {
        var parts = Parts(root);
        if (parts.Length == 0) return (0f, 0f);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in parts)
        {
            var b = p.bounds;
            min = Vector3.Min(min, b.min);
            max = Vector3.Max(max, b.max);
        }
        var span = max - min;
        return (MathF.Max(span.X, MathF.Max(span.Y, span.Z)), parts.Max(p => Sides(p)[1]));
    }
}

public class ReadabilityTests : GameTest
{
    static readonly string Root = Resources.ContentRoot;

    static IEnumerable<string> Templates(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Root, folder), "*.json", SearchOption.AllDirectories).Order()
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(Root, f), null).Replace('\\', '/'));

    static bool Ranged(GameObject unit) => unit.GetComponent<ProjectileAttack>() != null || unit.GetComponent<Shoot>() != null
        || unit.GetComponent<Artillery>() != null || unit.GetComponent<Hacker>() != null;

    /// <summary>Each kind's weapons: what its slots hold; for a shooter with a body, its look named "Weapon"; a war
    /// machine with no legs is its own weapon.</summary>
    public static TheoryData<string, string> Weapons()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in Templates("units"))
        {
            var unit = Resources.Load(path);
            foreach (var slot in unit.GetComponents<WeaponSlot>())
                if (slot.weapon != null) data.Add(path, "slot:" + slot.weapon.name);
            if (Ranged(unit)) data.Add(path, unit.GetComponent<PhysicsController>() != null ? "Weapon" : "");
        }
        return data;
    }

    static GameObject WeaponOf(string path, string which)
    {
        var unit = Resources.Load(path);
        if (which.StartsWith("slot:"))
            return unit.GetComponents<WeaponSlot>().First(s => s.weapon != null && "slot:" + s.weapon.name == which).weapon;
        if (which == "") return unit;
        return unit.transform.FindDeep(which)?.gameObject ?? throw new Xunit.Sdk.XunitException($"{path} shoots but holds no look named Weapon");
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void EveryWeaponReadsAtFightDistance(string path, string which)
    {
        var (length, width) = FightView.Measure(WeaponOf(path, which));
        Assert.True(FightView.Px(length) >= FightView.WeaponLengthPx,
            $"{path} {which}: {FightView.Px(length):0.0} px long, under {FightView.WeaponLengthPx}");
        Assert.True(FightView.Px(width) >= FightView.WeaponWidthPx,
            $"{path} {which}: {FightView.Px(width):0.0} px wide, under {FightView.WeaponWidthPx}");
    }

    /// <summary>Everything that flies: the ammo that moves on its own body, and whatever a kind fires or throws that is
    /// not a unit.</summary>
    public static TheoryData<string> Rounds()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in Templates("ammo"))
            if (Resources.Load(path).GetComponent<Rigidbody>() != null) names.Add(path);
        foreach (var path in Templates("units"))
        {
            var unit = Resources.Load(path);
            var fired = unit.GetComponents<ProjectileAttack>().Select(a => a.projectile)
                .Concat(unit.GetComponents<Shoot>().SelectMany(s => s.weapons.Prepend(s.projectile)))
                .Concat(unit.GetComponents<Artillery>().Select(a => a.bomb))
                .Concat(unit.GetComponents<Hacker>().Select(h => h.bomb));
            foreach (var t in fired)
                if (t != null && t.GetComponent<CharacterControllers>() == null) names.Add(TemplatePath(t));
        }
        return new TheoryData<string>(names);
    }

    static string TemplatePath(GameObject template) =>
        Templates("ammo").Concat(Templates("weapons")).FirstOrDefault(p => Resources.Load(p) == template)
        ?? throw new Xunit.Sdk.XunitException($"{template.name} is fired but is no ammo or weapon template");

    [Theory]
    [MemberData(nameof(Rounds))]
    public void EveryRoundIsSeenInFlight(string path)
    {
        var round = Resources.Load(path);
        var trails = round.GetComponentsInChildren<TrailRenderer>(true)
            .Where(t => t.emitting && FightView.Px(t.startWidth) >= FightView.TrailWidthPx && t.time >= FightView.TrailSeconds && t.startColor.a > 0.3f);
        if (trails.Any()) return;
        var (_, width) = FightView.Measure(round);
        Assert.True(FightView.Px(width) >= FightView.RoundWidthPx,
            $"{path}: no trail that reads and {FightView.Px(width):0.0} px wide, under {FightView.RoundWidthPx}");
    }

    [Fact]
    public void TheMeasureSeesAThinPartAsThin()
    {
        var t = GameObject.CreateTemplate("Stick");
        var look = GameObject.CreateTemplate("Look");
        look.transform.SetParent(t.transform, false);
        look.transform.localScale = new Vector3(0.05f, 0.9f, 0.05f);
        look.AddComponent<MeshRenderer>().primitive = PrimitiveType.Capsule;
        var (length, width) = FightView.Measure(t);
        Assert.Equal(1.8f, length, 3);
        Assert.Equal(0.05f, width, 3);
        Assert.True(FightView.Px(width) < FightView.WeaponWidthPx);
    }
}
