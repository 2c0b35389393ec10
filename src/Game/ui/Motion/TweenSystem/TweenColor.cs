/*
 * Moves a colour between two authored values by handing Apply to a value tween as its setter.
 * CacheOnAddComponent picks the target and records it in TargetType, which Current and Apply then
 * branch on, so it has to run before a tween is built. A graphic takes the colour directly; a mesh
 * renderer gets it through MaterialOverrides, keyed by a number from ShaderProperty. Building a
 * run in either direction kills the one held in MainTween.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion.TweenSystem;

/// <summary>Numbers for shader property names, the same for a name all run long.</summary>
public static class ShaderProperty
{
    static readonly Dictionary<string, int> Ids = new();

    public static int Id(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Ids)
        {
            // Entries are never removed, so Count + 1 is always unused: with two names known, a
            // third gets 3 and keeps it. The lock makes lookup and insert one step for concurrent
            // callers.
            if (!Ids.TryGetValue(name, out int id)) Ids[name] = id = Ids.Count + 1;
            return id;
        }
    }
}

/// <summary>Per-renderer overrides of material colours, so that tinting one renderer leaves the shared material alone.</summary>
public sealed class MaterialOverrides
{
    readonly Dictionary<int, Color> _colors = new();

    public void SetColor(int property, Color value) => _colors[property] = value;
    public bool TryGetColor(int property, out Color value) => _colors.TryGetValue(property, out value);

    /// <summary>The engine's renderers take one colour of their own, their tint: that is "_Color".</summary>
    public void ApplyTo(MeshRenderer renderer)
    {
        if (_colors.TryGetValue(TweenColor.PrefsColor, out var c)) renderer.color = c;
    }
}

/// <summary>Tweens a colour: an interface element's graphic, else a mesh renderer's own tint.</summary>
public sealed class TweenColor : TweenBase
{
    public static readonly int PrefsColor = ShaderProperty.Id("_Color");

    [Authored]
    public Color FromValue = Color.white;
    [Authored]
    public Color ToValue = Color.white;
    [NoClone] public Color _startValue;

    [NoClone] UIRect _rectTransform;
    [NoClone] MeshRenderer _meshRenderer;
    [NoClone] Graphic _graphic;
    [NoClone] MaterialOverrides _cachePropertyBlock;

    public override void CacheOnAddComponent()
    {
        _rectTransform = GetComponent<UIRect>();
        // An object with a UIRect but no Graphic ends at NoTarget; a mesh renderer on it is not
        // looked for.
        if (_rectTransform)
        {
            _graphic = GetComponent<Graphic>();
            if (_graphic) { TargetType = TargetType.UIGraphic; return; }
        }
        else
        {
            _meshRenderer = GetComponent<MeshRenderer>();
            if (_meshRenderer)
            {
                TargetType = TargetType.MeshRenderer;
                _cachePropertyBlock ??= new MaterialOverrides();
                return;
            }
        }
        NoTarget();
    }

    /// <summary>
    /// Reads the target unchecked, so one must exist; TweenJoinSequence asks HasTarget before it
    /// builds a tween.
    /// </summary>
    Color Current => TargetType == TargetType.MeshRenderer ? _meshRenderer.color : _graphic.color;

    void Apply(Color c)
    {
        if (TargetType == TargetType.MeshRenderer)
        {
            if (!_meshRenderer) return;
            _cachePropertyBlock.SetColor(PrefsColor, c);
            _cachePropertyBlock.ApplyTo(_meshRenderer);
        }
        else if (_graphic) _graphic.color = c;
    }

    public override Tween TweenForward()
    {
        // Without ResetWhenPlay the run starts from the colour on show, so turning round midway
        // causes no jump, though the full Duration is passed for the shorter way.
        _startValue = ResetWhenPlay ? FromValue : Current;
        MainTween?.Kill();
        return Configure(Tween.Value(_startValue, ToValue, Duration, Apply), forward: true);
    }

    public override Tween TweenReverse()
    {
        _startValue = ResetWhenPlay ? ToValue : Current;
        MainTween?.Kill();
        return Configure(Tween.Value(_startValue, FromValue, Duration, Apply), forward: false);
    }

    public override void ResetToFromValue() => Apply(FromValue);
    public override void ResetToToValue() => Apply(ToValue);
}
