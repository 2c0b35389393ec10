/*
 * Builds the strip along the bottom of the screen where a unit kind is chosen, and keeps its
 * layout fitted to the room's width. UnitPicker.Create makes the whole object tree, hands its
 * parts to a UnitController it adds to that tree, and registers Reflow with RoomWatch for changes
 * of width. Reflow then switches between one row of tabs and two, and resizes the unit buttons
 * along with the template held by the loader. Children are found again by name ("Label", "Icon"),
 * so those names are part of the contract. Vertical offsets count downwards, so an offset from a
 * bottom edge is negative when it moves something up.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.placement;

/// <summary>Colours and sizes of the picker.</summary>
internal static class PickerStyle
{
    public static readonly Color Panel = UIStyle.PanelColor;
    public static readonly Color Cell = Color.FromHex("#273043");
    public static readonly Color CellChosen = Color.FromHex("#34405A");
    public static readonly Color Accent = UIStyle.Accent;
    public static readonly Color Placeholder = new(1f, 1f, 1f, 0.12f);
    /// <summary>
    /// The buttons get what the tabs leave of Height. With one row the pages start at 8 + 48 + 6 =
    /// 62, and 230 - 62 - 10 = 158 holds a button 152 high.
    /// </summary>
    public const float Height = 230f, TabHeight = 56f, Margin = 10f, CaptionWidth = 230f, BrushBoxHeight = 96f;
    public static readonly Vector2 ButtonSize = new(150f, 152f);
    /// <summary>In a narrow room the tabs take two rows of this height, and the unit buttons give up the height.</summary>
    public const float TwoRowTab = 36f, TabGap = 6f;
    /// <summary>
    /// This height is exactly what two tab rows leave: they take 2 * 36 + 6 = 78, the pages start
    /// at 8 + 78 + 6 = 92, and 230 - 92 - 10 = 128. A change to Height, TwoRowTab, TabGap or Margin
    /// has to be carried over here.
    /// </summary>
    public static readonly Vector2 CompactButtonSize = new(150f, 128f);
}

/// <summary>Builds the unit picker: the faction tabs, the caption and one page of unit buttons per faction, along the bottom
/// of the screen. The buttons themselves are made by the catalogue loader when it starts.</summary>
public static class UnitPicker
{
    /// <summary>The picker under <paramref name="canvas"/>, with its loader. The resource registry must exist by the next frame.</summary>
    public static UnitController Create(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = Panel("UnitPicker", canvas, PickerStyle.Panel, 16f);
        root.StretchHorizontally(1f, PickerStyle.Height);

        var tabs = UIRect.Create("Tabs", root.transform);
        tabs.StretchHorizontally(0f, PickerStyle.TabHeight - 8f, 8f, PickerStyle.Margin);
        var tabRow = tabs.gameObject.AddComponent<HorizontalLayoutGroup>();
        tabRow.spacing = 6f;
        tabRow.childControlWidth = tabRow.childForceExpandWidth = true;
        tabRow.childControlHeight = tabRow.childForceExpandHeight = true;

        // This has to agree with the lowerTop Reflow computes for a single row, 8 + 48 + 6 = 62,
        // or the caption and pages would jump at the first reflow.
        float lowerTop = PickerStyle.TabHeight + 6f;
        var caption = UIStyle.Label("ClassText", root.transform, "", 24f, Color.white, TextAnchor.MiddleCenter);
        // The anchors span the panel's full height, so the y of sizeDelta is added to that height
        // and is negative to shorten the caption. Reflow sets position and size again.
        caption.uiRect.SetAnchors(0f, 0f, 0f, 1f);
        caption.uiRect.pivot = new Vector2(0f, 0f);
        caption.uiRect.anchoredPosition = new Vector2(PickerStyle.Margin, lowerTop);
        caption.uiRect.sizeDelta = new Vector2(PickerStyle.CaptionWidth - PickerStyle.Margin, -lowerTop - 2f * PickerStyle.Margin - PickerStyle.BrushBoxHeight);
        caption.shadow = true;
        var brushLabel = BrushBox(root.transform);

        var pages = UIRect.Create("Pages", root.transform).Stretch(PickerStyle.CaptionWidth, lowerTop, PickerStyle.Margin, PickerStyle.Margin);
        var view = pages.gameObject.AddComponent<PageView>();
        var content = UIRect.Create("Content", pages.transform).Stretch();
        view.content = content;

        var loaderObject = new GameObject("UnitController");
        loaderObject.transform.SetParent(root.transform, false);
        var classController = loaderObject.AddComponent<ClassController>();
        var loader = loaderObject.AddComponent<UnitController>();
        // Awake has already run inside AddComponent. If another loader held the instance, the new
        // one has destroyed its object, so the caller gets the existing loader and nothing below
        // is wired.
        if (UnitController.instance != loader) return UnitController.instance;
        // The loader makes its buttons when it starts, so the references it needs are handed over
        // here, before Create returns.
        loader.classText = caption;
        loader.classController = classController;
        loader.magneticScroll = view;
        loader.buttonCellTemplate = CreateButtonTemplate();
        loader.UnavailablePressed += btn => brushLabel.NotReady(btn.displayName);
        // The template gets the size for the current room now, so that buttons made from it fit
        // before any reflow happens.
        SizeCell(loader.buttonCellTemplate, RoomWatch.RoomOf(root.GetComponentInParent<Canvas>(true)).X < RoomWatch.NarrowRoom);

        // The registry's catalogue is preferred; without a registry, or when it has no catalogue
        // yet, one is loaded here so that the tabs can still be built.
        var catalog = ResourcesManager.instance ? ResourcesManager.instance.catalog : null;
        catalog ??= UnitCatalog.Load();
        foreach (var faction in catalog.Factions)
        {
            var page = UIRect.Create(faction.Caption, content.transform).Stretch();
            var container = UIRect.Create(faction.Key, page.transform).Stretch();
            var row = container.gameObject.AddComponent<HorizontalLayoutGroup>();
            row.spacing = 12f;
            row.childAlignment = TextAnchor.MiddleLeft;
            // classTransform and classBtns each gain one entry per faction in the same pass, so
            // one index means the same faction in both. Keep the two Add calls together.
            loader.classTransform.Add(container.transform);

            var tab = Tab(faction, tabs.transform);
            // The page number is read from the tab at the moment of the click, and each pass of
            // the loop captures its own tab.
            tab.button.onClick.AddListener(() => view.GoToPage(tab.idBtn));
            classController.classBtns.Add(tab);
        }
        // Registered after the loop because Reflow works on the tabs and pages it finds as
        // children.
        RoomWatch.On(root.gameObject, room => Reflow(room, tabs, tabRow, caption.uiRect, pages));
        return loader;
    }

    /// <summary>Under the page caption: what the brush paints, seen from every page.</summary>
    static BrushKindLabel BrushBox(Transform parent)
    {
        var box = Panel("BrushKind", parent, PickerStyle.CellChosen, 12f);
        box.Place(Anchors.BottomLeft, new Vector2(PickerStyle.Margin, -PickerStyle.Margin),
            new Vector2(PickerStyle.CaptionWidth - 2f * PickerStyle.Margin, PickerStyle.BrushBoxHeight));
        var frame = box.GetComponent<Image>();
        frame.outlineColor = UnitBtn.Highlight;
        frame.outlineWidth = 2f;
        // The box is display only, so it lets the pointer through, as the notice panel below does.
        frame.raycastTarget = false;
        var label = box.gameObject.AddComponent<BrushKindLabel>();
        var head = UIStyle.Label("Head", box.transform, "BRUSH", 15f, UIStyle.Muted, TextAnchor.MiddleCenter);
        head.uiRect.Place(Anchors.Top, new Vector2(0f, 4f), new Vector2(200f, 20f));
        label.nameText = UIStyle.Label("Name", box.transform, "", 24f, Color.white, TextAnchor.MiddleCenter);
        label.nameText.uiRect.Place(Anchors.Top, new Vector2(0f, 24f), new Vector2(200f, 32f));
        label.nameText.bestFit = true;
        label.nameText.wrap = false;
        label.costText = UIStyle.Label("Cost", box.transform, "", 22f, PickerStyle.Accent, TextAnchor.MiddleCenter);
        label.costText.uiRect.Place(Anchors.Top, new Vector2(0f, 56f), new Vector2(200f, 28f));
        // Over the cost while it shows: the cost comes back when it goes.
        var notice = Panel("Notice", box.transform, PickerStyle.CellChosen, 8f);
        // Same top as the cost line and slightly larger, 204 by 30 over 200 by 28, so the notice
        // hides it completely. Being created later puts it in front.
        notice.Place(Anchors.Top, new Vector2(0f, 56f), new Vector2(204f, 30f));
        notice.GetComponent<Image>().raycastTarget = false;
        label.notice = notice.gameObject;
        label.noticeText = UIStyle.Label("Text", notice.transform, "", 16f, Color.white, TextAnchor.MiddleCenter);
        label.noticeText.bestFit = true;
        label.noticeText.wrap = false;
        notice.gameObject.SetActive(false);
        return label;
    }

    /// <summary>Twelve tabs in one row need the full width to stay legible; in less the tabs wrap into two rows of six
    /// and the unit buttons below get shorter.</summary>
    static void Reflow(Vector2 room, UIRect tabs, HorizontalLayoutGroup row, UIRect caption, UIRect pages)
    {
        bool narrow = room.X < RoomWatch.NarrowRoom;
        var all = new List<UIRect>();
        // Children without a UIRect are skipped. The list keeps the order in which the tabs were
        // created, which is the faction order.
        foreach (var t in tabs.transform.Children) if (t.GetComponent<UIRect>() is UIRect r) all.Add(r);
        // Rounding up puts the odd tab in the upper row: 12 tabs give 6 and 6, 11 give 6 and 5.
        // The minimum of 1 keeps the divisor below above zero when a wide row has no tabs.
        int perRow = narrow ? (all.Count + 1) / 2 : Math.Max(1, all.Count);
        float tabsHeight = narrow ? 2f * PickerStyle.TwoRowTab + PickerStyle.TabGap : PickerStyle.TabHeight - 8f;
        tabs.StretchHorizontally(0f, tabsHeight, 8f, PickerStyle.Margin);
        // The layout group would overwrite the anchors set below, so it is off while there are two
        // rows. The wide case sets no anchors and leaves the placing to the group.
        row.enabled = !narrow;
        if (narrow)
            for (int i = 0; i < all.Count; i++)
            {
                int col = i % perRow, line = i / perRow;
                all[i].SetAnchors(col / (float)perRow, line / 2f, (col + 1) / (float)perRow, (line + 1) / 2f);
                all[i].pivot = new Vector2(0.5f, 0.5f);
                all[i].anchoredPosition = Vector2.Zero;
                // A negative size shrinks the tab inside its cell. With the pivot in the middle
                // each side loses half of TabGap, which leaves a full gap between neighbours.
                all[i].sizeDelta = new Vector2(-PickerStyle.TabGap, -PickerStyle.TabGap);
            }
        // Wide tabs take the larger caption, which stays legible at the smallest scale.
        float tabWidth = (room.X - 2f * PickerStyle.Margin) / perRow;
        // The width is the share of the row before gaps. Twelve tabs in a row reach 190 at a room
        // width of 2300, six at 1160.
        foreach (var r in all)
            if (r.transform.Find("Label")?.GetComponent<Text>() is Text label) label.fontSize = tabWidth >= 190f ? 22f : 16f;

        float lowerTop = 8f + tabsHeight + 6f;
        caption.anchoredPosition = new Vector2(PickerStyle.Margin, lowerTop);
        caption.sizeDelta = new Vector2(PickerStyle.CaptionWidth - PickerStyle.Margin, -lowerTop - PickerStyle.Margin);
        pages.Stretch(PickerStyle.CaptionWidth, lowerTop, PickerStyle.Margin, PickerStyle.Margin);
        // Passing true includes inactive objects, so buttons on hidden pages are resized too.
        foreach (var cell in pages.GetComponentsInChildren<UnitBtn>(true)) SizeCell(cell.gameObject, narrow);
        // The template is not under the pages and needs its own call, otherwise buttons made later
        // would have the old size. The checks cover a loader that is gone or has no template.
        if (UnitController.instance && UnitController.instance.buttonCellTemplate) SizeCell(UnitController.instance.buttonCellTemplate, narrow);
    }

    /// <summary>A unit button at its full or its compact height: the picture gives up what the row lost.</summary>
    static void SizeCell(GameObject cell, bool compact)
    {
        if (cell.GetComponent<UIRect>() is UIRect r) r.sizeDelta = compact ? PickerStyle.CompactButtonSize : PickerStyle.ButtonSize;
        // The icon loses 24, the same as the cell's drop from 152 to 128, so name and cost keep
        // their room. A cell with no child called "Icon" is left without a change to its picture.
        float icon = compact ? 80f : 104f;
        if (cell.transform.Find("Icon")?.GetComponent<UIRect>() is UIRect i) i.Place(Anchors.Top, new Vector2(0f, 4f), new Vector2(icon, icon));
    }

    /// <summary>
    /// Both backgrounds fill the tab, with the chosen one in front. A tab is switched by enabling
    /// that Image, whereas a unit button switches a whole child object.
    /// </summary>
    static ClassBtn Tab(Faction faction, Transform parent)
    {
        var rect = UIRect.Create("Tab" + faction.Key, parent);
        var tab = rect.gameObject.AddComponent<ClassBtn>();
        tab.idBtn = faction.Page;
        tab.noChoose = Fill("NoChoose", rect.transform, PickerStyle.Cell, 12f);
        tab.choose = Fill("Choose", rect.transform, PickerStyle.CellChosen, 12f);
        tab.choose.outlineColor = UnitBtn.Highlight;
        tab.choose.outlineWidth = 2f;
        tab.choose.enabled = false;
        var dot = UIRect.Create("Icon", rect.transform).Place(Anchors.Left, new Vector2(10f, 0f), new Vector2(10f, 10f));
        tab.icon = dot.gameObject.AddComponent<Image>();
        tab.icon.cornerRadius = 5f;
        tab.icon.raycastTarget = false;
        var label = UIStyle.Label("Label", rect.transform, faction.Caption, 16f, Color.white, TextAnchor.MiddleCenter);
        label.uiRect.Stretch(18f, 0f, 4f, 0f);
        label.bestFit = true;
        tab.button = rect.gameObject.AddComponent<Button>();
        tab.button.targetGraphic = tab.noChoose;
        return tab;
    }

    /// <summary>The unit button cell: frame, picture, name and cost.</summary>
    static GameObject CreateButtonTemplate()
    {
        var cell = GameObject.CreateTemplate("UnitButton");
        var rect = cell.AddComponent<UIRect>();
        rect.sizeDelta = PickerStyle.ButtonSize;
        var btn = cell.AddComponent<UnitBtn>();

        // Sibling order is drawing order here: plain frame, chosen frame, then picture and texts
        // on top.
        var frame = TemplateChild("NoChoose", cell);
        var frameImage = frame.AddComponent<Image>();
        frameImage.color = PickerStyle.Cell;
        frameImage.cornerRadius = 14f;
        var chosen = TemplateChild("Choose", cell);
        var chosenImage = chosen.AddComponent<Image>();
        chosenImage.color = PickerStyle.CellChosen;
        chosenImage.cornerRadius = 14f;
        chosenImage.outlineColor = UnitBtn.Highlight;
        chosenImage.outlineWidth = 3f;
        chosen.SetActive(false);

        var icon = TemplateChild("Icon", cell);
        icon.GetComponent<UIRect>().Place(Anchors.Top, new Vector2(0f, 6f), new Vector2(104f, 104f));
        var iconImage = icon.AddComponent<Image>();
        iconImage.cornerRadius = 10f;
        iconImage.preserveAspect = true;
        iconImage.raycastTarget = false;

        var name = TemplateChild("Name", cell);
        // Bottom-anchored, so the negative y lifts the name by 24 to sit above the cost line.
        name.GetComponent<UIRect>().Place(Anchors.Bottom, new Vector2(0f, -24f), new Vector2(144f, 24f));
        var nameText = name.AddComponent<Text>();
        nameText.fontSize = 20f;
        nameText.color = Color.white;
        nameText.alignment = TextAnchor.MiddleCenter;
        nameText.wrap = false;
        nameText.bestFit = true;
        nameText.raycastTarget = false;

        var costObject = TemplateChild("Cost", cell);
        costObject.GetComponent<UIRect>().Place(Anchors.Bottom, new Vector2(0f, -2f), new Vector2(144f, 24f));
        var costText = costObject.AddComponent<Text>();
        costText.fontSize = 20f;
        costText.color = PickerStyle.Accent;
        costText.alignment = TextAnchor.MiddleCenter;
        costText.wrap = false;
        costText.raycastTarget = false;

        var button = cell.AddComponent<Button>();
        button.targetGraphic = frameImage;
        // UnitBtn reaches its parts through these references, so a part added to the cell needs
        // its own assignment here.
        btn.button = button;
        btn.icon = iconImage;
        btn.noChoose = frame;
        btn.choose = chosen;
        btn.costText = costText;
        btn.nameText = nameText;
        return cell;
    }

    /// <summary>
    /// The child starts stretched over its parent. The two frames keep that, while picture, name
    /// and cost are placed afterwards.
    /// </summary>
    static GameObject TemplateChild(string name, GameObject parent)
    {
        var child = GameObject.CreateTemplate(name);
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<UIRect>().Stretch();
        return child;
    }

    /// <summary>
    /// The rect has no size or position yet; the caller must stretch or place it.
    /// </summary>
    static UIRect Panel(string name, Transform parent, Color color, float radius)
    {
        var rect = UIRect.Create(name, parent);
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return rect;
    }

    /// <summary>
    /// Unlike Panel, the result already covers its parent, and the Image is returned so that a tab
    /// can keep it for switching.
    /// </summary>
    static Image Fill(string name, Transform parent, Color color, float radius)
    {
        var rect = UIRect.Create(name, parent).Stretch();
        var image = rect.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }
}
