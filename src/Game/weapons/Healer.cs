using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>Tends a team-mate: once a second, while its patient is in reach, gives it <see cref="healAmount"/> health up
/// to full and sparkles on it, with a line of light from the staff to it. Once its side has nobody left for it to tend,
/// its controller gives it an enemy instead, and the same light burns that one for <see cref="smite"/> a second.</summary>
public class Healer : MonoBatch
{
    /// <summary>The two-point line from the staff to the patient; its own position is where it starts.</summary>
    [Authored]
    public LineRenderer healLine;
    /// <summary>The sparkle played on the one tended; moved there and played again each time, never copied.</summary>
    [Authored]
    public ParticleSystem healFx;
    [Authored(Min = 0, Max = 10000)]
    public float healAmount = 10f;
    [Authored(Min = 0, Max = 10000)]
    public float smite = 10f;
    /// <summary>Seconds between heals.</summary>
    [Authored(Min = 0.05, Max = 60)]
    public float interval = 1f;
    [Authored]
    public Color healColor = Color.FromHex("#7CFF8A"), smiteColor = Color.FromHex("#FFD34A");
    [NoClone] public CharacterControllers characterController;
    [NoClone] bool _lineShown;
    [NoClone] Transform _patientBox;
    [NoClone] CharacterControllers _patient;

    /// <summary>The damage source of the burning light.</summary>
    public const string DamagerName = "Healer";

    protected override void Start()
    {
        characterController = GetComponent<CharacterControllers>();
        ShowLine(false);
        InvokeRepeating(Heal, interval, interval);
    }

    /// <summary>The unit at the root of the target, when it still lives.</summary>
    CharacterControllers Patient
    {
        get
        {
            var c = characterController;
            if (c == null || c.target == null) return null;
            if (_patientBox != c.target)
            {
                _patientBox = c.target;
                _patient = c.target.GetComponentInParent<CharacterControllers>();
            }
            return _patient != null && _patient.Alive ? _patient : null;
        }
    }

    public void Heal()
    {
        var c = characterController;
        if (c == null || c.dead || c.target == null) return;
        if (UnitSounds.sfxOn) SoundBanks.Play(c.charSound, SoundBanks.imperial, 1);
        if (!c.attacking) return;
        var u = Patient;
        if (u == null) return;
        if (u.team == c.team)
        {
            u.Heal(healAmount);
            if (healFx != null)
            {
                healFx.transform.position = c.target.position;
                healFx.Play();
            }
        }
        else u.TakeDamage(smite, c.enemyDir, DamagerName, c.target.position, smite, characterController);
    }

    public override void BatchedLateUpdate()
    {
        var c = characterController;
        if (healLine == null) return;
        var u = c != null && !c.dead && c.attacking ? Patient : null;
        if (u == null) { ShowLine(false); return; }
        ShowLine(true);
        var col = u.team == c.team ? healColor : smiteColor;
        healLine.startColor = col;
        healLine.endColor = col * new Color(1f, 1f, 1f, 0.6f);
        healLine.positionCount = 2;
        healLine.SetPosition(0, healLine.transform.position);
        healLine.SetPosition(1, c.target.position);
    }

    // A fallen healer's light goes out with it.
    protected override void OnDestroy()
    {
        ShowLine(false);
        base.OnDestroy();
    }

    void ShowLine(bool on)
    {
        if (healLine == null || (_lineShown == on && healLine.enabled == on)) return;
        _lineShown = on;
        healLine.enabled = on;
    }
}
