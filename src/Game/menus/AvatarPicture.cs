using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The lobby's avatars, drawn from rounded shapes: a knight's helm, a horned raider, a hooded archer and a
/// crowned king, each on its own colour.</summary>
public static class AvatarPicture
{
    public static readonly string[] Names = ["Knight", "Raider", "Archer", "King"];
    static readonly Color Skin = Color.FromHex("#F1C9A0"), Dark = Color.FromHex("#1B2230");

    /// <summary>Every avatar under <paramref name="slot"/>, one child each in order, only the first shown.</summary>
    public static void DrawAll(Transform slot, float size)
    {
        for (int i = 0; i < Names.Length; i++) Draw(slot, i, size).SetActive(i == 0);
    }

    /// <summary>Avatar <paramref name="id"/> filling <paramref name="parent"/> at <paramref name="size"/> reference pixels.</summary>
    public static GameObject Draw(Transform parent, int id, float size)
    {
        var root = UIRect.Create(Names[id], parent).Stretch();
        float u = size / 100f;
        Color back = id switch { 0 => UIStyle.Blue, 1 => UIStyle.Red, 2 => Color.FromHex("#3E9A5A"), _ => Color.FromHex("#7C4DC4") };
        Shape(root, "Back", new(0, 0), new(100, 100), back, 50, u, raycast: true);
        Shape(root, "Shoulders", new(18, 70), new(64, 30), new Color(back.r * 0.6f, back.g * 0.6f, back.b * 0.6f), 20, u);
        switch (id)
        {
            case 0: // the helm covers the head; a dark slit to see through
                Shape(root, "Helm", new(26, 18), new(48, 58), Color.FromHex("#B8C0CC"), 22, u);
                Shape(root, "Slit", new(32, 40), new(36, 7), Dark, 3, u);
                Shape(root, "Crest", new(46, 8), new(8, 16), UIStyle.Accent, 4, u);
                break;
            case 1: // a face under an iron cap with two horns
                Face(root, u);
                Shape(root, "Cap", new(27, 16), new(46, 20), Color.FromHex("#8A929E"), 10, u);
                Shape(root, "HornLeft", new(16, 6), new(12, 24), Color.FromHex("#EDE3C8"), 6, u);
                Shape(root, "HornRight", new(72, 6), new(12, 24), Color.FromHex("#EDE3C8"), 6, u);
                Shape(root, "Beard", new(32, 56), new(36, 20), Color.FromHex("#C0652E"), 10, u);
                break;
            case 2: // a face in a green hood
                Shape(root, "Hood", new(22, 12), new(56, 66), Color.FromHex("#25603A"), 26, u);
                Face(root, u);
                break;
            default: // a face under a golden crown
                Face(root, u);
                Shape(root, "Crown", new(28, 10), new(44, 16), UIStyle.Accent, 3, u);
                for (int i = 0; i < 3; i++) Shape(root, "Point" + i, new(29 + i * 17, 2), new(8, 12), UIStyle.Accent, 3, u);
                break;
        }
        return root.gameObject;
    }

    static void Face(UIRect root, float u)
    {
        Shape(root, "Head", new(30, 20), new(40, 48), Skin, 20, u);
        Shape(root, "EyeLeft", new(38, 38), new(6, 7), Dark, 3, u);
        Shape(root, "EyeRight", new(56, 38), new(6, 7), Dark, 3, u);
    }

    static void Shape(UIRect root, string name, Vector2 topLeft, Vector2 size, Color color, float radius, float u, bool raycast = false)
    {
        var r = UIRect.Create(name, root.transform).Place(Anchors.TopLeft, topLeft * u, size * u);
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius * u;
        img.raycastTarget = raycast;
    }
}
