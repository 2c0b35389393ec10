using System.Collections;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A launched round: flies as a plain body, looks a short way ahead of itself every frame, hurts the unit it
/// strikes, then sticks, passes through (<see cref="NumOfPierce"/>) or goes inert. It never removes itself; a timed
/// removal on its template does.</summary>
public class Projectile : MonoBatch
{
    [Authored]
    public bool velissa;
    public bool used;
    /// <summary>Struck armour: no damage and no push from now on.</summary>
    public bool flag;
    /// <summary>Enables the per-frame hit test; without it the round is only a flying body.</summary>
    [Authored]
    public bool pierce;
    [Authored]
    public bool ignoreArmor;
    /// <summary>At the final hit, hold on to the struck body by a breakable joint instead of freezing on it.</summary>
    [Authored]
    public bool physicsStick;
    [Authored]
    public bool remove;
    [Authored]
    public bool octopus;
    [Authored]
    public bool spider;
    [Authored]
    public bool techGod;
    [Authored]
    public bool cell;
    [Authored]
    public bool beamWave;
    public bool beamWaveBlue;
    public bool beamWaveRed;
    [Authored]
    public bool burnt;
    /// <summary>Going inert keeps the meshes visible.</summary>
    [Authored]
    public bool removeMesh;
    /// <summary>Launch speed along forward is force × 0.015.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float force = 100f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float upForce;
    [Authored(Min = -1e6, Max = 1e6)]
    public float dmg = 100f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float attackForce = 1000f;
    /// <summary>Degrees of random launch deviation per angle.</summary>
    [Authored(Min = -1e6, Max = 1e6)]
    public float spread = 1f;
    [Authored(Min = -1e6, Max = 1e6)]
    public float rot;
    /// <summary>Radius of the hit test: 0 is a thin ray, more a swept sphere.</summary>
    [Authored(Min = 0, Max = 1000)]
    public float size;
    [Authored(Min = 0, Max = 1000)]
    public float rayLength = 2f;
    [Authored]
    public string mProjectileName = "";
    [Authored]
    public int mask = ~0;
    [Authored(Min = 0)]
    public int NumOfPierce;
    [Authored]
    public Behaviour StopThisScript;
    /// <summary>Flight effect, destroyed at the first hit.</summary>
    [Authored]
    public GameObject particle;
    [Authored]
    public GameObject impact;
    [Authored]
    public GameObject beamWaveLookBlue, beamWaveLookRed;
    [Authored]
    public List<TrailRenderer> trailEffect = new();
    [Authored]
    public List<ParticleSystem> impactAmmo = new();
    /// <summary>Root of the shooter: its own parts are never struck.</summary>
    public Transform childOf;
    public CharacterControllers characterController;
    /// <summary>Who fired it, for the battle's figures; set by the launcher.</summary>
    [NoClone] public CharacterControllers firedBy;
    public float moveSpeed;
    [NoClone] public Rigidbody rig;
    [NoClone] public PhysicsController enemies;

    public const int IgnoredLayer = CharacterControllers.DeadLayer;
    public const float LaunchScale = 0.015f;
    public const float TurnSpeed = 5f;
    public const float StickBreak = 3000f;
    public const float StunSeconds = 2f;
    public const float SlowSeconds = 0.8f;

    [NoClone] readonly List<RaycastHit> _hits = new();

    /// <summary>Casts made by live rounds since the host started; a spent round casts no more.</summary>
    public static int Casts { get => HostState.Current.Get<Counters>().casts; private set => HostState.Current.Get<Counters>().casts = value; }
    sealed class Counters { internal int casts; }
    internal static void ResetCounters() => Casts = 0;

    public override void LoadInAwake()
    {
        if (spread != 0f)
        {
            var e = transform.eulerAngles;
            transform.eulerAngles = new Vector3(
                e.X + Rand.Range(-spread, spread), e.Y + Rand.Range(-spread, spread), e.Z + Rand.Range(-spread, spread));
        }
        rig = GetComponent<Rigidbody>();
        if (rig == null) return;
        rig.isKinematic = true;
        if (beamWave) LaunchBeamWave();
        rig.isKinematic = false;
        rig.AddForce(transform.forward * (force * LaunchScale) + Vector3.UnitY * upForce, ForceMode.VelocityChange);
        if (rot > 0f) rig.AddTorque(new Vector3(Rand.Range(-rot, rot), Rand.Range(-rot, rot), Rand.Range(-rot, rot)));
    }

