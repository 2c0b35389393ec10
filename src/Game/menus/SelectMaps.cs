using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The map strip of the Sandbox screen: one button per battlefield, the chosen one outlined.</summary>
public class SelectMaps : Behaviour
{
    /// <summary>The map id chosen last through the strip.</summary>
    public int currentVal;
    /// <summary>One outline per map id, shown on the chosen map.</summary>
    [Authored]
    public GameObject[] selectMap = [];

    /// <summary>What a map button shows: its name, the ground and the colour of what stands around it.</summary>
    public readonly record struct MapLook(string Name, Color Ground, Color Feature);

    public static readonly MapLook[] Looks =
    [
        new("Meadow", Color.FromHex("#5C9A45"), Color.FromHex("#3B6E35")),
        new("Desert", Color.FromHex("#E2C27E"), Color.FromHex("#C9935A")),
        new("Snowfield", Color.FromHex("#EEF3F7"), Color.FromHex("#3E6A57")),
        new("Volcano", Color.FromHex("#3A3433"), Color.FromHex("#F0672A")),
        new("Island", Color.FromHex("#7DBA55"), Color.FromHex("#3FA7C9")),
        new("Canyon", Color.FromHex("#C98A5A"), Color.FromHex("#9A4A2E")),
        new("Castle", Color.FromHex("#9AA08C"), Color.FromHex("#7D7F86")),
        new("Arena", Color.FromHex("#DCC08C"), Color.FromHex("#A8423A")),
    ];

    // The map on screen is the stored one, so choosing it again must not count as a change.
    protected override void Awake() => currentVal = UIController.StoredWorldId();

    protected override void OnEnable() => ShowHighlight(UIController.StoredWorldId());

    /// <summary>Loads map <paramref name="val"/>; a different map than the last one clears the placed armies with refund.</summary>
    public void SelectMap(int val)
    {
        if (val != currentVal)
        {
            if (DrawAndSetUnit.Instance) DrawAndSetUnit.Instance.Clear(true);
            if (UIIngameCanvas.instance) UIIngameCanvas.instance.SetDefault();
        }
        if (UnitController.instance) UnitController.instance.RefreshChar();
        if (UIController.instance) UIController.instance.LoadMap(val);
        else Log.Warning($"Map {val} was chosen but no menu controller loads maps");
        currentVal = val;
        ShowHighlight(val);
    }

    void ShowHighlight(int val)
    {
        for (int i = 0; i < selectMap.Length; i++)
            if (selectMap[i]) selectMap[i].SetActive(i == val);
    }

    const float Tile = 118f, TileHeight = 78f, Gap = 8f, Pad = 14f;

    const float ShortTile = 112f, ShortTileHeight = 62f, ShortPad = 10f, ShortSky = 90f;

    /// <summary>Builds the strip on the right edge, below the team counter and above the start button: a title, eight map
    /// buttons in two columns and the button that opens the sky selector. The strip object is named "SelectMap". In a
    /// short room it lies on its side: four columns, two rows and the sky button at the end, with no title.</summary>
    public static SelectMaps Create(Transform canvas)
    {
        float width = 2f * Tile + Gap + 2f * Pad;
        float height = Pad + 34f + 4f * TileHeight + 3f * Gap + 12f + 56f + Pad;
        var strip = UIStyle.Panel("SelectMap", canvas, Anchors.TopRight, new Vector2(-20f, 184f), new Vector2(width, height));
        var title = UIStyle.Label("Title", strip.transform, "MAPS", 24f, UIStyle.Muted, TextAnchor.MiddleCenter);
        title.uiRect.Place(Anchors.Top, new Vector2(0f, Pad), new Vector2(width - 2f * Pad, 30f));
        var select = strip.gameObject.AddComponent<SelectMaps>();
        var outlines = new GameObject[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            var pos = new Vector2(Pad + (i % 2) * (Tile + Gap), Pad + 34f + (i / 2) * (TileHeight + Gap));
            outlines[i] = MapButton(strip.transform, i, Looks[i], pos, select);
        }
        select.selectMap = outlines;
        var sky = UIStyle.Button("SkyButton", strip.transform, "SKY", Anchors.BottomLeft, new Vector2(Pad, -Pad),
            new Vector2(width - 2f * Pad, 56f), UIStyle.PanelLight, Color.white);
        sky.onClick.AddListener(() => { if (SelectSkybox.instance) SelectSkybox.instance.ActivePanelSelectSkybox(); });
        select.ShowHighlight(select.currentVal);
        RoomWatch.On(strip.gameObject, room => select.Reflow(room.Y < RoomWatch.ShortRoom));
        return select;
    }

