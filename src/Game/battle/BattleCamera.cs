using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.battle;

/// <summary>Who moves the fight camera: the director, the player (<see cref="PanZoom"/>'s own controls), the free fly
/// camera or the follow camera.</summary>
public enum CameraMode { Director, Player, Free, Follow }

/// <summary>Drives the camera rig during a fight in every mode but the player's. The director frames the living units,
/// weighted toward the clash, from a height and angle that grow with the spread; the free camera flies on mouse look
/// (right button held), WASD and E / Q; the follow camera rides behind and above one unit and moves on to the nearest
/// when it falls. Everything runs on real time, so slow motion and pause leave the camera smooth, and nothing here
/// touches the game's random numbers or physics: it only reads where the units are.</summary>
public class BattleCamera : Behaviour
{
    public static BattleCamera instance { get => PerHost<BattleCamera>.Value; set => PerHost<BattleCamera>.Value = value; }

    /// <summary>The key that switches the free fly camera on and off during a fight.</summary>
    public const Key FreeKey = Key.F;
    /// <summary>Glide times (seconds to settle, critically damped) of the director's aim, distance and angles.</summary>
    public const float AimTime = 1.1f, DistanceTime = 1.4f, AngleTime = 0.9f;
    /// <summary>The follow camera's glide: quicker, a unit turns fast.</summary>
    public const float FollowTime = 0.35f;
    /// <summary>The director's nearest and farthest pull-back from its aim.</summary>
    public const float MinDistance = 12f, MaxDistance = 75f;
    /// <summary>How often the director looks at the field again (real seconds); the glide smooths between looks.</summary>
    public const float LookEvery = 0.1f;
    /// <summary>Share of the units the director fits into the frame; the rest (stragglers, a flier far off) may leave it.</summary>
    public const float FitShare = 0.92f;
    /// <summary>Share of the half-width and half-height the fitted units may use: the edges keep the counters and buttons.</summary>
    public const float MarginX = 0.82f, MarginY = 0.72f;
    /// <summary>Free flight in metres per second (Shift triples it); the camera keeps this high above the field.</summary>
    public const float FlySpeed = 12f, FlyFloor = 1.5f, FlyCeiling = 120f;
    /// <summary>The follow camera's place behind and above its unit.</summary>
    public const float FollowBack = 7f, FollowUp = 4f;
    /// <summary>Window pixels (at 720 high) from a unit's middle that a click still picks it.</summary>
    public const float PickRadius = 45f;

    [NoClone] PanZoom _pan;
    public CameraMode mode = CameraMode.Director;
    /// <summary>The unit the follow camera rides with.</summary>
    [NoClone] public CharacterControllers followed;

    // The director's state: where it aims, how far back, its pitch and yaw (degrees), each with its glide speed.
    Vector3 _aim, _aimVel, _aimGoal;
    float _dist, _distVel, _distGoal, _pitch, _pitchVel, _pitchGoal, _yaw, _yawVel, _yawGoal;
    float _sinceLook = LookEvery;
    bool _engaged;
    // The follow camera's glide.
    Vector3 _followPos, _followPosVel, _followLook, _followLookVel, _heading = Vector3.UnitZ;
    [NoClone] readonly List<Vector3> _points = new();
    [NoClone] readonly List<float> _weights = new();
    [NoClone] float[] _need = new float[64];

    PanZoom Pan => _pan ??= GetComponent<PanZoom>();
    Transform Rig => Pan != null && Pan.camHolder != null ? Pan.camHolder.transform : transform;
    static bool Fighting => GameManager.Instance is { Playing: true };

    /// <summary>The director is moving the rig now.</summary>
    public bool Directing => mode == CameraMode.Director && Fighting;
    /// <summary>A camera of this component (director, free, follow) moves the rig now; the player's controls are off.</summary>
    public bool Driving => mode != CameraMode.Player && Fighting;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The director takes the camera from wherever it is now, with no jump.</summary>
    public void Direct()
    {
        StopGlides();
        mode = CameraMode.Director;
        followed = null;
        _engaged = false;
    }

    /// <summary>A camera input of the player's: the director lets go.</summary>
    public void HandToPlayer()
    {
        if (mode is CameraMode.Director or CameraMode.Follow) { mode = CameraMode.Player; followed = null; }
    }

