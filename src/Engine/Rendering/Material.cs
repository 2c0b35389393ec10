namespace Brawlfield.Engine;

/// <summary>How a surface reacts to light. Materials are shared between renderers; a renderer's own <see cref="MeshRenderer.color"/>
/// tints its instance, so team colours need no material of their own. Data files may author one as an object of its fields.</summary>
[Authored]
[Serializable]
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    /// <summary>Light the surface gives off by itself, added after lighting (black = none).</summary>
    public Color emission = Color.black;
    /// <summary>Shown in its plain colour, ignoring lights and shadows.</summary>
    public bool unlit;

    public Material() : this("Material") { }
    public Material(string name) { this.name = name; }
    public Material(string name, Color color, bool unlit = false) { this.name = name; this.color = color; this.unlit = unlit; }

    /// <summary>Plain white, lit; used by renderers without a material.</summary>
    public static readonly Material Default = new("Default");

    public override string ToString() => $"Material '{name}' {color}";
}