    public void LaunchBeamWave()
    {
        if (beamWaveBlue) Show(beamWaveLookBlue, true);
        else if (beamWaveRed) Show(beamWaveLookRed, true);
    }

    public override void BatchedUpdate()
    {
        if (!pierce || used) return;
        if (rig != null && rig.velocity.Length() > TurnSpeed && Time.timeScale > 0.5f)
            transform.rotation = MathX.LookRotation(Vector3.Normalize(rig.velocity), Vector3.UnitY);
        Vector3 origin = transform.position;
        Vector3 f = transform.forward;
        Vector3 dir = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
        if (dir == Vector3.Zero) return;
        _hits.Clear();
        Casts++;
        bool chosen = false;
        RaycastHit hit = default;
        if (size != 0f)
        {
            Physics.SphereCastAll(origin, size, dir, _hits, rayLength, mask);
            foreach (var h in _hits)
            {
                if (childOf != null && h.transform.root == childOf) continue;
                if (!chosen) { hit = h; chosen = true; }
                if (h.collider.gameObject.tag == "weapon" && !ignoreArmor)
                {
                    hit = h;
                    StruckArmour();
                    break;
                }
            }
        }
        else
        {
            Physics.RaycastAll(origin, dir, _hits, rayLength * Time.timeScale, mask);
            foreach (var h in _hits)
            {
                bool armour = h.collider.GetComponent<Armor>() != null;
                if (!armour && h.collider.gameObject.tag == "weapon") continue;
                if (childOf != null && h.transform.root == childOf) continue;
                if (!chosen) { hit = h; chosen = true; }
                if (armour && !ignoreArmor)
                {
                    hit = h;
                    StruckArmour();
                    break;
                }
            }
        }
        if (!chosen || used || hit.collider.gameObject.layer == IgnoredLayer) return;
        Strike(hit);
    }

    void StruckArmour()
    {
        flag = true;
        attackForce *= 0.5f;
    }

    void Strike(RaycastHit hit)
    {
        if (NumOfPierce <= 0) used = true;
        NumOfPierce--;
        // The hit that spends the round is the final one (the count is already one down here).
        var struck = hit.transform;
        var root = struck.root;
        NameBoundEffects(root);
        if (velissa) LetterImpact(hit.point);
        if (used) Stick(hit);
        if (!flag)
        {
            var body = struck.GetComponent<Rigidbody>();
            if (body != null && body.mass > 0.5f) body.AddForce(transform.forward * attackForce);
            var unit = root.GetComponent<CharacterControllers>();
            if (unit != null) DamageUnit(unit, hit.point);
            else if (remove) Remove();
        }
        foreach (var t in trailEffect) if (t != null) t.emitting = false;
        if (particle != null) Destroy(particle);
    }

    void NameBoundEffects(Transform root)
    {
        if (gameObject.name == "SpiderAmmo(Clone)")
        {
            var pc = root.GetComponent<PhysicsController>();
            if (pc != null) pc.stunTime = StunSeconds;
        }
        else if (gameObject.name == "SlowAmmo(Clone)")
        {
            var pc = root.GetComponent<PhysicsController>();
            if (pc != null)
            {
                moveSpeed = pc.speed;
                enemies = pc;
                StartCoroutine(ReduceMovementSpeedEnemies(pc));
            }
            foreach (var fx in impactAmmo) if (fx != null) fx.Play();
        }
    }

    void LetterImpact(Vector3 at)
    {
        var fx = ResourcesManager.instance?.fx;
        int look = ChildShown(0) ? 4 : ChildShown(1) ? 5 : -1;
        if (look >= 0 && fx != null && fx.Count > look && fx[look] != null) Instantiate(fx[look], at, Quaternion.Identity, null);
        ShowChild(0, false);
        ShowChild(1, false);
    }

