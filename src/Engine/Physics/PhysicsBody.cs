using System.Numerics;
using Jitter2.Dynamics;

namespace Brawlfield.Engine;

/// <summary>The engine's record behind one Jitter body: a <see cref="Rigidbody"/>'s, or the static body of one
/// collider that has no rigidbody above it. Kept in the Jitter body's Tag.</summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody jbody;
    public readonly Rigidbody rigidbody;
    /// <summary>The collider that owns a static body.</summary>
    public readonly Collider staticCollider;
    public readonly List<Collider> colliders = new(2);
    /// <summary>Bodies joined to this one by joints that don't collide (may hold repeats, one per joint).</summary>
    public List<PhysicsBody> noCollide;
    /// <summary>Joints using this body, either end.</summary>
    public readonly List<Joint> joints = new(0);

    public bool IsDynamic;
    /// <summary>Its rigidbody was given a move target (<see cref="Rigidbody.MovePosition"/>) for the next step.</summary>
    public bool moveTarget;
    public bool shapesDirty;
    public bool removed;
    public int listIndex = -1;
    public int depth;
    public Transform parentSeen;
    /// <summary>Already in its place in the body list's order (depth, then id).</summary>
    public bool inOrder;

    /// <summary>Centre of mass relative to the transform's position, in the transform's rotated frame (metres).</summary>
    public Vector3 localCom;
    /// <summary>Stamp of the transform after the engine last wrote or read it.</summary>
    public uint stamp;
    public Vector3 preVelocity, preAngular;
    public Vector3 prevPosition, currPosition;
    public Quaternion prevRotation = Quaternion.Identity, currRotation = Quaternion.Identity;

    // Collision messages: what this body's colliders listen to, as of the engine's last look (its generation).
    public int interestGen;
    public int interestMask;

    public PhysicsBody(RigidBody jbody, Rigidbody rigidbody, Collider staticCollider)
    {
        this.jbody = jbody;
        this.rigidbody = rigidbody;
        this.staticCollider = staticCollider;
        jbody.Tag = this;
        transform = rigidbody is not null ? rigidbody.transform : staticCollider?.transform;
    }

    /// <summary>Kept here: the per-step passes over every body would otherwise chase three references to reach it.</summary>
    public readonly Transform transform;

    public bool IsAwake => rigidbody is not null && jbody.IsActive;

    public void AddNoCollide(PhysicsBody other) => (noCollide ??= new List<PhysicsBody>(2)).Add(other);
    public void RemoveNoCollide(PhysicsBody other) => noCollide?.Remove(other);
}