    public void Fly()
    {
        StopGlides();
        mode = CameraMode.Free;
        followed = null;
    }

    public void Follow(CharacterControllers unit)
    {
        if (unit == null || !unit.Alive) return;
        if (mode != CameraMode.Follow)
        {
            _followPos = Rig.position;
            _followLook = Rig.position + Rig.forward * 10f;
            _followPosVel = _followLookVel = Vector3.Zero;
        }
        mode = CameraMode.Follow;
        followed = unit;
        _heading = Heading(unit, _heading);
    }

    // Late, so that a camera input read in this frame's updates has already taken the camera from it.
    protected override void LateUpdate()
    {
        if (!Fighting)
        {
            _engaged = false;
            return;
        }
        if (Input.GetKeyDown(FreeKey) && !UI.isTyping)
        {
            if (mode == CameraMode.Free) Direct(); else Fly();
        }
        if (Input.GetMouseButtonDown(0) && !UI.IsPointerOverUI() && Pan != null && Pan.cam != null
            && PickUnit(Pan.cam, Input.mousePosition) is { } picked) Follow(picked);

        float dt = MathF.Min(Time.unscaledDeltaTime, 0.1f);
        switch (mode)
        {
            case CameraMode.Director: DriveDirector(dt); break;
            case CameraMode.Free: DriveFree(dt); break;
            case CameraMode.Follow: DriveFollow(dt); break;
        }
    }

    // ---- the director ----

    void DriveDirector(float dt)
    {
        var rig = Rig;
        if (!_engaged) Engage(rig);
        _sinceLook += dt;
        if (_sinceLook >= LookEvery)
        {
            _sinceLook = 0f;
            LookAtField();
        }
        if (dt <= 0f) return;
        _aim = Damp(_aim, _aimGoal, ref _aimVel, AimTime, dt);
        _dist = Damp(_dist, _distGoal, ref _distVel, DistanceTime, dt);
        _pitch = Damp(_pitch, _pitchGoal, ref _pitchVel, AngleTime, dt);
        // The yaw glides the short way round.
        _yaw = _yawGoal + Damp(-Mathf.DeltaAngle(_yaw, _yawGoal), 0f, ref _yawVel, AngleTime, dt);
        var rot = MathX.Euler(_pitch, _yaw, 0f);
        rig.SetPositionAndRotation(_aim - Vector3.Transform(Vector3.UnitZ, rot) * _dist, rot);
    }

    /// <summary>The rig's own glides (to a framing) would pull against this camera's.</summary>
    void StopGlides()
    {
        var lerper = Pan != null ? Pan.lerper : null;
        if (lerper == null) return;
        lerper.QuitTranslation();
        lerper.P_MovingRotation = false;
    }

    /// <summary>Takes the director's state from the rig's pose: aimed where it looks now, as far off as that.</summary>
    void Engage(Transform rig)
    {
        StopGlides();
        var e = MathX.ToEuler(rig.rotation);
        _pitch = Mathf.DeltaAngle(0f, e.X);
        _yaw = e.Y;
        var fwd = rig.forward;
        float fieldY = FieldHeight();
        // Where the view's centre meets the field, or 30 m ahead when it looks at the sky.
        float down = -fwd.Y;
        _dist = down > 0.05f ? Math.Clamp((rig.position.Y - fieldY) / down, MinDistance, MaxDistance) : 30f;
        _aim = rig.position + fwd * _dist;
        _aimVel = Vector3.Zero;
        _distVel = _pitchVel = _yawVel = 0f;
        _engaged = true;
        LookAtField();
        _sinceLook = 0f;
    }

    void LookAtField()
    {
        Gather(_points, _weights, out bool any);
        if (!any) { _aimGoal = _aim; _distGoal = _dist; _pitchGoal = _pitch; _yawGoal = _yaw; return; }
        var cam = Pan?.cam;
        float fov = cam ? cam.fieldOfView : PanZoom.FightFov, aspect = cam ? cam.aspect : 16f / 9f;
        var f = Frame(_points, _weights, fov, aspect, ref _need);
        (_aimGoal, _distGoal, _pitchGoal, _yawGoal) = (f.Aim, f.Distance, f.Pitch, 0f);
    }

    /// <summary>Where a unit is for the cameras: its body box, else its root.</summary>
    public static Vector3 UnitPoint(CharacterControllers u) => u.ownBox != null ? u.ownBox.position : u.transform.position;

