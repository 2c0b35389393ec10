using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>Walks a body toward a destination that may move (an object to follow, or a point), over open ground:
/// it pushes the body's horizontal velocity toward <see cref="speed"/> along the straight way, within
/// <see cref="acceleration"/>, and stops inside <see cref="stoppingDistance"/>.</summary>
public sealed class PathAgent : Behaviour
{
    /// <summary>The body to move; the one on this object (or above it) when empty.</summary>
    [Authored]
    public Rigidbody body;
    /// <summary>An object to follow; when set it wins over a point destination.</summary>
    public Transform target;
    [Authored(Min = 0)]
    public float speed = 3.5f;
    [Authored(Min = 0)]
    public float acceleration = 8f;
    [Authored(Min = 0)]
    public float stoppingDistance = 0.5f;
    public bool isStopped;

    [NoClone] Vector3 _point;
    [NoClone] bool _hasPoint;

    public bool hasPath => !isStopped && (target != null || _hasPoint);

    public Vector3 destination
    {
        get => target != null ? target.position : _point;
        set { _point = value; _hasPoint = true; target = null; }
    }

    public bool SetDestination(Vector3 point) { destination = point; return true; }

    public void ResetPath() { _hasPoint = false; target = null; }

    public float remainingDistance
    {
        get
        {
            if (!hasPath || Body == null) return 0f;
            var d = destination - Body.position;
            d.Y = 0f;
            return d.Length();
        }
    }

    Rigidbody Body => body != null ? body : body = GetComponentInParent<Rigidbody>();

    protected internal override void FixedUpdate()
    {
        var rb = Body;
        if (rb == null || !hasPath || rb.isKinematic) return;
        var to = destination - rb.position;
        to.Y = 0f;
        float dist = to.Length();
        var v = rb.velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        // Ease off over the last metre so the body settles instead of overshooting.
        var want = dist <= stoppingDistance ? Vector3.Zero : to / dist * speed * MathF.Min(1f, (dist - stoppingDistance) / 1f + 0.2f);
        var change = MathX.ClampMagnitude(want - flat, acceleration * Time.fixedDeltaTime);
        if (change.LengthSquared() > 1e-10f) rb.AddForce(change, ForceMode.VelocityChange);
    }
}
