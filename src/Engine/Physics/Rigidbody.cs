using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brawlfield.Engine;

/// <summary>Makes an object a simulated body. Its colliders (on the object and below it, up to the next rigidbody)
/// form its shape. The body exists while the component is enabled on an active object; one on a template does nothing.
/// Forces added during a physics step (FixedUpdate) act in that same step.</summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    bool _freezeRotation;
    Vector3 _centerOfMass;
    bool _customCenterOfMass;

    /// <summary>Draw between the last two physics poses (see <see cref="GetInterpolatedPose"/>).</summary>
    [Authored]
    public bool interpolate;

    [NoClone] internal bool _registered;
    [NoClone] internal PhysicsBody _body;
    // Velocity while there is no body yet (or after it was removed).
    [NoClone] Vector3 _velocity, _angularVelocity;
    // This step's forces, as accelerations (linear m/s², angular torque N·m and rad/s²).
    [NoClone] internal Vector3 _linearAccel, _torque, _angularAccel;
    [NoClone] internal bool _hasForces;
    [NoClone] internal Vector3 _movePosition;
    [NoClone] internal Quaternion _moveRotation;

    static PhysicsSystem System => PhysicsSystem.Current;
    // The world this body is in, for the calls a fighter makes many times a step (on the workers too).
    [NoClone] PhysicsSystem _system;

    [Authored(Min = 0, AboveMin = true, Max = 100000)]
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(mass), value, $"Mass of '{name}' must be positive and finite");
            if (_mass == value) return;
            _mass = value;
            if (_body != null) System?.MarkMassDirty(_body);
        }
    }

    /// <summary>Linear drag: each physics step multiplies velocity by 1 / (1 + drag·dt), so its meaning does not depend on substeps.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float drag
    {
        get => _drag;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(drag), value, $"Drag of '{name}' must be 0 or more"); _drag = value; }
    }

    [Authored(Min = 0, Max = 1000)]
    public float angularDrag
    {
        get => _angularDrag;
        set { if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(angularDrag), value, $"Angular drag of '{name}' must be 0 or more"); _angularDrag = value; }
    }

    [Authored]
    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.jbody.AffectedByGravity = value; }
    }

    /// <summary>Moved only by game code (<see cref="MovePosition"/>, <see cref="MoveRotation"/>, the transform); pushes others, is never pushed.</summary>
    [Authored]
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body != null) System?.ApplyMotionType(_body);
        }
    }

    [Authored]
    public bool freezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (_body != null) _body.jbody.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    /// <summary>Centre of mass relative to the object's position, in its rotated frame (metres). Computed from the colliders
    /// unless set; <see cref="ResetCenterOfMass"/> goes back to the computed one.</summary>
    [Authored(Min = -1000, Max = 1000)]
    public Vector3 centerOfMass
    {
        get => _body != null ? _body.localCom : _centerOfMass;
        set
        {
            _centerOfMass = value;
            _customCenterOfMass = true;
            if (_body != null) System?.MarkShapesDirty(_body);
        }
    }

    internal bool HasCustomCenterOfMass => _customCenterOfMass;
    internal Vector3 CustomCenterOfMass => _centerOfMass;

    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        if (_body != null) System?.MarkShapesDirty(_body);
    }

    public Vector3 worldCenterOfMass
    {
        get
        {
            System?.Flush();
            if (_body != null) return _body.jbody.Position;
            return transform.position + Vector3.Transform(_centerOfMass, transform.rotation);
        }
    }

    // ---- pose ----

    /// <summary>World position of the object as the physics world has it.</summary>
    public Vector3 position
    {
        get
        {
            if (_body == null) return transform.position;
            Quaternion q = _body.jbody.Orientation;
            return (Vector3)_body.jbody.Position - Vector3.Transform(_body.localCom, q);
        }
        set => Teleport(value, rotation);
    }

    public Quaternion rotation
    {
        get => _body != null ? (Quaternion)_body.jbody.Orientation : transform.rotation;
        set => Teleport(position, value);
    }

    void Teleport(Vector3 pos, Quaternion rot)
    {
        rot = Quaternion.Normalize(rot);
        transform.SetPositionAndRotation(pos, rot);
        if (_body != null) System?.TeleportBody(_body);
    }

    /// <summary>Kinematic bodies: moves to <paramref name="target"/> during the next step, pushing what is in the way.
    /// Other bodies are placed there at once.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!_isKinematic || _body == null) { position = target; return; }
        if (!_body.moveTarget) _moveRotation = rotation;
        _movePosition = target;
        _body.moveTarget = true;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!_isKinematic || _body == null) { rotation = target; return; }
        if (!_body.moveTarget) _movePosition = position;
        _moveRotation = Quaternion.Normalize(target);
        _body.moveTarget = true;
    }

    /// <summary>The pose to draw at <paramref name="alpha"/> (0 = previous physics step, 1 = latest); the latest pose unless <see cref="interpolate"/>.</summary>
    public void GetInterpolatedPose(float alpha, out Vector3 pos, out Quaternion rot)
    {
        if (!interpolate || _body == null)
        {
            transform.GetPositionAndRotation(out pos, out rot);
            return;
        }
        alpha = Math.Clamp(alpha, 0f, 1f);
        pos = Vector3.Lerp(_body.prevPosition, _body.currPosition, alpha);
        rot = Quaternion.Slerp(_body.prevRotation, _body.currRotation, alpha);
    }

    // ---- velocity ----

    public Vector3 velocity
    {
        get => _body != null ? (_lateVelocity ? _velocity : _body.jbody.Velocity) : _velocity;
        set
        {
            if (_body == null) { _velocity = value; return; }
            if (_body.jbody.MotionType == MotionType.Static) return;
            if (DeferForSleeper())
            {
                _velocity = value;
                _lateVelocity = true;
                return;
            }
            _body.jbody.Velocity = value;
            Wake();
        }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => _body != null ? (_lateAngular ? _angularVelocity : _body.jbody.AngularVelocity) : _angularVelocity;
        set
        {
            if (_body == null) { _angularVelocity = value; return; }
            if (_body.jbody.MotionType == MotionType.Static) return;
            if (DeferForSleeper())
            {
                _angularVelocity = value;
                _lateAngular = true;
                return;
            }
            _body.jbody.AngularVelocity = value;
            Wake();
        }
    }

    // On a worker (Physics.ParallelFor) a sleeper's velocities wait for the main thread: setting them wakes it in the solver.
    [NoClone] bool _lateVelocity, _lateAngular;

    bool DeferForSleeper()
    {
        var system = _system;
        if (system == null || !system._deferWakes || _body.jbody.IsActive) return false;
        system.MarkLateWake(_body);
        return true;
    }

    internal void TakeLateVelocities()
    {
        if (_lateVelocity) { _lateVelocity = false; _body.jbody.Velocity = _velocity; }
        if (_lateAngular) { _lateAngular = false; _body.jbody.AngularVelocity = _angularVelocity; }
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    internal void StoreVelocity(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _linearAccel += force / _mass; _hasForces = true; break;
            case ForceMode.Acceleration: _linearAccel += force; _hasForces = true; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        WakeForForces();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; _hasForces = true; break;
            case ForceMode.Acceleration: _angularAccel += torque; _hasForces = true; break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        WakeForForces();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: pushes and turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>Pushes the body away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/> at the centre,
    /// falling linearly to zero at <paramref name="explosionRadius"/> (measured to the centre of mass); nothing beyond it.
    /// <paramref name="upwardsModifier"/> moves the point the push comes from that far down, so bodies are thrown upwards.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        if (!(explosionRadius > 0f) || distance >= explosionRadius) return;
        var source = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - source;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * (1f - distance / explosionRadius)), mode);
    }

    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (_body == null) return torque / _mass;
        JVector t = torque;
        return JVector.Transform(t, _body.jbody.Data.InverseInertiaWorld);
    }

    internal void ClearForces()
    {
        _linearAccel = _torque = _angularAccel = Vector3.Zero;
        _hasForces = false;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- sleep ----

    public bool IsSleeping() => _body != null && !_body.jbody.IsActive;
    public void Sleep() { if (_body != null && !_isKinematic) _body.jbody.SetActivationState(false); }
    public void WakeUp() => Wake();

    /// <summary>A sleeper wakes at once; an awake body's sleep timer is restarted when its forces are applied, before
    /// the step that could put it to sleep, so the many forces of a step need not each restart it.</summary>
    void WakeForForces()
    {
        if (_hasForces && _body != null && !_body.jbody.IsActive) Wake();
    }

    /// <summary>Wakes a sleeper and restarts the sleep timer of an awake body.</summary>
    void Wake()
    {
        if (_body == null || _body.jbody.MotionType == MotionType.Static) return;
        // One request per step is enough: the solver takes them all at the start of the next step, and a fighter sets
        // its torso's velocities several times in every step.
        var system = _system;
        int step = system?.StepCount ?? -1;
        if (step >= 0 && step == _wokenInStep && _body.jbody.IsActive) return;
        _wokenInStep = step;
        // On a worker an awake body's sleep timer is its own, but waking a sleeper touches the solver's wake list, which
        // is not safe there: the system takes the mark afterwards.
        if (system is { _deferWakes: true } && !_body.jbody.IsActive) system.MarkLateWake(_body);
        else _body.jbody.SetActivationState(true);
    }

    [NoClone] int _wokenInStep = -1;

    protected internal override void OnEnable() { _system = System; _system?.RegisterRigidbody(this); }
    protected internal override void OnDisable() => System?.UnregisterRigidbody(this);
}