    /// <summary>The living units' points, each weighted by how close it stands to an enemy (up to four times as much
    /// in the thick of the fight), so the frame leans toward the clash rather than toward a reserve at the back.</summary>
    static void Gather(List<Vector3> points, List<float> weights, out bool any)
    {
        points.Clear();
        weights.Clear();
        var a = UnitRegistry.Snapshot(1);
        var b = UnitRegistry.Snapshot(2);
        Add(points, a);
        int split = points.Count;
        Add(points, b);
        any = points.Count > 0;
        for (int i = 0; i < points.Count; i++)
        {
            // Against at most 48 enemies spread through the roster: a thousand-unit fight costs no more than a small one.
            int from = i < split ? split : 0, to = i < split ? points.Count : split;
            int n = to - from, stride = Math.Max(1, n / 48);
            float nearest = float.MaxValue;
            for (int j = from; j < to; j += stride) nearest = MathF.Min(nearest, Vector3.DistanceSquared(points[i], points[j]));
            weights.Add(n == 0 ? 1f : 1f + 3f * MathF.Exp(-MathF.Sqrt(nearest) / 6f));
        }
    }

    static void Add(List<Vector3> points, CharacterControllers[] roster)
    {
        foreach (var u in roster)
            if (u && u.Alive) points.Add(UnitPoint(u));
    }

    /// <summary>A framing: where it aims, how far back it stands and its angles.</summary>
    public readonly record struct Framing(Vector3 Aim, float Distance, float Pitch, float Yaw);

