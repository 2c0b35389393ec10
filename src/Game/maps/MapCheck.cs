using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.maps;

/// <summary>Whether a map template can hold a battle: a <see cref="MapController"/> with its id, and flat ground on the
/// ground layer under the whole field where armies stand (format in content/MAPS.md). A map that loads as a template but
/// has no ground would give a battle in which every unit falls.</summary>
public static class MapCheck
{
    /// <summary>Maps are numbered 0 to this − 1, one template each.</summary>
    public const int MapCount = 8;

    /// <summary>Half extents of the flat field every map offers: armies are placed and levels stand their units within
    /// x in [-52, 52] (team 1 on x ≤ 0, team 2 on x &gt; 0) and z in [-44, 44].</summary>
    public static readonly Vector2 FieldHalfExtents = new(52f, 44f);

    /// <summary>Grid spacing of the ground test, metres: smaller than any gap a unit could fall through unseen is not
    /// needed, since ground pieces are boxes and fields, not scattered tiles.</summary>
    const float Probe = 4f;
    /// <summary>The ground's surface lies within this height of 0 (the castle's is 3 m up).</summary>
    public const float MaxGroundHeight = 20f;
    /// <summary>A ground of more cells than this each way takes seconds to grow; no map needs more than a few hundred.</summary>
    public const int MaxCells = 512;

    /// <summary>The resource path of map <paramref name="id"/>: "maps/Map" + id.</summary>
    public static string ResourcePath(int id) => "maps/Map" + id.ToString(CultureInfo.InvariantCulture);

    public static string FileOf(int id) => ResourcePath(id) + ".json";

    /// <summary>Loads map <paramref name="id"/> (0 … <see cref="MapCount"/> − 1) and checks it; a missing,
    /// broken or groundless map throws <see cref="ContentException"/> naming "maps/MapN.json".</summary>
    public static GameObject Load(int id)
    {
        string file = FileOf(id);
        if (id < 0 || id >= MapCount)
            throw new ContentException(file, "", $"there is no map {id}: maps are numbered 0 to {MapCount - 1}");
        if (Resources.ContentRoot == null) throw new ContentException(file, "", "no 'content' folder was found beside the game");
        var template = Resources.Load(ResourcePath(id)) ?? throw new ContentException(file, "", "does not exist");
        Check(template, file, id);
        return template;
    }

    /// <summary>Checks a map template: a <see cref="MapController"/> on its root with id <paramref name="id"/>, sane ground
    /// settings, and ground on layer <see cref="GroundField.GroundLayer"/> under every point of the field. Throws
    /// <see cref="ContentException"/> naming <paramref name="file"/> and the object.</summary>
    public static void Check(GameObject template, string file, int id)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pieces = new List<(Transform at, Vector3 center, Vector2 half)>();
        foreach (var ground in template.GetComponentsInChildren<GroundField>(true))
        {
            CheckSettings(ground, file, PlaceOf(ground, template));
            if (ground.gameObject.layer == GroundField.GroundLayer) pieces.Add((ground.transform, Vector3.Zero, ground.field));
        }
        foreach (var box in template.GetComponentsInChildren<BoxCollider>(true))
        {
            if (box.isTrigger || box.gameObject.layer != GroundField.GroundLayer || box.GetComponent<GroundField>() != null) continue;
            var top = box.center + new Vector3(0f, box.size.Y / 2f, 0f);
            pieces.Add((box.transform, top, new Vector2(box.size.X / 2f, box.size.Z / 2f)));
        }
        if (pieces.Count == 0)
            throw new ContentException(file, "", $"has no ground: no GroundField or box collider on the ground layer ({GroundField.GroundLayer}), so units would fall through the field");
        foreach (var (at, center, _) in pieces)
        {
            var surface = template.transform.InverseTransformPoint(at.TransformPoint(center));
            string place = PlaceOf(at, template);
            if (!(Vector3.Transform(Vector3.UnitY, at.rotation).Y >= 0.98f))
                throw new ContentException(file, place, "the ground is tilted; the field must lie level");
            if (!(MathF.Abs(surface.Y) <= MaxGroundHeight))
                throw new ContentException(file, place, $"the ground's surface is at height {Num(surface.Y)}, more than {Num(MaxGroundHeight)} m from 0");
        }

