using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>The brain and health of one unit: its team, its target, whether the target is in reach, and the single
/// entry point for damage.</summary>
public class CharacterControllers : MonoBatch, ITeamColored
{
    public enum UnitType { stnadard = 0, armored = 1, agile = 2, ranged = 3 }

    /// <summary>Physics layer of dead bodies.</summary>
    public const int DeadLayer = 8;

    /// <summary>Mounts and beasts take 0.3 of every hit.</summary>
    [Authored]
    public bool animal;
    [Authored]
    public bool healer;
    [Authored]
    public bool flasher;
    [Authored]
    public bool cop;
    [Authored]
    public bool blossomMedic;
    [Authored]
    public GameObject redTeam, blueTeam;
    [Authored]
    public GameObject weaponRight, weaponLeft;
    [Authored]
    public GameObject fxRedHead, fxBlueHead;

    /// <summary>Distance from the body box to the target at which the unit counts as attacking; 10 or more is a ranged unit.</summary>
    [Authored(Min = 0, Max = 10000)]
    public float attackRange = 2f;
    /// <summary>The most one of this unit's own melee hits may deal.</summary>
    [Authored(Min = 0)]
    public float damageCap = 10f;
    [Authored]
    public PhysicsController anim;
    /// <summary>The unit's body box: its position is the unit's position for targeting and reach, and enemies aim at it.</summary>
    [Authored]
    public Transform ownBox;
    /// <summary>Optional point that ranged attackers aim at instead of the body box.</summary>
    [Authored]
    public Transform rangeBox;
    /// <summary>The body renderer that shows the team.</summary>
    [Authored]
    public MeshRenderer rend;
    /// <summary>Other renderers that wear the team colour with the body (sleeves, plumes).</summary>
    [Authored]
    public MeshRenderer[] teamParts = [];
    /// <summary>Team tints: red for team 2, blue for team 1.</summary>
    [Authored]
    public Color red = Color.FromHex("#C8423A"), blue = Color.FromHex("#3F7FD9");
    /// <summary>The share of the team colour a unit gives off by itself, whatever the sky.</summary>
    public const float TeamGlow = 0.3f;
    [Authored]
    public PathAgent aiTarget;
    [Authored]
    public Joint[] joints;
    public float m_health = 100f;
    [Authored]
    public UnitType unitType = UnitType.stnadard;
    public int team = 1;
    /// <summary>Row class used when an opponent army is generated.</summary>
    [Authored(Min = 0, Max = 2)]
    public int type;
    /// <summary>Break force and torque of every fixed joint of the unit.</summary>
    [Authored(Min = 0)]
    public float holdStr = 2000f;
    /// <summary>How much the unit has been picked as a target lately; decays by 1 per second.</summary>
    public float peopleTargetingMeValue;
    /// <summary>Time before the unit may count as attacking.</summary>
    public float delayTime;
    /// <summary>Summoned by another unit's attack: its death is not counted.</summary>
    public bool createByChickenManMan;
    public bool dead;
    public bool attacking;
    [Authored]
    public bool closest = true;
    [Authored]
    public bool isTarget = true;
    /// <summary>Decorative units never look up the rosters.</summary>
    [Authored]
    public bool menuSimulation;
    public Vector3 enemyDir;
    public Transform target;
    [Authored]
    public AudioSource charSound, deathSound;
    [NoClone] public CharacterControllers[] m_enemyUnitHandlers;
    [NoClone] public CharacterControllers[] arrayTeamMate;
    [NoClone] public List<CharacterControllers> listEnemies = new();
    [NoClone] public List<CharacterControllers> listTeamMate = new();
    public bool x2Health;
    public bool x2Dmg;
    public float checkCounter = -2f;
    /// <summary>Time the unit has been active; it cannot be hurt during its first second.</summary>
    public float lifeCounter;
    public bool mIdle;
    [NoClone] public BaseUnitData info;
    [NoClone] public FixedJoint[] fJoints;

    /// <summary>Seconds from the killing hit until the body is removed.</summary>
    public const float CorpseTime = 3f;

    /// <summary>Raised by a dying unit; the camera shakes by (amount, time).</summary>
    public static event Action<float, float> Shake { add => Handlers.shake += value; remove => Handlers.shake -= value; }

    /// <summary>Every hit a unit accepts.</summary>
    public static event Action<CharacterControllers, DamageEvent> Damaged { add => Handlers.damaged += value; remove => Handlers.damaged -= value; }

