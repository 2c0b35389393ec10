using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>A jagged, flickering bolt between two points (or the objects standing there), drawn with its lines along one
/// kinked path that is drawn afresh every <see cref="duration"/> seconds; it fades out over <see cref="life"/> seconds
/// and then switches itself off, ready to be struck again.</summary>
public class LightningBolt : MonoBatch
{
    /// <summary>The lines drawn along the path, the wide glow first and the thin core last.</summary>
    [Authored]
    public LineRenderer[] lines = [];
    /// <summary>Points along the path, both ends included.</summary>
    [Authored(Min = 2, Max = 64)]
    public int points = 9;
    /// <summary>The largest sideways kink in metres along each of the two directions across the bolt, reached half way;
    /// a bolt under 3 m kinks less.</summary>
    [Authored(Min = 0, Max = 10)]
    public float jag = 0.35f;
    /// <summary>Seconds between two drawings of the path.</summary>
    [Authored(Min = 0.005, Max = 10)]
    public float duration = 0.05f;
    /// <summary>Seconds from the strike until the bolt is gone.</summary>
    [Authored(Min = 0.01, Max = 10)]
    public float life = 0.3f;

    [NoClone] public Transform start, end;
    [NoClone] Vector3 _from, _to;
    [NoClone] float _age, _sinceJag;
    [NoClone] uint _noise;
    [NoClone] Color[] _startColors, _endColors;
    [NoClone] Vector3 _prevFrom, _prevAlong;
    [ThreadStatic] static uint t_seeds;

    /// <summary>Whether the bolt is still showing.</summary>
    public bool Showing => gameObject.activeSelf;
    public Vector3 From => _from;
    public Vector3 To => _to;

    public override void LoadInAwake()
    {
        // Its own noise: a bolt's look never touches the battle's random numbers.
        _noise = (uint)GetHashCode() * 2654435761u ^ ++t_seeds * 40503u | 1u;
        _startColors = new Color[lines.Length];
        _endColors = new Color[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i];
            if (l == null) continue;
            _startColors[i] = l.startColor;
            _endColors[i] = l.endColor;
            l.useWorldSpace = true;
            l.positionCount = Math.Max(2, points);
        }
    }

    /// <summary>Shows the bolt from <paramref name="from"/> to <paramref name="to"/>; each end follows its object while
    /// that lives, and stays where it last was once the object is gone.</summary>
    public void Strike(Transform startAt, Vector3 from, Transform endAt, Vector3 to)
    {
        start = startAt;
        end = endAt;
        _from = from;
        _to = to;
        _age = 0f;
        _sinceJag = 0f;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        Follow();
        Redraw(1f);
    }

    public override void BatchedUpdate()
    {
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= life)
        {
            gameObject.SetActive(false);
            return;
        }
        Follow();
        _sinceJag += dt;
        bool jagAgain = _sinceJag >= duration;
        if (jagAgain) _sinceJag = 0f;
        Redraw(1f - _age / life, jagAgain);
    }

    void Follow()
    {
        if (start != null) _from = start.position;
        if (end != null) _to = end.position;
    }

    float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    void Redraw(float strength, bool jagAgain = true)
    {
        int n = Math.Max(2, points);
        var along = _to - _from;
        float len = along.Length();
        var dir = len > 1e-4f ? along / len : Vector3.UnitY;
        var side = Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        float kink = jag * MathF.Min(1f, len / 3f);
        LineRenderer first = null;
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i];
            if (l == null) continue;
            if (l.positionCount != n) l.positionCount = n;
            if (first == null)
            {
                first = l;
                for (int k = 0; k < n; k++)
                {
                    float t = k / (float)(n - 1);
                    var p = _from + along * t;
                    if (k > 0 && k < n - 1)
                    {
                        // Between drawings the kinks keep their offsets from the straight line, so they travel with the ends.
                        var old = l.positions[k];
                        Vector3 offset;
                        if (jagAgain) offset = (side * Noise() + up * Noise()) * (kink * MathF.Sin(MathF.PI * t));
                        else offset = old - (_prevFrom + _prevAlong * t);
                        p += offset;
                    }
                    l.positions[k] = p;
                }
            }
            else Array.Copy(first.positions, l.positions, n);
            // Brighter just after each drawing, and fading over the bolt's life.
            float a = strength * (jagAgain ? 1f : 0.75f);
            l.startColor = _startColors[i] with { a = _startColors[i].a * a };
            l.endColor = _endColors[i] with { a = _endColors[i].a * a };
        }
        _prevFrom = _from;
        _prevAlong = along;
    }
}
