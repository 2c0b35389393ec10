using System.Reflection;

namespace Brawlfield.Engine;

[Flags]
internal enum Msg
{
    None = 0,
    CollisionEnter = 1, CollisionStay = 2, CollisionExit = 4,
    TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32,
    JointBreak = 64,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
}

// Which physics messages a component listens to, and their delivery.
public sealed partial class PhysicsSystem
{
    // Read from the workers while contacts are gathered.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Msg> _typeMasks = new();

    /// <summary>Which physics messages a component class overrides.</summary>
    internal static Msg MessageMaskOf(Type t)
    {
        if (_typeMasks.TryGetValue(t, out var m)) return m;
        m = Msg.None;
        if (Overrides(t, nameof(Component.OnCollisionEnter), typeof(Collision))) m |= Msg.CollisionEnter;
        if (Overrides(t, nameof(Component.OnCollisionStay), typeof(Collision))) m |= Msg.CollisionStay;
        if (Overrides(t, nameof(Component.OnCollisionExit), typeof(Collision))) m |= Msg.CollisionExit;
        if (Overrides(t, nameof(Component.OnTriggerEnter), typeof(Collider))) m |= Msg.TriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerStay), typeof(Collider))) m |= Msg.TriggerStay;
        if (Overrides(t, nameof(Component.OnTriggerExit), typeof(Collider))) m |= Msg.TriggerExit;
        if (Overrides(t, nameof(Component.OnJointBreak), typeof(float))) m |= Msg.JointBreak;
        _typeMasks[t] = m;
        return m;

        static bool Overrides(Type t, string name, Type arg)
        {
            var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
            return mi != null && mi.DeclaringType != typeof(Component);
        }
    }

    /// <summary><see cref="MessageMaskOf(Type)"/> of its class, kept on the component (asked for every delivery).</summary>
    internal static Msg MessagesOf(Component c)
    {
        int m = c._messagesPlusOne;
        if (m == 0) c._messagesPlusOne = m = (int)MessageMaskOf(c.GetType()) + 1;
        return (Msg)(m - 1);
    }

    static Msg ObjectMask(GameObject go)
    {
        var m = Msg.None;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) m |= MessagesOf(comps[i]);
        return m;
    }

    /// <summary>Messages the collider's object and its rigidbody's object listen to, recomputed when their components change.</summary>
    static Msg InterestOf(Collider c)
    {
        var go = c.gameObject;
        if (go._components.Count != c._selfCount)
        {
            c._selfMask = (int)ObjectMask(go);
            c._selfCount = go._components.Count;
        }
        var bodyGo = c._body?.rigidbody?.gameObject;
        if (bodyGo is null || ReferenceEquals(bodyGo, go))
        {
            c._bodyMask = 0;
            c._maskBodyObject = null;
        }
        else if (!ReferenceEquals(bodyGo, c._maskBodyObject) || bodyGo._components.Count != c._bodyCount)
        {
            c._bodyMask = (int)ObjectMask(bodyGo);
            c._bodyCount = bodyGo._components.Count;
            c._maskBodyObject = bodyGo;
        }
        return (Msg)(c._selfMask | c._bodyMask);
    }

    /// <summary>Messages the objects a pair reports to listen to (never fewer than it would deliver to).</summary>
    static Msg PairInterest(ColliderPair p) => SideInterest(p.a, p.aBodyObject) | SideInterest(p.b, p.bBodyObject);

    static Msg SideInterest(Collider c, GameObject bodyObject)
    {
        // The cached mask covers the collider's object and its body's object now; a pair keeps the body object it met with.
        if (Live(c) && ReferenceEquals(c._body.rigidbody?.gameObject ?? c.gameObject, bodyObject ?? c.gameObject)) return InterestOf(c);
        var m = Msg.None;
        var go = c.gameObject;
        if (go is not null) m |= ObjectMask(go);
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go)) m |= ObjectMask(bodyObject);
        return m;
    }

    // ---------------- delivery ----------------

    /// <summary>To the collider's object and, when different, its rigidbody's object.</summary>
    static void SendToSide(Collider c, GameObject bodyObject, Msg kind, Collision collision, Collider other)
    {
        // Most contacts have one side that listens; the other is passed over on its cached masks.
        if ((SideInterest(c, bodyObject) & kind) == 0) return;
        var go = c.gameObject;
        SendToObject(go, kind, collision, other);
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go)) SendToObject(bodyObject, kind, collision, other);
    }

    static void SendToObject(GameObject go, Msg kind, Collision collision, Collider other)
    {
        if (go is null || go._destroyed || !go._activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp._destroyed || !comp.enabled || (MessagesOf(comp) & kind) == 0) continue;
            Deliver(comp, kind, collision, other, 0f);
        }
    }

    static void Deliver(Component comp, Msg kind, Collision collision, Collider other, float force)
    {
        try
        {
            switch (kind)
            {
                case Msg.CollisionEnter: comp.OnCollisionEnter(collision); break;
                case Msg.CollisionStay: comp.OnCollisionStay(collision); break;
                case Msg.CollisionExit: comp.OnCollisionExit(collision); break;
                case Msg.TriggerEnter: comp.OnTriggerEnter(other); break;
                case Msg.TriggerStay: comp.OnTriggerStay(other); break;
                case Msg.TriggerExit: comp.OnTriggerExit(other); break;
                case Msg.JointBreak: comp.OnJointBreak(force); break;
            }
        }
        catch (Exception e) when (!World.RethrowExceptions)
        {
            Log.Error($"{comp.GetType().Name}.{kind} on '{comp.gameObject?.name}': {e}");
        }
    }
}