    // Handlers belong to the host they were added under.
    sealed class Listeners
    {
        internal Action<float, float> shake;
        internal Action<CharacterControllers, DamageEvent> damaged;
    }

    static Listeners Handlers => HostState.Current.Get<Listeners>();

    public bool Alive => !dead;
    public float Health => m_health;
    [Authored]
    public bool Isidling { get => mIdle; set => mIdle = value; }
    public int Team => team;

    public override void LoadInAwake()
    {
        if (charSound == null) charSound = AddEmitter(ownBox != null ? ownBox.gameObject : gameObject);
        if (deathSound == null) deathSound = AddEmitter(gameObject);
    }

    static AudioSource AddEmitter(GameObject on)
    {
        var s = on.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.dopplerLevel = 0f;
        s.spatialBlend = 1f;
        s.volume = 1f;
        s.minDistance = 8f;
        s.maxDistance = 10f;
        return s;
    }

    protected override void Start()
    {
        gameObject.tag = "Unit";
        info = GetComponent<BaseUnitData>();
        if (info != null) m_health = info.health + (x2Health ? 200f : 0f);
        fJoints = GetComponentsInChildren<FixedJoint>(true);
        // The cap's shield is welded for good.
        if (gameObject.name != "Cap(Clone)")
        {
            foreach (var j in fJoints)
            {
                j.breakForce = holdStr;
                j.breakTorque = holdStr;
            }
        }
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
            rb.gameObject.AddComponent<InterpolateFixer>();
        checkCounter = Rand.Range(0f, 2f);
        if (rend != null)
        {
            SetColors(team, false);
            FetchEnemyTeam();
        }
        // Ranged units hold fire for their first second.
        delayTime = attackRange >= 10f ? 1f : 0f;
    }

    public override void BatchedUpdate()
    {
        if (mIdle) return;
        float dt = Time.deltaTime;
        lifeCounter += dt;
        delayTime -= dt;
        peopleTargetingMeValue = peopleTargetingMeValue > 0f ? peopleTargetingMeValue - dt : 0f;
        if (dead) return;
        if (ownBox != null && ownBox.position.Y < -100f)
            TakeDamage(100f, Vector3.Zero, "", transform.position, 100f);
        if (dead) return;
        if (delayTime <= 0f)
        {
            if (target != null && ownBox != null)
            {
                Vector3 d = target.position - ownBox.position;
                float len = d.Length();
                enemyDir = len > 1e-5f ? d / len : Vector3.Zero;
                attacking = len < attackRange;
            }
            else attacking = false;
        }
        checkCounter += dt;
        if (checkCounter > 2f || target == null)
        {
            Check();
            checkCounter = 0f;
        }
    }

    /// <summary>Replaces the units this one chooses its target from.</summary>
    public void SetEnemies(CharacterControllers[] spawnedUnits) => m_enemyUnitHandlers = spawnedUnits ?? Array.Empty<CharacterControllers>();

    public void FetchEnemyTeam()
    {
        if (menuSimulation) return;
        int other = team == 1 ? 2 : team == 2 ? 1 : 0;
        if (healer)
        {
            m_enemyUnitHandlers = UnitRegistry.Snapshot(team);
            return;
        }
        m_enemyUnitHandlers = UnitRegistry.Snapshot(other);
        if (blossomMedic)
        {
            arrayTeamMate = UnitRegistry.Snapshot(team);
            foreach (var m in arrayTeamMate)
                if (m != this) listTeamMate.Add(m);
            Shuffle(listTeamMate);
        }
        else
        {
            listEnemies.AddRange(m_enemyUnitHandlers);
            Shuffle(listEnemies);
        }
    }

