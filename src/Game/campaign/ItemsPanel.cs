/*
 * Assembles the items feature's whole object tree in code and hands every piece to one
 * ItemsIngame, which keeps the references and handles the clicks. Create makes that object first,
 * so the builders can bind buttons to it, then adds the open button, the panel with one row per
 * kind, the card and the sign templates, and calls Wire last. Showing or hiding the panel drives
 * ItemsMode on the same object, which reports the change to ItemsIngame and hides the card on
 * opening. Nothing is kept here between calls; rows and icons are matched by the numeric value of
 * BuffType.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.campaign;

/// <summary>Builds the campaign's items: the button beside the placement screen, the panel of five slots with their
/// drawn icons, the first-time card, and the signs that float over a marked army.</summary>
public static class ItemsPanel
{
    /// <summary>
    /// SlotHeight is the pitch from row to row, not the drawn height: rows are 6 shorter, which
    /// leaves the gap between them. HeadHeight is the strip above row 0 that holds the title and
    /// the close button. The box and the rows are both computed from these, so they stay in step.
    /// </summary>
    const float SlotHeight = 64f, SlotWidth = 660f, HeadHeight = 46f;

    /// <summary>
    /// Builds everything under the given screen and returns the ItemsIngame that owns it. The panel
    /// and the card both end up hidden; only the open button shows at first.
    /// </summary>
    public static ItemsIngame Create(Transform screen, GameManager manager, DrawAndSetUnit brush, float pickerHeight)
    {
        var items = new GameObject("ItemsIngame").AddComponent<ItemsIngame>();
        items.gameManager = manager;
        items.brush = brush;

        // UI offsets grow downward, so the negative y lifts the button off the bottom edge by the
        // picker's height plus 38. A taller picker pushes it up by the same amount.
        var open = UIStyle.Button("ItemsButton", screen, "Items", Anchors.BottomRight, new(-740, -(pickerHeight + 38)), new(180, 60));
        open.onClick.AddListener(items.TogglePanel);
        items.itemsBtn = open.gameObject;

        // Open, the panel shades the whole field: nothing is painted while items are chosen. Its slots stand under the
        // level bar, over the enemy's half.
        var panel = UIRect.Create("ItemsPanel", screen).Stretch();
        // This image covers the full stretched panel and, unlike the decorative images, keeps its
        // raycastTarget setting, so it can take the pointer before the field behind it does.
        var shade = panel.gameObject.AddComponent<Image>();
        shade.color = new Color(0.04f, 0.05f, 0.08f, 0.3f);
        // The height follows the number of kinds: with five, 64 × 5 + 46 + 8 = 374. The extra 20
        // of width leaves 10 on each side of the rows.
        var box = UIStyle.Panel("ItemsBox", panel.transform, Anchors.TopRight, new(-10, 118), new(SlotWidth + 20, SlotHeight * ItemsIngame.Kinds + HeadHeight + 8), UIStyle.DialogColor);
        var head = UIStyle.Label("Head", box.transform, "ITEMS  ·  each one lasts a battle", 24f, UIStyle.Accent, TextAnchor.MiddleLeft);
        head.uiRect.Place(Anchors.TopLeft, new(16, 4), new(460, 40));
        var close = UIStyle.Button("ItemsClose", box.transform, "X", Anchors.TopRight, new(-10, 6), new(48, 36), UIStyle.PanelLight, Color.white);
        close.GetComponentInChildren<Text>(true).fontSize = 24f;
        close.onClick.AddListener(items.TogglePanel);
        // ItemsMode does nothing in OnEnable while its itemsIngame is unset, so attaching it to a
        // panel that is still active cannot call OnActive before the slots exist. Hiding the panel
        // next means a later opening is a real enable, which does reach OnActive.
        panel.gameObject.AddComponent<ItemsMode>().itemsIngame = items;
        panel.gameObject.SetActive(false);
        items.panel = panel.gameObject;

        // The index in this array is also the BuffType value whose icon the row shows, so
        // reordering the enum reorders the rows.
        items.slots = new ItemsIngame.ItemSlot[ItemsIngame.Kinds];
        for (int i = 0; i < ItemsIngame.Kinds; i++)
            items.slots[i] = Slot(box.transform, i);

        Card(screen, items);

        items.heathFx = HealthSign();
        items.dmgFx = DamageSign();
        items.scaleUpFx = ScaleSign();
        items.bombFx = BombSign();
        // Must stay after the slots, panel, card and signs are assigned, so that Wire finds every
        // reference filled in.
        items.Wire();
        return items;
    }

    /// <summary>
    /// Builds row i and returns its handles. Name, uses and about start as empty text, to be filled
    /// through those handles. Across the 660 width the columns run: icon, name 68–248, uses
    /// 248–298, about 312–526, button 534–652; widening one means moving its neighbours.
    /// </summary>
    static ItemsIngame.ItemSlot Slot(Transform panel, int i)
    {
        var s = new ItemsIngame.ItemSlot();
        // Row tops are at 46, 110, 174 and so on; row 4 starts at 302 and ends at 360, inside a
        // box 374 high.
        var root = UIRect.Create("ItemSlot" + i, panel).Place(Anchors.TopLeft, new(10, HeadHeight + i * SlotHeight), new(SlotWidth, SlotHeight - 6));
        var normal = UIStyle.Panel("Normal", root.transform, Anchors.Center, Vector2.Zero, new(SlotWidth, SlotHeight - 6), UIStyle.PanelLight, 12f);
        normal.GetComponent<Image>().raycastTarget = false;
        s.normalImg = normal.gameObject;
        // Lies exactly over the normal backing and starts hidden; it marks the row as chosen by
        // its green tint and outline. It is made before the icon and labels so that they are not
        // covered by it.
        var chosen = UIStyle.Panel("Chosen", root.transform, Anchors.Center, Vector2.Zero, new(SlotWidth, SlotHeight - 6), new Color(0.22f, 0.3f, 0.16f, 0.95f), 12f);
        var img = chosen.GetComponent<Image>();
        img.raycastTarget = false;
        img.outlineColor = UIStyle.Accent;
        img.outlineWidth = 3f;
        chosen.gameObject.SetActive(false);
        s.cancelImg = chosen.gameObject;

        // The icons are drawn for a 76-pixel frame and shown a little smaller.
        var frame = UIStyle.Panel("IconFrame", root.transform, Anchors.Left, new(6, 0), new(76, 76), new Color(0.08f, 0.1f, 0.14f, 1f), 38f);
        frame.GetComponent<Image>().raycastTarget = false;
        // 76 × 0.7 = 53.2, which fits the 58-high row. Scaling the frame shrinks the icon with it,
        // so the shapes keep their 76-pixel coordinates.
        frame.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        s.icon = Icon((ItemsIngame.BuffType)i, frame.transform);

        s.name = UIStyle.Label("Name", root.transform, "", 21f, Color.white, TextAnchor.MiddleLeft);
        s.name.uiRect.Place(Anchors.Left, new(68, 0), new(180, SlotHeight - 6));
        s.uses = UIStyle.Label("Uses", root.transform, "", 24f, Color.FromHex("#268E05"), TextAnchor.MiddleRight);
        s.uses.uiRect.Place(Anchors.Left, new(248, 0), new(50, SlotHeight - 6));
        s.about = UIStyle.Label("About", root.transform, "", 16f, UIStyle.Muted, TextAnchor.MiddleLeft);
        s.about.wrap = true;
        s.about.uiRect.Place(Anchors.Left, new(312, 0), new(214, SlotHeight - 6));

        s.useBtn = UIStyle.Button("ItemUse" + i, root.transform, "Use", Anchors.Right, new(-8, 0), new(118, 44));
        s.useCaption = s.useBtn.GetComponentInChildren<Text>(true);
        // Both fields refer to the same button, so a change made through one shows in the other.
        s.button = s.useBtn;
        // Takes the same place and size as the Use button, so it starts hidden; showing both at
        // once would stack them.
        s.watchAdsBtn = UIStyle.Button("ItemAd" + i, root.transform, "Ad: +1", Anchors.Right, new(-8, 0), new(118, 44), UIStyle.Blue, Color.white);
        s.watchAdsBtn.gameObject.SetActive(false);
        return s;
    }

    /// <summary>
    /// Builds the card hidden and stores it in items.campaignMode, the field ItemsMode switches off
    /// when the panel opens. The tick mark goes to items.ticked, so its state can be shown from
    /// there.
    /// </summary>
    static void Card(Transform screen, ItemsIngame items)
    {
        // Over the enemy's half, where the panel opens: the player's own half stays free to paint.
        var card = UIStyle.Panel("ItemsCard", screen, Anchors.TopRight, new(-10, 118), new(600, 180), UIStyle.DialogColor);
        var title = UIStyle.Label("Title", card.transform, "ITEMS", 34f, UIStyle.Accent, TextAnchor.UpperLeft);
        title.uiRect.Place(Anchors.TopLeft, new(24, 10), new(400, 44));
        var body = UIStyle.Label("Body", card.transform, "Give a battle an edge: open Items and choose.", 24f, Color.white, TextAnchor.MiddleLeft);
        body.uiRect.Place(Anchors.TopLeft, new(24, 58), new(560, 40));
        var tick = UIStyle.Button("ItemsCardTick", card.transform, "", Anchors.BottomLeft, new(24, -14), new(48, 48), UIStyle.PanelLight, Color.white);
        var mark = UIStyle.Panel("Tick", tick.transform, Anchors.Center, Vector2.Zero, new(28, 28), UIStyle.Accent, 6f);
        // The mark sits on top of the tick button; without this it could take the clicks meant for
        // the button.
        mark.GetComponent<Image>().raycastTarget = false;
        mark.gameObject.SetActive(false);
        var tickText = UIStyle.Label("TickText", card.transform, "Don't show again", 22f, UIStyle.Muted, TextAnchor.MiddleLeft);
        tickText.uiRect.Place(Anchors.BottomLeft, new(84, -14), new(300, 48));
        tick.onClick.AddListener(items.DontShowThisAgain);
        var ok = UIStyle.Button("ItemsCardOk", card.transform, "OK", Anchors.BottomRight, new(-24, -14), new(140, 52));
        // OK only hides the card. It records nothing, so not showing it again rests on the tick
        // button alone.
        ok.onClick.AddListener(() => card.gameObject.SetActive(false));
        card.gameObject.SetActive(false);
        items.campaignMode = card.gameObject;
        items.ticked = mark.gameObject;
    }

    // ---------- icons: a few shapes each, drawn on a round frame ----------

    static GameObject Icon(ItemsIngame.BuffType buff, Transform frame)
    {
        // Positions are offsets from the frame's centre with y growing downward: a head at y 14
        // stands above its body at y 28. Later shapes are drawn over earlier ones, so backgrounds
        // come first. A kind without a case gets an empty icon rather than an error.
        var root = UIRect.Create("Icon", frame).Stretch().gameObject;
        var t = root.transform;
        switch (buff)
        {
            case ItemsIngame.BuffType.ScaleUp:
                // A small figure and a big one, with an arrow up between them.
                Shape(t, new(-20, 14), new(10, 10), UIStyle.Muted, 5f);
                Shape(t, new(-20, 28), new(12, 16), UIStyle.Muted, 3f);
                Shape(t, new(14, -6), new(18, 18), UIStyle.Accent, 9f);
                Shape(t, new(14, 20), new(22, 30), UIStyle.Accent, 4f);
                Shape(t, new(-3, 4), new(4, 22), Color.white, 1f);
                Shape(t, new(-3, -8), new(12, 4), Color.white, 1f);
                Shape(t, new(-3, -12), new(6, 4), Color.white, 1f);
                break;
            case ItemsIngame.BuffType.DoubleDamageMelee:
                // Two upright blades with gold guards.
                foreach (float x in new[] { -10f, 10f })
                {
                    // The blade spans y −24 to 12, the guard 11.5 to 16.5 and the grip 16 to 28,
                    // so the pieces overlap slightly and no gap shows.
                    Shape(t, new(x, -6), new(8, 36), new Color(0.85f, 0.88f, 0.92f), 2f);
                    Shape(t, new(x, 14), new(20, 5), UIStyle.Accent, 2f);
                    Shape(t, new(x, 22), new(5, 12), new Color(0.45f, 0.28f, 0.15f), 1f);
                }
                Shape(t, new(0, -26), new(30, 4), UIStyle.Red, 2f);
                break;
            case ItemsIngame.BuffType.DoubleHealth:
                // A red cross on a white disc.
                Shape(t, Vector2.Zero, new(52, 52), Color.white, 26f);
                Shape(t, Vector2.Zero, new(12, 36), UIStyle.Red, 2f);
                Shape(t, Vector2.Zero, new(36, 12), UIStyle.Red, 2f);
                break;
            case ItemsIngame.BuffType.SpawnBomb:
                // A round bomb, its fuse and the spark on it.
                Shape(t, new(-3, 6), new(40, 40), new Color(0.13f, 0.14f, 0.17f), 20f);
                Shape(t, new(-9, 0), new(10, 8), new Color(1f, 1f, 1f, 0.35f), 4f);
                Shape(t, new(10, -17), new(6, 12), new Color(0.78f, 0.63f, 0.38f), 2f);
                // The fuse ends at y −23, so the star covers its tip. It is not made through
                // Shape, so it has to turn off raycastTarget itself.
                var spark = UIRect.Create("Spark", t).Place(Anchors.Center, new(14, -26), new(18, 18)).gameObject.AddComponent<StarShape>();
                spark.color = UIStyle.Accent;
                spark.raycastTarget = false;
                break;
            case ItemsIngame.BuffType.SpawnGuardians:
                // A blue spirit's head and shoulders behind a drawn arrow.
                Shape(t, new(0, -10), new(24, 24), UIStyle.Blue, 12f);
                Shape(t, new(0, 16), new(46, 20), UIStyle.Blue, 8f);
                Shape(t, new(0, 6), new(52, 4), new Color(0.92f, 0.96f, 1f), 1f);
                Shape(t, new(25, 6), new(6, 12), Color.white, 1f);
                Shape(t, new(-25, 6), new(8, 8), UIStyle.Accent, 1f);
                break;
        }
        return root;
    }

    /// <summary>
    /// One rounded rectangle is enough for every form: a radius of half the side makes a disc, as
    /// with 52 × 52 and 26. Pointer hits are turned off so icons never block the row.
    /// </summary>
    static void Shape(Transform parent, Vector2 at, Vector2 size, Color color, float radius)
    {
        var r = UIStyle.Panel("Shape", parent, Anchors.Center, at, size, color, radius);
        r.GetComponent<Image>().raycastTarget = false;
    }

    // ---------- the signs over a marked army ----------

    static GameObject Part(GameObject root, string name, PrimitiveType shape, Vector3 at, Vector3 scale, Color color)
    {
        // Position and scale are local to root, so a whole sign moves and turns with its root.
        // Here y grows upward, unlike in the icons. The emission of 60% of the colour keeps a sign
        // readable in poor light.
        var part = GameObject.CreateTemplate(name);
        part.transform.SetParent(root.transform, false);
        part.transform.localPosition = at;
        part.transform.localScale = scale;
        var r = part.AddComponent<MeshRenderer>();
        r.primitive = shape;
        r.color = color;
        r.emission = color * 0.6f;
        r.castShadows = false;
        return part;
    }

    /// <summary>A green cross floating over a unit.</summary>
    public static GameObject HealthSign()
    {
        var root = GameObject.CreateTemplate("HealthSign");
        var green = Color.FromHex("#3CCB55");
        Part(root, "Up", PrimitiveType.Cube, Vector3.Zero, new(0.16f, 0.5f, 0.16f), green);
        Part(root, "Across", PrimitiveType.Cube, Vector3.Zero, new(0.5f, 0.16f, 0.16f), green);
        return root;
    }

    /// <summary>A red blade, point down, floating over a unit.</summary>
    public static GameObject DamageSign()
    {
        var root = GameObject.CreateTemplate("DamageSign");
        var red = Color.FromHex("#E2503F");
        // The blade reaches from y −0.3 to 0.2, the guard begins at 0.185 and the grip at 0.25, so
        // the parts join without gaps.
        Part(root, "Blade", PrimitiveType.Cube, new(0f, -0.05f, 0f), new(0.1f, 0.5f, 0.05f), red);
        Part(root, "Guard", PrimitiveType.Cube, new(0f, 0.22f, 0f), new(0.32f, 0.07f, 0.08f), Color.FromHex("#F5C542"));
        Part(root, "Grip", PrimitiveType.Cube, new(0f, 0.33f, 0f), new(0.07f, 0.16f, 0.07f), Color.FromHex("#6B4020"));
        return root;
    }

    /// <summary>A golden ring round the marked unit's feet and an arrow up beside it. It is spawned turned by −90° about x;
    /// its inner turn undoes that, so the parts are laid out upright.</summary>
    public static GameObject ScaleSign()
    {
        var root = GameObject.CreateTemplate("ScaleSign");
        var turn = GameObject.CreateTemplate("Upright");
        turn.transform.SetParent(root.transform, false);
        // +90° here cancels the −90° about x given at spawning. Change one without the other and
        // the ring stands on edge while the arrow lies flat.
        turn.transform.localRotation = MathX.Euler(90f, 0f, 0f);
        var gold = Color.FromHex("#F5C542");
        Part(turn, "Ring", PrimitiveType.Cylinder, new(0.3f, 0.03f, 0f), new(2.2f, 0.03f, 2.2f), gold);
        // At x 1.5 the shaft stands just outside the ring, whose edge is at 0.3 + 1.1 = 1.4. It
        // rises from 0.6 to 1.8, where the wide head and then the narrower tip overlap it to form
        // the arrow.
        Part(turn, "Shaft", PrimitiveType.Cube, new(1.5f, 1.2f, 0f), new(0.14f, 1.2f, 0.14f), gold);
        Part(turn, "Head", PrimitiveType.Cube, new(1.5f, 1.85f, 0f), new(0.4f, 0.14f, 0.14f), gold);
        Part(turn, "Tip", PrimitiveType.Cube, new(1.5f, 1.98f, 0f), new(0.2f, 0.14f, 0.14f), gold);
        return root;
    }

    /// <summary>A red target on the enemy half where the bombs will fall.</summary>
    public static GameObject BombSign()
    {
        var root = GameObject.CreateTemplate("BombSign");
        Part(root, "Outer", PrimitiveType.Cylinder, Vector3.Zero, new(3f, 0.02f, 3f), Color.FromHex("#E2503F"));
        // Each smaller disc is raised 0.01 above the one before; at equal heights their top faces
        // would coincide and flicker.
        Part(root, "Inner", PrimitiveType.Cylinder, new(0f, 0.01f, 0f), new(2f, 0.02f, 2f), Color.white);
        Part(root, "Heart", PrimitiveType.Cylinder, new(0f, 0.02f, 0f), new(0.9f, 0.02f, 0.9f), Color.FromHex("#E2503F"));
        Part(root, "Bomb", PrimitiveType.Sphere, new(0f, 1.2f, 0f), new(0.7f, 0.7f, 0.7f), Color.FromHex("#22252B"));
        return root;
    }
}
