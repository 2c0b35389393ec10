using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Where the renderer draws parts moved by interpolated bodies: between the body's last two physics poses,
/// with the part's offset from its body kept. Which body moves a part is cached until the hierarchy changes.</summary>
internal static class InterpolatedPoses
{
    sealed class Owners : Dictionary<Transform, (Rigidbody body, uint version)>
    {
        public Owners() : base(ReferenceEqualityComparer.Instance) { }
    }

    // Per host, since parts of two worlds are drawn apart.
    static Owners _owner => HostState.Current.Get<Owners>();

    internal static void Install() { _owner.Clear(); RenderSystem.RenderPoseOverride = Pose; }

    internal static Matrix4x4? Pose(Transform t, float alpha)
    {
        uint v = Transform.hierarchyVersion;
        var _owner = InterpolatedPoses._owner;
        if (!_owner.TryGetValue(t, out var entry) || entry.version != v)
        {
            if (_owner.Count > 50000) _owner.Clear(); // destroyed parts leave entries behind; start over now and then
            entry = (t.gameObject.GetComponentInParent<Rigidbody>(), v);
            _owner[t] = entry;
        }
        var body = entry.body;
        if (body is null || !body.interpolate || body._body == null || !body.isActiveAndEnabled) return null;
        body.GetInterpolatedPose(alpha, out var pos, out var rot);
        var bodyT = body.transform;
        var drawnBody = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        if (ReferenceEquals(bodyT, t)) return Matrix4x4.CreateScale(t.lossyScale) * drawnBody;
        // The part's pose in its body's frame, carried along with the body.
        bodyT.GetPositionAndRotation(out var bp, out var br);
        var bodyNow = Matrix4x4.CreateFromQuaternion(br) * Matrix4x4.CreateTranslation(bp);
        Matrix4x4.Invert(bodyNow, out var inv);
        return t.localToWorldMatrix * inv * drawnBody;
    }
}