    void Stick(RaycastHit hit)
    {
        if (StopThisScript != null) StopThisScript.enabled = false;
        transform.position = hit.point;
        var body = hit.rigidbody;
        if (physicsStick)
        {
            var own = GetComponent<Collider>();
            if (own != null) own.enabled = true;
            if (body != null && rig != null)
            {
                var j = gameObject.AddComponent<FixedJoint>();
                j.connectedBody = body;
                j.breakForce = StickBreak;
                j.breakTorque = StickBreak;
                rig.drag = 2f;
                rig.angularDrag = 2f;
            }
            return;
        }
        if (rig != null) rig.isKinematic = true;
        transform.SetParent(body != null ? body.transform : hit.collider.transform, true);
        if (body != null) RideAlong();
    }

    // Physics keeps a kinematic body where it is, parent or not: a round stuck in a moving body sheds its own body
    // (and colliders, which would join the carrier's) so that it is carried as a plain child.
    void RideAlong()
    {
        foreach (var c in GetComponents<Collider>()) c.enabled = false;
        if (rig != null) DestroyImmediate(rig);
        rig = null;
    }

    void DamageUnit(CharacterControllers unit, Vector3 point)
    {
        int shooterTeam = characterController != null ? characterController.team : 0;
        if (burnt)
        {
            ShowChild(0, false);
            ShowChild(1, false);
            PlayTeam(shooterTeam == 1 ? 0 : shooterTeam == 2 ? 1 : -1);
            PlayImpact();
        }
        // No team test: a round is as dangerous to the shooter's friends as to its foes.
        unit.TakeDamage(dmg, transform.forward, mProjectileName, point, dmg, characterController ?? firedBy);
        if (octopus) StartCoroutine(Activeeee());
        else if (techGod)
        {
            if (shooterTeam == 1) { ShowChild(0, false); PlayTeam(0); }
            else if (shooterTeam == 2) { ShowChild(1, false); PlayTeam(1); }
        }
        else if (cell) PlayImpact();
        if (beamWaveBlue) { Show(beamWaveLookBlue, false); PlayTeam(0); }
        else if (beamWaveRed) { Show(beamWaveLookRed, false); PlayTeam(1); }
        if (spider) PlayTeam(shooterTeam == 1 ? 1 : shooterTeam == 2 ? 0 : -1);
        if (used && remove) Remove();
    }

    /// <summary>Makes the round inert: colliders off, and meshes off unless <see cref="removeMesh"/>. The object stays.</summary>
    public void Remove()
    {
        if (!removeMesh)
            foreach (var m in GetComponentsInChildren<MeshRenderer>(true)) m.enabled = false;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = false;
    }

    public IEnumerator Activeeee()
    {
        ShowChild(1, true);
        yield return new WaitForSeconds(1f);
        ShowChild(0, true);
    }

    public IEnumerator ReduceMovementSpeedEnemies(PhysicsController enemyController)
    {
        enemyController.speed = moveSpeed / 3f;
        yield return new WaitForSeconds(SlowSeconds);
        if (enemyController != null) enemyController.speed = enemyController.speedInit;
    }

    void PlayTeam(int i)
    {
        if (i >= 0 && i < impactAmmo.Count && impactAmmo[i] != null) impactAmmo[i].Play();
    }

    void PlayImpact()
    {
        var ps = impact != null ? impact.GetComponent<ParticleSystem>() : null;
        ps?.Play();
    }

    bool ChildShown(int i) => transform.childCount > i && transform.GetChild(i).gameObject.activeSelf;

    void ShowChild(int i, bool on)
    {
        if (transform.childCount > i) transform.GetChild(i).gameObject.SetActive(on);
    }

    static void Show(GameObject g, bool on) { if (g != null) g.SetActive(on); }

    /// <summary>Shows the team look of a round: child 0 for team 1, child 1 for team 2.</summary>
    public static void ShowTeamLook(GameObject round, int team)
    {
        var t = round.transform;
        if (t.childCount > 0) t.GetChild(0).gameObject.SetActive(team == 1);
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(team == 2);
    }
}
