using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.Tests.Thrown;

/// <summary>Small pieces the thrown-weapon and damage-zone tests build their scenes from.</summary>
internal static class Arena
{
    /// <summary>A one-body unit floating in the air, ready to be hurt: no brain, no fall.</summary>
    public static (CharacterControllers unit, Rigidbody body) FloatingUnit(string name, Vector3 at, int team, float mass = 5f)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        var c = root.AddComponent<CharacterControllers>();
        c.team = team;
        c.ownBox = root.transform;
        c.anim = root.AddComponent<PhysicsController>();
        c.lifeCounter = 1f; // past the first-second immunity
        var part = new GameObject("Part");
        part.transform.SetParent(root.transform, false);
        var rb = part.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        part.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        return (c, rb);
    }

    /// <summary>A real fighter standing on the field, past its first-second immunity.</summary>
    public static CharacterControllers Fighter(Vector3 at, int team, float yaw = 0f)
    {
        var u = Field.Spawn(at, yaw);
        u.SetColors(team, true);
        u.lifeCounter = 1f;
        return u;
    }

    /// <summary>A bare effect that plays only when asked, lasting <paramref name="duration"/> seconds.</summary>
    public static ParticleSystem Effect(Transform parent, float duration, string name = "Burst")
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var fx = go.AddComponent<ParticleSystem>();
        fx.playOnAwake = false;
        fx.looping = false;
        fx.duration = duration;
        return fx;
    }

    /// <summary>A thrown object as a spawner leaves it: posed, owner set, before its first frame.</summary>
    public static Weapons Throw(Vector3 from, Vector3 direction, CharacterControllers owner, Action<Weapons> setup = null)
    {
        var go = new GameObject("Spear");
        go.transform.SetPositionAndRotation(from, MathX.LookRotation(direction));
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.3f;
        go.AddComponent<BoxCollider>().size = new Vector3(0.12f, 0.12f, 0.6f);
        var look = new GameObject("Look");
        look.transform.SetParent(go.transform, false);
        var w = go.AddComponent<Weapons>();
        w.weapon = look.AddComponent<MeshRenderer>();
        w.spread = 0f;
        w.mProjectileName = "spear";
        w.thisCharacterController = owner;
        setup?.Invoke(w);
        return w;
    }

    /// <summary>Records every accepted hit while alive.</summary>
    public sealed class Hits : IDisposable
    {
        public readonly List<(CharacterControllers unit, DamageEvent hit, float stun)> all = new();

        public Hits() => CharacterControllers.Damaged += OnHit;

        void OnHit(CharacterControllers u, DamageEvent e) => all.Add((u, e, u.anim != null ? u.anim.stunTime : -1f));

        public List<DamageEvent> Of(CharacterControllers u) => all.Where(h => h.unit == u).Select(h => h.hit).ToList();

        public void Dispose() => CharacterControllers.Damaged -= OnHit;
    }
}