    static void Shuffle<T>(List<T> list)
    {
        for (int n = list.Count; n > 1; n--)
        {
            int k = Rand.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    Transform AimPointOf(CharacterControllers e) => e.rangeBox != null && attackRange > 10f ? e.rangeBox : e.ownBox;

    /// <summary>Target choice: the nearest enemy, where each 1 of a candidate's heat counts as 0.5 m more distance.</summary>
    public void Check()
    {
        if (m_enemyUnitHandlers == null || m_enemyUnitHandlers.Length == 0) FetchEnemyTeam();
        var roster = m_enemyUnitHandlers ?? Array.Empty<CharacterControllers>();
        if (healer)
        {
            if (ChoosePatient(roster)) peopleTargetingMeValue += 1f;
            // With nobody of its own left to heal, a healer turns on the enemy, so a battle of healers still ends.
            else ChooseEnemy(UnitRegistry.Snapshot(team == 1 ? 2 : team == 2 ? 1 : 0));
            return;
        }
        ChooseEnemy(roster);
    }

    /// <summary>A healer's patient among its living team-mates that are no healers: the one it tends while that one is
    /// hurt, else the nearest hurt one, else the one it follows (the first in spawn order once that one dies). False when
    /// it has no such team-mate.</summary>
    bool ChoosePatient(CharacterControllers[] mates)
    {
        CharacterControllers first = null, current = null, nearestHurt = null;
        Vector3 own = ownBox != null ? ownBox.position : transform.position;
        float best = float.MaxValue;
        foreach (var u in mates)
        {
            if (u == null || u == this || u.ownBox == null || u.team != team || u.healer || u.dead) continue;
            var aim = AimPointOf(u);
            first ??= u;
            if (target == aim) current = u;
            if (!u.Hurt) continue;
            float d = Vector3.Distance(own, aim.position);
            if (d < best) { best = d; nearestHurt = u; }
        }
        if (first == null) return false;
        var patient = current != null && current.Hurt ? current : nearestHurt ?? current ?? first;
        target = AimPointOf(patient);
        return true;
    }

    void ChooseEnemy(CharacterControllers[] roster)
    {
        var chosen = this;
        // Nothing moves during the scan: the own position and the distance to the current target are taken once, and
        // again only when the target changes.
        Vector3 own = default;
        float toTarget = 0f;
        bool measured = false;
        foreach (var e in roster)
        {
            if (e == null || e.ownBox == null || !e.isTarget || e.team == team) continue;
            var a = AimPointOf(e);
            if (target == null)
            {
                SetTarget(a);
                chosen = e;
                measured = false;
                continue;
            }
            if (closest)
            {
                if (!measured)
                {
                    own = ownBox != null ? ownBox.position : transform.position;
                    toTarget = Vector3.Distance(own, target.position);
                    measured = true;
                }
                float d = Vector3.Distance(own, a.position);
                if (d + 0.5f * e.peopleTargetingMeValue < toTarget)
                {
                    SetTarget(a);
                    chosen = e;
                    toTarget = d;
                }
                continue;
            }
            SetTarget(e.ownBox);
            if (Rand.value > 0.9f) break;
        }
        chosen.peopleTargetingMeValue += 1f;
    }

    void SetTarget(Transform t)
    {
        target = t;
        if (!blossomMedic && aiTarget != null) aiTarget.target = t;
    }

    /// <summary>Health when unhurt: the kind's catalogue health, with the double-health item's 200.</summary>
    public float FullHealth => info != null ? info.health + (x2Health ? 200f : 0f) : 100f;

    /// <summary>Alive and below full health.</summary>
    public bool Hurt => !dead && m_health < FullHealth;

    /// <summary>Adds up to <paramref name="amount"/> health, never past full health and never to the dead; returns what
    /// was added.</summary>
    public float Heal(float amount)
    {
        if (dead || !(amount > 0f)) return 0f;
        float add = MathF.Min(amount, FullHealth - m_health);
        if (!(add > 0f)) return 0f;
        m_health += add;
        return add;
    }

    /// <summary>A hit of <paramref name="damage"/> (at most <paramref name="dameCap"/>) from <paramref name="attacker"/>, or from
    /// the world (a blast, a fall, a hazard) when it is null.</summary>
    public void TakeDamage(float damage, Vector3 dir, string damager, Vector3 worldPosition, float dameCap, CharacterControllers attacker = null)
    {
        damage = Math.Clamp(damage, 0f, MathF.Max(0f, dameCap));
        float amount = x2Dmg ? damage + 100f : damage;
        if (animal) amount *= 0.3f;
        if (dead || lifeCounter < 1f || mIdle) return;
        m_health -= amount;
        Handlers.damaged?.Invoke(this, new DamageEvent(damager, amount, worldPosition, attacker, m_health < 0f));
        if (UnitSounds.sfxOn && charSound != null) charSound.PlayOneShot(UnitSounds.Hurt(UnitSounds.HurtIndex(damager)));
        if (m_health < 0f)
        {
            Die(dir);
            if (!createByChickenManMan)
            {
                if (team == 1) EventManager.TriggerEvent(GameEvents.DecrementTeam1);
                else if (team == 2) EventManager.TriggerEvent(GameEvents.DecrementTeam2);
            }
            if (UnitSounds.sfxOn && deathSound != null) deathSound.PlayOneShot(DeathCry());
            if (FallenBody.KeepFallen) gameObject.AddComponent<FallenBody>();
            else Destroy(gameObject, CorpseTime);
        }
    }

    /// <summary>A chicken has its own squawk; everyone else a voice of the death bank.</summary>
    AudioClip DeathCry() => gameObject.name == ChickenName + "(Clone)"
        ? audio.SoundBanks.Clip(audio.SoundBanks.ingame, 5) : UnitSounds.RandomDeath();

    /// <summary>The name of the chicken's template, which spawners put on the field.</summary>
    public const string ChickenName = "brindle_chicken";

    public void Die(Vector3 dir)
    {
        if (dead) return;
        if (anim != null) anim.enabled = false;
        Handlers.shake?.Invoke(0.05f, 0.1f);
        if (ownBox != null) Destroy(ownBox.gameObject);
        dead = true;
        attacking = false;
        foreach (var c in GetComponentsInChildren<Collider>(true))
        {
            c.gameObject.layer = DeadLayer;
            var rb = c.attachedRigidbody;
            if (rb == null || anim == null || rb.mass <= 0.1f) continue;
            rb.mass = 0.1f;
            rb.drag = 0f;
            rb.angularDrag = 0f;
            if (rb.gameObject.tag == "weapon" && c.GetComponent<WeaponMultiplier>() is { } wm) wm.multiplier = 1f;
        }
        if (joints != null) foreach (var j in joints) if (j != null) Destroy(j);
        if (fJoints != null) foreach (var j in fJoints) if (j != null) Destroy(j);
        // The fixers keep the ragdoll steady; the emitters must outlive the death cry.
        foreach (var b in GetComponentsInChildren<Behaviour>(true))
            if (b is not AudioSource && !b.GetType().Name.ToUpperInvariant().Contains("FIXER")) Destroy(b);
        // The body is now battle debris: ending the battle clears it even before its own removal.
        if (GetComponent<RemoveOnMapChange>() == null) gameObject.AddComponent<RemoveOnMapChange>();
    }

    public void SetColors(int t, bool changeMat)
    {
        team = t;
        if (changeMat && rend != null)
        {
            var c = t == 2 ? red : blue;
            // A little of the team colour glows by itself, so a warm sun or a tinted haze cannot wash the two sides together.
            var glow = c * TeamGlow;
            rend.color = c;
            rend.emission = glow;
            foreach (var p in teamParts) if (p != null) { p.color = c; p.emission = glow; }
        }
        if (t == 2 && redTeam != null)
        {
            if (blueTeam != null) blueTeam.SetActive(false);
            redTeam.SetActive(true);
            if (flasher) { ShowChildren(weaponRight, true); ShowChildren(weaponLeft, true); }
            if (cop) { Show(weaponLeft, true); Show(weaponRight, false); }
        }
        if (t == 1 && blueTeam != null)
        {
            blueTeam.SetActive(true);
            if (redTeam != null) redTeam.SetActive(false);
            if (flasher) { ShowChildren(weaponRight, false); ShowChildren(weaponLeft, false); }
            if (cop) { Show(weaponLeft, false); Show(weaponRight, true); }
        }
        if (t == 2 && fxRedHead != null) { Show(fxBlueHead, false); fxRedHead.SetActive(true); }
        if (t == 1 && fxBlueHead != null) { fxBlueHead.SetActive(true); Show(fxRedHead, false); }
    }

    static void Show(GameObject g, bool on) { if (g != null) g.SetActive(on); }

    // Child 0 is the red look, child 1 the blue one.
    static void ShowChildren(GameObject weapon, bool red)
    {
        if (weapon == null || weapon.transform.childCount < 2) return;
        weapon.transform.GetChild(0).gameObject.SetActive(red);
        weapon.transform.GetChild(1).gameObject.SetActive(!red);
    }

    /// <summary>Drops the unit onto whatever is below it.</summary>
    public void RayCastDown()
    {
        if (Physics.Raycast(transform.position, -Vector3.UnitY, out var hit, 500f, ~0))
            transform.position = hit.point;
    }
}
