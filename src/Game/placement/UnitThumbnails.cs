using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.placement;

/// <summary>Pictures of unit kinds for the picker, rendered once from each kind's own template.</summary>
public sealed class UnitThumbnails
{
    public const int Size = 128;
    const float FieldOfView = 26f;
    // From the front, a little from above and from the unit's right: face, weapon and body all show.
    static readonly Vector3 ViewDirection = new(0.4f, -0.3f, -1f);

    readonly Dictionary<string, int> _textures = new(StringComparer.Ordinal);

    /// <summary>The picture of the kind at <paramref name="path"/>, rendered on first request; 0 when the kind has no
    /// template or nothing to show.</summary>
    public int Get(string path)
    {
        if (_textures.TryGetValue(path, out int id)) return id;
        id = 0;
        var template = Resources.Exists(path) ? TryLoad(path) : null;
        var frame = template ? BuildFrame(template) : null;
        var renderer = GameHost.Current?.Platform.Renderer;
        if (frame != null && renderer != null) id = renderer.RenderToTexture(frame, Size, Size);
        _textures[path] = id;
        return id;
    }

    static GameObject TryLoad(string path)
    {
        try { return Resources.Load(path); }
        catch (ContentException e)
        {
            Log.Error($"No picture for '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>The frame that shows <paramref name="template"/> filling a square picture; null when it shows nothing.</summary>
    public static RenderFrame BuildFrame(GameObject template)
    {
        if (template.GetComponentInChildren<MeshRenderer>(true) == null) return null;
        var bounds = RenderSystem.BoundsOf(template);
        var dir = Vector3.Normalize(template.transform.TransformDirection(ViewDirection));
        var rot = MathX.LookRotation(dir, Vector3.UnitY);
        var pos = bounds.center - dir * FitDistance(bounds, rot);
        return RenderSystem.BuildFrameFor(template, pos, rot, Size, Size, FieldOfView);
    }

    /// <summary>How far back from the box's centre the camera must stand for every corner to fit, with a thin border. A
    /// tall, thin unit fills the picture instead of shrinking inside its bounding sphere.</summary>
    static float FitDistance(Bounds bounds, Quaternion rotation)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad) * 0.92f;
        var inverse = Quaternion.Conjugate(rotation);
        float distance = 0.1f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f) * bounds.extents;
            var c = Vector3.Transform(corner, inverse);
            distance = MathF.Max(distance, MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Y)) / tan - c.Z);
        }
        return distance;
    }
}
