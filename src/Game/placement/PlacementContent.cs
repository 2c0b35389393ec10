using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.placement;

/// <summary>The brush's own pieces: the brush box, the spot marker, the footprint box, the idle holder and the placement
/// puff. A scene may author its own; these are what the brush builds when it has none.</summary>
public static class PlacementContent
{
    public static readonly Color Allowed = Color.FromHex("#F5C542");
    public static readonly Color Refused = Color.FromHex("#E2503F");

    /// <summary>The brush: an unlit box that is never drawn (its bounds are the size of the kind on it) with the overlap sensor.</summary>
    public static GameObject CreateBrush(Transform parent, int groundLayers)
    {
        var brush = new GameObject("Brush");
        if (parent != null) brush.transform.SetParent(parent, false);
        var look = brush.AddComponent<MeshRenderer>();
        look.primitive = PrimitiveType.Cube;
        look.castShadows = false;
        look.enabled = false;
        brush.AddComponent<SendTriggerState>().ignoreLayers = groundLayers;
        return brush;
    }

    /// <summary>The marker under the brush: child 0 shows an allowed spot, child 1 a refused one. Both are flat plates one unit
    /// across, so under the scaled brush they cover the footprint the unit will take.</summary>
    public static GameObject CreateHighlightTemplate()
    {
        var marker = GameObject.CreateTemplate("UnitHighlight");
        marker.AddComponent<UnitHighlight>();
        Plate("Allowed", marker.transform, Allowed);
        Plate("Refused", marker.transform, Refused).SetActive(false);
        return marker;
    }

    static GameObject Plate(string name, Transform parent, Color color)
    {
        var plate = GameObject.CreateTemplate(name);
        plate.transform.SetParent(parent, false);
        plate.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        plate.transform.localScale = new Vector3(1f, 0.02f, 1f);
        var r = plate.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Cylinder;
        r.material = new Material(name, color, unlit: true);
        r.castShadows = false;
        return plate;
    }

    /// <summary>The footprint box. Its object keeps unit scale so that what hangs below it is not stretched; the collider and
    /// the look carry the size (see <see cref="SizeFootprint"/>).</summary>
    public static GameObject CreateUnitBoxTemplate()
    {
        var box = GameObject.CreateTemplate("UnitBox");
        box.AddComponent<UnitBox>();
        box.AddComponent<EditorFirstTAG>();
        box.AddComponent<BoxCollider>().size = Vector3.One;
        var look = GameObject.CreateTemplate("Look");
        look.transform.SetParent(box.transform, false);
        var r = look.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Cylinder;
        r.material = new Material("Footprint", new Color(0.106f, 0.133f, 0.188f), unlit: true);
        r.castShadows = false;
        return box;
    }

    /// <summary>Gives a footprint box the size <paramref name="size"/>; its look is a thin disc on the ground under it.</summary>
    public static void SizeFootprint(GameObject box, Vector3 size)
    {
        var collider = box.GetComponent<BoxCollider>();
        if (collider) collider.size = size;
        var look = box.transform.Find("Look");
        if (look == null) return;
        float across = MathF.Min(size.X, size.Z) * 0.6f;
        look.localPosition = new Vector3(0f, -size.Y * 0.5f + 0.015f, 0f);
        look.localScale = new Vector3(across, 0.01f, across);
    }

    /// <summary>The idle holder: a slow breathing sway of whatever hangs below it.</summary>
    public static GameObject CreateIdleHolderTemplate()
    {
        var holder = GameObject.CreateTemplate("IdleHolder");
        var animator = holder.AddComponent<Animator>();
        var track = new AnimationTrack { path = "", property = AnimatedProperty.LocalScale, smooth = true };
        track.keys.Add(new Keyframe { time = 0f, value = Vector3.One });
        track.keys.Add(new Keyframe { time = 0.8f, value = new Vector3(1.015f, 0.975f, 1.015f) });
        track.keys.Add(new Keyframe { time = 1.6f, value = Vector3.One });
        animator.clips.Add(new AnimationClip { name = "Idle", length = 1.6f, loop = true, tracks = { track } });
        animator.states.Add(new AnimatorState { name = "Idle", clip = "Idle" });
        return holder;
    }

    /// <summary>A short puff of dust where a unit lands.</summary>
    public static GameObject CreatePlacementFxTemplate()
    {
        var fx = GameObject.CreateTemplate("PlaceFx");
        // The puff goes off over the unit's head and falls around it.
        fx.transform.localRotation = MathX.Euler(90f, 0f, 0f);
        var p = fx.AddComponent<ParticleSystem>();
        p.looping = false;
        p.duration = 0.1f;
        p.rateOverTime = 0f;
        p.burstCount = 16;
        p.startLifetime = 0.55f;
        p.startSpeed = 3.5f;
        p.startSize = 0.35f;
        p.endSizeMultiplier = 1.8f;
        p.shapeAngle = 70f;
        p.gravityModifier = 0.6f;
        p.drag = 2f;
        p.startColor = new Color(1f, 0.95f, 0.8f, 0.9f);
        p.endColor = new Color(1f, 0.95f, 0.8f, 0f);
        p.destroyWhenFinished = true;
        return fx;
    }
}