        var half = FieldHalfExtents;
        for (float x = -half.X; x <= half.X + 1e-3f; x = Step(x, half.X))
            for (float z = -half.Y; z <= half.Y + 1e-3f; z = Step(z, half.Y))
            {
                var world = template.transform.TransformPoint(new Vector3(x, 0f, z));
                bool covered = false;
                foreach (var (at, center, size) in pieces)
                {
                    var local = at.InverseTransformPoint(world) - center;
                    if (MathF.Abs(local.X) <= size.X + 0.01f && MathF.Abs(local.Z) <= size.Y + 0.01f) { covered = true; break; }
                }
                if (!covered)
                    throw new ContentException(file, "", $"no ground under the field at x {Num(x)}, z {Num(z)} (team {(x <= 0f ? 1 : 2)}'s half); " +
                        $"the ground must cover x from {Num(-half.X)} to {Num(half.X)} and z from {Num(-half.Y)} to {Num(half.Y)}");
            }

        var controller = template.GetComponent<MapController>()
            ?? throw new ContentException(file, "", "the root has no MapController, so the game cannot tell which map this is");
        if (controller.id != id) throw new ContentException(file, "component MapController, field 'id'", $"is {controller.id}, but this file is map {id}");
    }

    static float Step(float v, float end) => v < end && v + Probe > end ? end : v + Probe;

    static void CheckSettings(GroundField g, string file, string obj)
    {
        string place = $"{obj}, component GroundField";
        void Fault(string field, string reason) => throw new ContentException(file, $"{place}, field '{field}'", reason);
        if (!(float.IsFinite(g.cellSize) && g.cellSize >= 0.25f && g.cellSize <= 100f)) Fault("cellSize", $"{Num(g.cellSize)} is not from 0.25 to 100 metres");
        if (!(float.IsFinite(g.size.X) && float.IsFinite(g.size.Y) && g.size.X >= g.cellSize && g.size.Y >= g.cellSize))
            Fault("size", $"{Vec(g.size)} must be at least one cell ({Num(g.cellSize)} m) each way");
        if (g.size.X / g.cellSize > MaxCells || g.size.Y / g.cellSize > MaxCells)
            Fault("size", $"{Vec(g.size)} is more than {MaxCells} cells of {Num(g.cellSize)} m each way");
        if (!(g.field.X >= 0f && g.field.Y >= 0f && g.field.X <= g.size.X / 2f && g.field.Y <= g.size.Y / 2f))
            Fault("field", $"{Vec(g.field)} must lie within half the size {Vec(g.size / 2f)}");
        foreach (var (name, value) in new[] { ("rise", g.rise), ("hillHeight", g.hillHeight), ("hillScale", g.hillScale), ("shoreWidth", g.shoreWidth),
                     ("shoreDepth", g.shoreDepth), ("wallHeight", g.wallHeight), ("wallRise", g.wallRise), ("bands", g.bands), ("veins", g.veins), ("veinScale", g.veinScale) })
            if (!(float.IsFinite(value) && MathF.Abs(value) <= 1000f)) Fault(name, $"{Num(value)} is not a number from -1000 to 1000");
    }

    static string PlaceOf(Component c, GameObject root) => PlaceOf(c.transform, root);

    static string PlaceOf(Transform t, GameObject root)
    {
        var names = new List<string>();
        for (var at = t; at != null && at.gameObject != root; at = at.parent) names.Add(at.gameObject.name);
        names.Reverse();
        return names.Count == 0 ? "the root" : $"object '{string.Join("/", names)}'";
    }

    static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    static string Vec(Vector2 v) => $"[{Num(v.X)}, {Num(v.Y)}]";
}
