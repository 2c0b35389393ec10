/*
 * Builds the solver's shapes, mass and materials from colliders, for bodies with a rigidbody and
 * for static ones. BuildBodyShapes first measures the colliders to find the centre of mass, then
 * places their shapes around it, and finishes with UpdateMass and PlaceBody. A static body has one
 * collider and no rigidbody, and goes through BuildStaticShapes instead. Both paths store the
 * scale, layer and trigger flag they used on the collider, where queries and the check for moved
 * transforms read them. Layer changes update that stored layer and drop existing contacts.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

// A body's shapes and mass built from its colliders; static bodies; a collider's layer.
public sealed partial class PhysicsSystem
{
    // ================= shapes and mass =================

    static RigidBodyShape CreatePrimitive(Collider.ShapeKind kind, Vector3 dims) => kind switch
    {
        Collider.ShapeKind.Box => new BoxShape(dims),
        Collider.ShapeKind.Sphere => new SphereShape(dims.X),
        _ => new CapsuleShape(dims.X, dims.Y),
    };

    /// <summary>
    /// Proxies carry their collider, which is how a query hit finds its owner; bare primitives
    /// serve for mass sums or inside an OffsetProxy.
    /// </summary>
    static RigidBodyShape CreateProxy(Collider c, Collider.ShapeKind kind, Vector3 dims) => kind switch
    {
        Collider.ShapeKind.Box => new BoxProxy(c, dims),
        Collider.ShapeKind.Sphere => new SphereProxy(c, dims.X),
        _ => new CapsuleProxy(c, dims.X, dims.Y),
    };

    static RigidBodyShape PlaceShape(Collider c, Collider.ShapeKind kind, Vector3 dims, Vector3 offset, Quaternion rotation)
    {
        // The absolute value of W is used because q and -q are the same turn, so W near 1 or -1
        // both count as unrotated.
        bool plain = offset.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f;
        if (plain) return CreateProxy(c, kind, dims);
        return new OffsetProxy(c, CreatePrimitive(kind, dims), offset, JMatrix.CreateFromQuaternion(rotation));
    }

    /// <summary>Rebuilds every shape of a rigidbody from its colliders, with the centre of mass at the body's origin.</summary>
    void BuildBodyShapes(PhysicsBody body)
    {
        var rb = body.rigidbody;
        if (rb is null) { RebuildStatic(body); return; }
        var jb = body.jbody;
        // Old shapes go first, or the rebuilt ones would be added on top of them.
        foreach (var c in body.colliders) RemoveShapes(c, body);

        rb.transform.GetPositionAndRotation(out var bp, out var bq);
        var inv = Quaternion.Conjugate(bq);

        float geomMass = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in body.colliders)
        {
            var ct = c.transform;
            var scale = ct.lossyScale;
            // Stored even when the collider yields no shape, because ScaleChanged compares it with
            // the live scale.
            c._builtScale = scale;
            c._stamp = ct.changeStamp;
            c._builtTrigger = c.isTrigger;
            c._layer = c.gameObject.layer;
            _staticRays.AddMoving(c._layer);
            // A collider that can't be described gets no shape; the second pass asks again with
            // the same scale and skips it too.
            if (!c.Describe(Vector3.Abs(scale), out var kind, out var dims, out var axis)) { c._builtOffset = default; continue; }
            // In the body's frame but still measured from the transform's origin, as the centre of
            // mass isn't known yet. An unrotated body at (1, 0, 0) with a collider centred at (3,
            // 0, 0) gives (2, 0, 0).
            c._builtOffset = Vector3.Transform(ct.TransformPoint(c.center) - bp, inv);
            c._builtRotation = Quaternion.Normalize(inv * ct.rotation * axis);
            // Triggers add no mass, but leave only after their offset and rotation are stored,
            // since they are still placed below.
            if (c._builtTrigger) continue;
            CreatePrimitive(kind, dims).CalculateMassInertia(out _, out _, out float m);
            geomMass += m;
            weighted += c._builtOffset * m;
        }
        // A custom centre wins, then the mass-weighted mean, then the origin if nothing is solid.
        // Masses 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3.
        var com = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass : geomMass > 0f ? weighted / geomMass : Vector3.Zero;
        body.localCom = com;

        bool first = true;
        foreach (var c in body.colliders)
        {
            if (!c.Describe(Vector3.Abs(c._builtScale), out var kind, out var dims, out _)) continue;
            var shape = PlaceShape(c, kind, dims, c._builtOffset - com, c._builtRotation);
            (c._shapes ??= new List<RigidBodyShape>(1)).Add(shape);
            // Preserve keeps the solver from working out mass for each added shape; UpdateMass
            // sets it once afterwards.
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Friction and bounciness belong to the whole body, so the first solid collider
            // decides them.
            if (first && !c._builtTrigger)
            {
                jb.Friction = c.friction;
                jb.Restitution = c.bounciness;
                first = false;
            }
        }
        // Needs the stored offsets, rotations and localCom from above; PlaceBody needs localCom as
        // well.
        UpdateMass(body);
        PlaceBody(body, bp, bq);
        body.prevPosition = body.currPosition = bp;
        body.prevRotation = body.currRotation = bq;
        // Taking the stamp now keeps PushMovedTransforms from treating the pose just applied as a
        // new move.
        body.stamp = rb.transform.changeStamp;
    }

    /// <summary>Mass from the component, inertia from the solid colliders scaled to that mass, about the centre of mass.</summary>
    void UpdateMass(PhysicsBody body)
    {
        var rb = body.rigidbody;
        if (rb is null || !body.IsDynamic) return;
        float mass = rb.mass;
        JSymmetricMatrix inertia = default;
        float geomMass = 0f;
        foreach (var c in body.colliders)
        {
            if (c._builtTrigger || !c.Describe(Vector3.Abs(c._builtScale), out var kind, out var dims, out _)) continue;
            CreatePrimitive(kind, dims).CalculateMassInertia(out var local, out _, out float m);
            JMatrix rot = JMatrix.CreateFromQuaternion(c._builtRotation);
            var turned = JSymmetricMatrix.Transform(local, rot);
            JVector d = c._builtOffset - body.localCom;
            // Parallel axis: m (|d|² E - d dᵀ).
            var outer = JSymmetricMatrix.Outer(d);
            float dd = JVector.Dot(d, d);
            // Worked example: m = 2 and d = (3, 0, 0) give dd = 9 and M11 = 9, so the shift is 0
            // about X and 18 about Y and Z.
            var shift = new JSymmetricMatrix(m * (dd - outer.M11), -m * outer.M12, -m * outer.M13, m * (dd - outer.M22), -m * outer.M23, m * (dd - outer.M33));
            inertia = JSymmetricMatrix.Add(inertia, JSymmetricMatrix.Add(turned, shift));
            geomMass += m;
        }
        // Shape mass serves only as a ratio: 4 from the shapes and 10 on the component scale the
        // inertia by 2.5. With no solid shape, or a nearly singular sum, a solid ball is used: 0.4
        // m r² with r = 0.5 is 0.1 m.
        if (geomMass > 0f && inertia.Determinant() > 1e-12f)
            inertia = JSymmetricMatrix.Multiply(inertia, mass / geomMass);
        else
            inertia = JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass); // a half-metre ball
        body.jbody.SetMassInertia(inertia, mass);
    }

    /// <summary>
    /// The solver's position is the centre of mass, not the transform's origin; WritePoses
    /// subtracts the same offset. With localCom (0, 1, 0) and no rotation, pos (5, 0, 0) puts the
    /// body at (5, 1, 0).
    /// </summary>
    static void PlaceBody(PhysicsBody body, Vector3 pos, Quaternion rot)
    {
        var jb = body.jbody;
        jb.Orientation = rot;
        jb.Position = pos + Vector3.Transform(body.localCom, rot);
    }

    void CreateStaticBody(Collider c)
    {
        var jb = _world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var body = new PhysicsBody(jb, null, c);
        _byHandle[jb.Handle] = body;
        body.colliders.Add(c);
        c._body = body;
        // Read before the Add, so it is the slot the body is about to take.
        body.listIndex = _statics.Count;
        _statics.Add(body);
        _marksStale = true;
        BuildStaticShapes(body);
    }

    void RebuildStatic(PhysicsBody body)
    {
        RemoveShapes(body.staticCollider, body);
        BuildStaticShapes(body);
    }

    /// <summary>
    /// Expects the collider's old shapes to be gone already, which RebuildStatic sees to. The body
    /// sits at the collider's own transform, with no centre of mass offset.
    /// </summary>
    void BuildStaticShapes(PhysicsBody body)
    {
        _staticRays.GridDirty = true;
        var c = body.staticCollider;
        var ct = c.transform;
        ct.GetPositionAndRotation(out var pos, out var rot);
        var scale = ct.lossyScale;
        c._builtScale = scale;
        c._builtTrigger = c.isTrigger;
        c._layer = c.gameObject.layer;
        c._shapes ??= new List<RigidBodyShape>(1);
        var jb = body.jbody;
        jb.Orientation = rot;
        jb.Position = pos;
        jb.Friction = c.friction;
        jb.Restitution = c.bounciness;
        if (c is MeshCollider mc)
        {
            if (mc.HasTriangles)
            {
                var src = mc.RawVertices;
                var verts = new Vector3[src.Length];
                // Scale is baked into the vertices because a body holds only position and
                // rotation.
                for (int i = 0; i < src.Length; i++) verts[i] = src[i] * scale;
                // Engine meshes wind clockwise seen from outside (as drawn); the solver wants the opposite.
                var src3 = mc.RawIndices;
                var tris = new int[src3.Length];
                // Swapping the last two corners reverses the winding: 0, 1, 2 becomes 0, 2, 1.
                for (int i = 0; i < src3.Length; i += 3) { tris[i] = src3[i]; tris[i + 1] = src3[i + 2]; tris[i + 2] = src3[i + 1]; }
                var mesh = TriangleMesh.Create<Vector3>(verts, tris, ignoreDegenerated: true);
                // Taken from the built mesh, since dropped degenerate triangles can make it
                // smaller than tris.Length / 3.
                int count = mesh.Indices.Length;
                for (int i = 0; i < count; i++) c._shapes.Add(new TriangleProxy(c, mesh, i));
                if (count > 0) jb.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            }
        }
        else if (c.Describe(Vector3.Abs(scale), out var kind, out var dims, out var axis))
        {
            // The centre keeps the sign of the scale while the size uses its absolute value:
            // centre (1, 0, 0) under scale (-2, 1, 1) lands at (-2, 0, 0).
            var shape = PlaceShape(c, kind, dims, c.center * scale, axis);
            c._shapes.Add(shape);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        body.stamp = ct.changeStamp;
    }

    internal void OnLayerChanged(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c._registered) continue;
            // Query filters read this stored copy, so it must follow the object's layer.
            c._layer = go.layer;
            QueryVersion++;
            if (c._body?.rigidbody is not null) _staticRays.AddMoving(c._layer);
            DropContacts(c);
        }
    }

    readonly List<Arbiter> _tmpArbiters = new();

    /// <summary>Forgets the contacts of a collider so that a changed filter decides afresh in the next step.</summary>
    internal void DropContacts(Collider c)
    {
        var body = c._body;
        if (body == null || body.removed || c._shapes == null) return;
        foreach (var arb in body.jbody.Contacts)
        {
            ref var d = ref arb.Handle.Data;
            if (OwnsShape(c, d.Key.Key1) || OwnsShape(c, d.Key.Key2)) _tmpArbiters.Add(arb);
        }
        // Removed in a second loop, because removing an arbiter changes the contact set being
        // walked above.
        foreach (var arb in _tmpArbiters) _world.Remove(arb);
        _tmpArbiters.Clear();
    }

    static bool OwnsShape(Collider c, ulong shapeId)
    {
        var shapes = c._shapes;
        if (shapes == null) return false;
        // A static body has a single collider, so its contacts all belong to it and a mesh's
        // triangles needn't be searched. This relies on the id coming from a contact of that body.
        if (c._body?.staticCollider == c) return true;
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].ShapeId == shapeId) return true;
        return false;
    }
}
