using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.maps;

namespace Brawlfield.Game.weapons;

/// <summary>A hacker's drone: every second it flies, in 1.3 s, to a spot a few metres beside the hacker's target, and
/// every 2.5–3.5 s (drawn once per hacker) it throws a bomb at the target. The bomb's owner is the hacker, so it
/// spares the hacker's side. The drone goes with its hacker: a dying unit removes this component, and the drone
/// with it.</summary>
public class Hacker : MonoBatch
{
    /// <summary>Where the bombs leave: under the drone.</summary>
    [Authored]
    public Transform spawnPoint;
    /// <summary>The drone itself: a look with no body, flown by this component.</summary>
    [Authored]
    public Transform drone;
    /// <summary>Template carrying a thrown weapon (<see cref="Weapons"/>).</summary>
    [Authored]
    public GameObject bomb;
    /// <summary>The drone's rotors, spun about their own up axis.</summary>
    [Authored]
    public Transform[] rotors = [];
    /// <summary>Height the drone flies at over the ground its hacker was put on; it waits on his shoulder until then.</summary>
    [Authored(Min = 0, Max = 50)]
    public float cruiseHeight = 5f;
    [NoClone] public CharacterControllers controller;
    [NoClone] public float moveWait = FirstCall, attackWait = FirstCall, attackEvery;
    /// <summary>The current flight: from, to, and the seconds left of it.</summary>
    [NoClone] public Vector3 flyFrom, flyTo;
    [NoClone] public float flyLeft;
    /// <summary>The height the current flight keeps over its middle: clear of the ground all along the way.</summary>
    [NoClone] public float flyPeak;
    /// <summary>The height the drone flies at: <see cref="cruiseHeight"/> over the spot its hacker was put on.</summary>
    [NoClone] public float cruiseY = float.NaN;
    [NoClone] public int bombs;
    [NoClone] float _spin;
    [NoClone] Quaternion _level = Quaternion.Identity;

    public const float FirstCall = 1f, MoveEvery = 1f, FlyTime = 1.3f;
    public const float AttackMin = 2.5f, AttackMax = 3.5f;
    /// <summary>How far in from the field's edge the drone may fly, and the least height it keeps over the ground.</summary>
    public const float FieldMargin = 2f, GroundClearance = 2.5f;
    /// <summary>Degrees a second the rotors turn, and the drone's lean into its flight.</summary>
    public const float RotorSpeed = 1500f, Lean = 12f;
    const int GroundMask = 1 << 9;

    public override void LoadInAwake()
    {
        controller = GetComponent<CharacterControllers>();
        // Drawn once: some hackers bomb more often than others, each at a steady beat.
        attackEvery = Rand.Range(AttackMin, AttackMax);
    }

    protected override void Start()
    {
        if (drone == null) return;
        cruiseY = transform.position.Y + cruiseHeight;
        _level = drone.rotation;
        flyFrom = flyTo = drone.position;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (drone != null) Destroy(drone.gameObject);
    }

    public override void BatchedUpdate()
    {
        if (drone == null) return;
        float dt = Time.deltaTime;
        _spin = (_spin + RotorSpeed * dt) % 360f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _spin * (MathF.PI / 180f));
        for (int i = 0; i < rotors.Length; i++)
            if (rotors[i] != null) rotors[i].localRotation = (i & 1) == 0 ? turn : Quaternion.Inverse(turn);
        if (flyLeft > 0f)
        {
            flyLeft = MathF.Max(0f, flyLeft - dt);
            drone.position = FlightPoint(flyFrom, flyTo, flyPeak, 1f - flyLeft / FlyTime);
            drone.rotation = flyLeft > 0f ? LeanInto(flyTo - flyFrom) * _level : _level;
        }
        moveWait -= dt;
        if (moveWait <= 0f)
        {
            moveWait += MoveEvery;
            DroneMovement();
        }
        attackWait -= dt;
        if (attackWait <= 0f)
        {
            attackWait += attackEvery;
            Attack();
        }
    }

    static Quaternion LeanInto(Vector3 way)
    {
        var axis = new Vector3(way.Z, 0f, -way.X);
        float len = axis.Length();
        return len < 1e-4f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis / len, Lean * (MathF.PI / 180f));
    }

    /// <summary>Sends the drone to a random spot beside the target (−5 … 4 m on each axis) in <see cref="FlyTime"/>.</summary>
    public void DroneMovement()
    {
        var target = controller != null ? controller.target : null;
        if (target == null || drone == null) return;
        if (UnitSounds.sfxOn) SoundBanks.Play(controller.charSound, SoundBanks.futureWar, 2);
        var t = target.position;
        flyFrom = drone.position;
        flyTo = Destination(t.X + Rand.Range(-5, 5), t.Z + Rand.Range(-5, 5), float.IsNaN(cruiseY) ? transform.position.Y + cruiseHeight : cruiseY);
        flyPeak = MathF.Max(MathF.Max(flyFrom.Y, flyTo.Y), PathFloor(flyFrom, flyTo));
        flyLeft = FlyTime;
    }

    /// <summary>Share of a flight spent climbing to its peak, and again coming down from it.</summary>
    public const float Rise = 0.25f;
    const int PathSamples = 8;

    /// <summary>Where a flight is after the share <paramref name="s"/> of it: straight across at an even pace; up to
    /// the peak over the first quarter and down to the end height over the last, so a rise between the two ends is
    /// flown over, not through.</summary>
    public static Vector3 FlightPoint(Vector3 from, Vector3 to, float peak, float s)
    {
        var p = Vector3.Lerp(from, to, s);
        p.Y = s < Rise ? from.Y + (peak - from.Y) * (s / Rise)
            : s > 1f - Rise ? peak + (to.Y - peak) * ((s - (1f - Rise)) / Rise)
            : peak;
        return p;
    }

    /// <summary>The least height that keeps clear of the ground at points along the way between two spots.</summary>
    static float PathFloor(Vector3 a, Vector3 b)
    {
        float floor = float.NegativeInfinity, top = MathF.Max(a.Y, b.Y) + 100f;
        for (int i = 1; i < PathSamples; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)PathSamples);
            if (Physics.Raycast(new Vector3(p.X, top, p.Z), -Vector3.UnitY, out var hit, 300f, GroundMask))
                floor = MathF.Max(floor, hit.point.Y + GroundClearance);
        }
        return floor;
    }

    /// <summary>The spot held inside the field, at its cruising height or, over higher ground, clear above it.</summary>
    public static Vector3 Destination(float x, float z, float cruise)
    {
        var half = MapCheck.FieldHalfExtents;
        x = Math.Clamp(x, -half.X + FieldMargin, half.X - FieldMargin);
        z = Math.Clamp(z, -half.Y + FieldMargin, half.Y - FieldMargin);
        float y = cruise;
        if (Physics.Raycast(new Vector3(x, cruise + 100f, z), -Vector3.UnitY, out var hit, 300f, GroundMask))
            y = MathF.Max(y, hit.point.Y + GroundClearance);
        return new Vector3(x, y, z);
    }

    /// <summary>Throws a bomb from under the drone at the target.</summary>
    public void Attack()
    {
        var target = controller != null ? controller.target : null;
        if (target == null || bomb == null || spawnPoint == null || controller.dead) return;
        var copy = Instantiate(bomb, spawnPoint.position, Quaternion.Identity, null);
        Artillery.Arm(copy, controller, target);
        copy.transform.LookAt(target.position);
        bombs++;
    }
}
