using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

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
        catch (TemplateException e)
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
        var dir = template.transform.TransformDirection(ViewDirection);
        var (pos, rot) = RenderSystem.FramingPose(bounds, dir, FieldOfView, 1f, 1.02f);
        return RenderSystem.BuildFrameFor(template, pos, rot, Size, Size, FieldOfView);
    }
}
