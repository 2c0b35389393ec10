using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>Short trembles of the camera it sits on (unit deaths, shots). Many shakes may be queued, but only the strongest
/// one trembles the camera at a time and only that one fades; the rest wait out their time at full strength.
/// Switching the component off (the camera-shake setting) drops every shake and refuses new ones.</summary>
public class CameraShake : MonoBatch
{
    /// <summary>The options switch for camera shake, 1 for on.</summary>
    public const string EnabledKey = "CameraShake";

    // The tremble has its own random numbers: whether the camera shakes must not change how a seeded battle goes.
    static readonly Random Tremble = new(7);

    static float Jitter(float a) => (float)(Tremble.NextDouble() * 2.0 - 1.0) * a;

    /// <summary>One queued tremble.</summary>
#pragma warning disable CS8981 // the lower-case name is the one the shooting attacks use
    public sealed class shake
#pragma warning restore CS8981
    {
        public float amount;
        public float time;
        float _timeLeft;
        public float startAmount;

        public shake(float amount, float time)
        {
            this.amount = startAmount = amount;
            this.time = _timeLeft = time;
        }

        public float strength => amount;
        public float timeLeft { get => _timeLeft; internal set => _timeLeft = value; }
    }

    /// <summary>Tilt of the camera's x angle per unit of strength, in degrees.</summary>
    public const float PitchPerStrength = 10f;
    /// <summary>How fast the camera settles back, as a fraction per second.</summary>
    public const float SettleRate = 5f;

    /// <summary>The host's shakes and the camera that plays them.</summary>
    internal sealed class Shakes
    {
        internal readonly List<shake> _shakes = new();
        internal CameraShake _live;
    }

    static Shakes S => HostState.Current.Get<Shakes>();

    /// <summary>The shakes waiting or running, in the order they are looked at.</summary>
    public static IReadOnlyList<shake> shakes => S._shakes;

    public override void LoadInAwake() => S._shakes.Clear();

    protected override void OnEnable()
    {
        S._live = this;
        // A static handler: subscribing twice would double every death's shake.
        CharacterControllers.Shake -= AddShake;
        CharacterControllers.Shake += AddShake;
    }

    protected override void OnDisable()
    {
        if (S._live != this) return;
        S._live = null;
        CharacterControllers.Shake -= AddShake;
        S._shakes.Clear();
    }

    protected override void OnDestroy()
    {
        OnDisable();
        base.OnDestroy();
    }

    public static void AddShake(float amount, float time)
    {
        if (S._live == null || !S._live.isActiveAndEnabled) return;
        var s = new shake(amount, time);
        // Before the entry with the largest time left below this one's (the last of equals), else at the end.
        int at = -1;
        for (int i = S._shakes.Count - 1; i >= 0; i--)
        {
            float left = S._shakes[i].timeLeft;
            if (left < time && (at < 0 || left > S._shakes[at].timeLeft)) at = i;
        }
        if (at < 0) S._shakes.Add(s);
        else S._shakes.Insert(at, s);
    }

    public override void BatchedUpdate()
    {
        float dt = Time.deltaTime;
        for (int i = S._shakes.Count - 1; i >= 0; i--)
        {
            S._shakes[i].timeLeft -= dt;
            if (S._shakes[i].timeLeft <= 0f) S._shakes.RemoveAt(i);
        }

        shake strongest = null;
        foreach (var s in S._shakes)
            if (s.amount > 0f && (strongest == null || s.amount > strongest.amount)) strongest = s;

        var t = transform;
        if (strongest != null)
        {
            strongest.amount -= dt * strongest.startAmount / strongest.time;
            float a = MathF.Max(0f, strongest.amount);
            float y = t.localEulerAngles.Y;
            t.localRotation = MathX.Euler(Jitter(a) * PitchPerStrength, y + Jitter(a), 0f);
        }
        t.localRotation = Quaternion.Normalize(Quaternion.Slerp(t.localRotation, Quaternion.Identity, Mathf.Clamp01(dt * SettleRate)));
    }
}
