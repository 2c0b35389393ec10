using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Ranged;

/// <summary>Rounds, shooters and targets for the ranged tests.</summary>
internal static class RangedArena
{
    public const int AmmoLayer = 11;
    /// <summary>Everything but the rounds themselves.</summary>
    public const int Mask = ~(1 << AmmoLayer);

    /// <summary>A weightless round template, set up by <paramref name="setup"/> before any copy launches.</summary>
    public static GameObject RoundTemplate(Action<Projectile> setup = null, string name = "Bolt")
    {
        var t = GameObject.CreateTemplate(name);
        t.layer = AmmoLayer;
        var rb = t.AddComponent<Rigidbody>();
        rb.mass = 0.1f;
        rb.useGravity = false;
        var box = t.AddComponent<BoxCollider>();
        box.size = new Vector3(0.05f, 0.05f, 0.5f);
        box.isTrigger = true;
        var p = t.AddComponent<Projectile>();
        p.pierce = true;
        p.spread = 0f;
        p.force = 1000f; // 15 m/s
        p.dmg = 10f;
        p.rayLength = 1f;
        p.mask = Mask;
        p.mProjectileName = "bolt";
        setup?.Invoke(p);
        return t;
    }

    /// <summary>Launches a copy of <paramref name="template"/> from <paramref name="at"/> along <paramref name="dir"/>.</summary>
    public static Projectile Fire(GameObject template, Vector3 at, Vector3 dir) =>
        EngineObject.Instantiate(template, at, MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY), null).GetComponent<Projectile>();

    /// <summary>A unit that shoots with a <see cref="ProjectileAttack"/> from a muzzle at its own position facing +x.</summary>
    public static (CharacterControllers unit, ProjectileAttack attack) Archer(Vector3 at, int team, float attackRange, GameObject round)
    {
        var go = new GameObject("Archer");
        go.transform.position = at;
        var c = go.AddComponent<CharacterControllers>();
        c.team = team;
        c.ownBox = go.transform;
        c.attackRange = attackRange;
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(go.transform, false);
        muzzle.transform.rotation = MathX.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var a = go.AddComponent<ProjectileAttack>();
        a.projectile = round;
        a.shooter = muzzle.transform;
        a.soundClass = -1;
        return (c, a);
    }
}