    void Reflow(bool flat)
    {
        var strip = GetComponent<UIRect>();
        float tile = flat ? ShortTile : Tile, tileHeight = flat ? ShortTileHeight : TileHeight, pad = flat ? ShortPad : Pad;
        int columns = flat ? 4 : 2;
        float top = flat ? pad : Pad + 34f;
        float gridWidth = columns * tile + (columns - 1) * Gap;
        float width = flat ? pad + gridWidth + Gap + ShortSky + pad : 2f * Tile + Gap + 2f * Pad;
        float height = flat ? pad + 2f * tileHeight + Gap + pad : Pad + 34f + 4f * TileHeight + 3f * Gap + 12f + 56f + Pad;
        strip.Place(Anchors.TopRight, new Vector2(-20f, flat ? 168f : 184f), new Vector2(width, height));
        if (transform.Find("Title") is Transform title) title.gameObject.SetActive(!flat);
        for (int i = 0; i < Looks.Length; i++)
        {
            if (transform.Find("MapButton" + i)?.GetComponent<UIRect>() is not UIRect b) continue;
            var size = new Vector2(tile, tileHeight);
            b.Place(Anchors.TopLeft, new Vector2(pad + (i % columns) * (tile + Gap), top + (i / columns) * (tileHeight + Gap)), size);
            if (b.transform.Find("Feature")?.GetComponent<UIRect>() is UIRect band) band.sizeDelta = new Vector2(tile, flat ? 20f : 26f);
            if (b.transform.Find("Shade")?.GetComponent<UIRect>() is UIRect shade) shade.sizeDelta = new Vector2(tile, flat ? 30f : 34f);
            if (b.transform.Find("Highlight")?.GetComponent<UIRect>() is UIRect outline) outline.sizeDelta = size + new Vector2(6f, 6f);
        }
        if (transform.Find("SkyButton")?.GetComponent<UIRect>() is UIRect sky)
        {
            if (flat) sky.Place(Anchors.TopRight, new Vector2(-pad, pad), new Vector2(ShortSky, 2f * tileHeight + Gap));
            else sky.Place(Anchors.BottomLeft, new Vector2(Pad, -Pad), new Vector2(width - 2f * Pad, 56f));
        }
    }

    static GameObject MapButton(Transform parent, int id, MapLook look, Vector2 topLeft, SelectMaps select)
    {
        var rect = UIStyle.Panel("MapButton" + id, parent, Anchors.TopLeft, topLeft, new Vector2(Tile, TileHeight), look.Ground, 12f);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = rect.GetComponent<Image>();
        button.highlightedColor = new Color(1f, 0.95f, 0.85f);
        button.onClick.AddListener(() => select.SelectMap(id));
        // What stands around the field, as a band along the top of the swatch.
        var band = UIStyle.Panel("Feature", rect.transform, Anchors.Top, new Vector2(0f, 0f), new Vector2(Tile, 26f), look.Feature, 12f);
        band.GetComponent<Image>().raycastTarget = false;
        UIStyle.TileCaption(rect.transform, look.Name, Tile, 34f, 21f, 12f);
        return UIStyle.TileHighlight(rect.transform, new Vector2(Tile + 6f, TileHeight + 6f), 14f, 4f);
    }
}