    /// <summary>The director's framing of <paramref name="points"/>: aimed at their weighted middle, looking along +z
    /// (the armies' sides to the left and right), pulled back just far enough that <see cref="FitShare"/> of them lie
    /// inside the margins of a view of <paramref name="fovY"/> degrees, and steeper the farther back it stands.</summary>
    public static Framing Frame(IReadOnlyList<Vector3> points, IReadOnlyList<float> weights, float fovY, float aspect, ref float[] scratch)
    {
        var aim = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < points.Count; i++) { aim += points[i] * weights[i]; total += weights[i]; }
        aim /= total;
        if (scratch.Length < points.Count) scratch = new float[Math.Max(points.Count, scratch.Length * 2)];
        float ty = MathF.Tan(fovY * Mathf.Deg2Rad * 0.5f), tx = ty * aspect;
        float dist = 30f, pitch = PitchFor(dist);
        for (int pass = 0; pass < 3; pass++)
        {
            var rot = MathX.Euler(pitch, 0f, 0f);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            for (int i = 0; i < points.Count; i++)
            {
                var d = points[i] - aim;
                float z = Vector3.Dot(d, fwd);
                scratch[i] = MathF.Max(MathF.Abs(Vector3.Dot(d, right)) / (tx * MarginX), MathF.Abs(Vector3.Dot(d, up)) / (ty * MarginY)) - z;
            }
            Array.Sort(scratch, 0, points.Count);
            int k = Math.Clamp((int)MathF.Ceiling(FitShare * points.Count) - 1, 0, points.Count - 1);
            dist = Math.Clamp(scratch[k], MinDistance, MaxDistance);
            pitch = PitchFor(dist);
        }
        return new Framing(aim, dist, pitch, 0f);
    }

    /// <summary>Close in, the camera looks across the fight; pulled far back it looks down on it more.</summary>
    public static float PitchFor(float distance) => Math.Clamp(22f + 0.28f * distance, 26f, 42f);

    // ---- the free camera ----

    void DriveFree(float dt)
    {
        var rig = Rig;
        // Not on the press itself: the pointer may have jumped there.
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1))
        {
            var d = Input.mouseDelta;
            var e = MathX.ToEuler(rig.rotation);
            float pitch = Math.Clamp(Mathf.DeltaAngle(0f, e.X) + d.Y * 0.15f, -80f, 85f);
            rig.rotation = MathX.Euler(pitch, e.Y + d.X * 0.15f, 0f);
        }
        if (UI.isTyping) return;
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) move += rig.forward;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) move -= rig.forward;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) move += rig.right;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) move -= rig.right;
        if (Input.GetKey(Key.E) || Input.GetKey(Key.PageUp)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q) || Input.GetKey(Key.PageDown)) move -= Vector3.UnitY;
        float speed = FlySpeed * (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? 3f : 1f);
        var pos = rig.position + move * (speed * dt);
        // The rig's own bounds keep it over the battlefield; up to a height where the field is still in sight.
        pos.Y = Math.Clamp(pos.Y, FieldHeight() + FlyFloor, FlyCeiling);
        rig.position = pos;
    }

    // ---- the follow camera ----

    void DriveFollow(float dt)
    {
        if (followed == null || !followed.Alive)
        {
            var next = followed != null ? Nearest(UnitPoint(followed), followed.team) : null;
            if (next == null) { Direct(); DriveDirector(dt); return; }
            followed = next;
        }
        if (dt <= 0f) return;
        var p = UnitPoint(followed);
        _heading = Heading(followed, _heading);
        var wantPos = p - _heading * FollowBack + Vector3.UnitY * FollowUp;
        wantPos.Y = MathF.Max(wantPos.Y, FieldHeight() + FlyFloor);
        var wantLook = p + _heading * 3f + Vector3.UnitY * 0.8f;
        _followPos = Damp(_followPos, wantPos, ref _followPosVel, FollowTime, dt);
        _followLook = Damp(_followLook, wantLook, ref _followLookVel, FollowTime * 0.7f, dt);
        var rig = Rig;
        var look = _followLook - _followPos;
        rig.SetPositionAndRotation(_followPos, look.LengthSquared() > 1e-6f ? MathX.LookRotation(look) : rig.rotation);
    }

    /// <summary>The way a unit faces along the ground: toward its target, else as it faced before.</summary>
    static Vector3 Heading(CharacterControllers u, Vector3 before)
    {
        var d = u.target != null ? u.target.position - UnitPoint(u) : u.enemyDir;
        d.Y = 0f;
        float len = d.Length();
        return len > 0.2f ? d / len : before;
    }

    /// <summary>The living unit nearest <paramref name="at"/>, of <paramref name="team"/> if any of it is left.</summary>
    public static CharacterControllers Nearest(Vector3 at, int team)
    {
        CharacterControllers best = null;
        float bestD = float.MaxValue;
        foreach (int t in new[] { team, 3 - team })
        {
            foreach (var u in UnitRegistry.Snapshot(t))
            {
                if (!u || !u.Alive) continue;
                float d = Vector3.DistanceSquared(UnitPoint(u), at);
                if (d < bestD) { bestD = d; best = u; }
            }
            if (best != null) return best;
        }
        return null;
    }

    /// <summary>The living unit drawn nearest a window pixel, within <see cref="PickRadius"/>; the nearer to the camera wins a tie.</summary>
    public static CharacterControllers PickUnit(Camera cam, Vector2 pixel)
    {
        float radius = PickRadius * cam.pixelHeight / 720f, best = radius * radius;
        CharacterControllers picked = null;
        for (int t = 1; t <= 2; t++)
            foreach (var u in UnitRegistry.Snapshot(t))
            {
                if (!u || !u.Alive) continue;
                var s = cam.WorldToScreenPoint(UnitPoint(u));
                if (s.Z <= 0f) continue;
                float d = Vector2.DistanceSquared(new Vector2(s.X, s.Y), pixel);
                if (d < best) { best = d; picked = u; }
            }
        return picked;
    }

    static float FieldHeight() => MapController.instance ? MapController.instance.FieldHeight : 0f;

    // ---- glides ----

    /// <summary>Critically damped glide of <paramref name="x"/> toward <paramref name="goal"/>, settling in about
    /// <paramref name="time"/> seconds: its speed never jumps, so neither does the camera.</summary>
    public static float Damp(float x, float goal, ref float velocity, float time, float dt)
    {
        float omega = 2f / MathF.Max(1e-4f, time), e = omega * dt;
        float decay = 1f / (1f + e + 0.48f * e * e + 0.235f * e * e * e);
        float change = x - goal, temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        return goal + (change + temp) * decay;
    }

    public static Vector3 Damp(Vector3 x, Vector3 goal, ref Vector3 velocity, float time, float dt)
    {
        float omega = 2f / MathF.Max(1e-4f, time), e = omega * dt;
        float decay = 1f / (1f + e + 0.48f * e * e + 0.235f * e * e * e);
        var change = x - goal;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        return goal + (change + temp) * decay;
    }
}
