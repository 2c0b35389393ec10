using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.maps;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The sky selector: eight sky buttons in a panel that opens from the map strip, the chosen sky outlined. The
/// chosen sky lights the scene and is kept in UIController.SkyboxKey.</summary>
public class SelectSkybox : Behaviour
{
    public static SelectSkybox instance { get => PerHost<SelectSkybox>.Value; set => PerHost<SelectSkybox>.Value = value; }

    /// <summary>The skies by id.</summary>
    public Sky[] skyboxs = Sky.CreateAll();
    /// <summary>One outline per sky id, shown on the chosen sky.</summary>
    [Authored]
    public GameObject[] selectSkybox = [];
    /// <summary>What opens and closes; the selector itself stays active so that the menu can set the sky at start.</summary>
    [Authored]
    public GameObject panel;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => ShowHighlight(Settings.GetInt(UIController.SkyboxKey, 0));

    /// <summary>A sky button: the sky, its highlight, the stored choice and the map's water plane.</summary>
    public void ChangeSkybox(int val)
    {
        if (!Apply(val)) return;
        if (MapController.instance) MapController.instance.SwitchPlane();
    }

    /// <summary>The sky stored from an earlier run, applied when the menu starts; the map's water plane is left alone.</summary>
    public void ChangeSkyboxInit(int val) => Apply(val);

    bool Apply(int val)
    {
        if (skyboxs == null || val < 0 || val >= skyboxs.Length || skyboxs[val] == null)
        {
            Log.Warning($"No sky has id {val}; the sky is left as it is");
            return false;
        }
        ShowHighlight(val);
        skyboxs[val].Apply();
        Settings.SetInt(UIController.SkyboxKey, val);
        return true;
    }

    public void ActivePanelSelectSkybox()
    {
        if (panel) panel.SetActive(true);
        ShowHighlight(Settings.GetInt(UIController.SkyboxKey, 0));
    }

    public void DeactivePanelSelectSkybox()
    {
        if (panel) panel.SetActive(false);
    }

    void ShowHighlight(int val)
    {
        for (int i = 0; i < selectSkybox.Length; i++)
            if (selectSkybox[i]) selectSkybox[i].SetActive(i == val);
    }

    const float Tile = 200f, TileHeight = 150f, Gap = 16f, Pad = 24f;

    /// <summary>Builds the selector ("SelectSkybox") with its closed panel ("SkyPanel") in the middle of the screen: a
    /// title, the eight sky buttons ("SkyButton0" …) in two rows and a close button ("SkyClose").</summary>
    public static SelectSkybox Create(Transform canvas)
    {
        var root = UIRect.Create("SelectSkybox", canvas).Stretch();
        var select = root.gameObject.AddComponent<SelectSkybox>();
        float width = 4f * Tile + 3f * Gap + 2f * Pad;
        float height = Pad + 44f + 2f * TileHeight + Gap + 20f + 64f + Pad;
        var panel = UIStyle.Panel("SkyPanel", root.transform, Anchors.Center, Vector2.Zero, new Vector2(width, height), UIStyle.DialogColor);
        var title = UIStyle.Label("Title", panel.transform, "CHOOSE THE SKY", 34f, Color.white, TextAnchor.MiddleCenter);
        title.uiRect.Place(Anchors.Top, new Vector2(0f, Pad), new Vector2(width - 2f * Pad, 44f));
        title.shadow = true;
        var outlines = new GameObject[select.skyboxs.Length];
        for (int i = 0; i < select.skyboxs.Length; i++)
        {
            var pos = new Vector2(Pad + (i % 4) * (Tile + Gap), Pad + 44f + (i / 4) * (TileHeight + Gap));
            outlines[i] = SkyButton(panel.transform, select.skyboxs[i], pos, select);
        }
        select.selectSkybox = outlines;
        var close = UIStyle.Button("SkyClose", panel.transform, "DONE", Anchors.Bottom, new Vector2(0f, -Pad), new Vector2(260f, 64f));
        close.onClick.AddListener(select.DeactivePanelSelectSkybox);
        select.panel = panel.gameObject;
        panel.gameObject.SetActive(false);
        select.ShowHighlight(Settings.GetInt(UIController.SkyboxKey, 0));
        return select;
    }

    static GameObject SkyButton(Transform parent, Sky sky, Vector2 topLeft, SelectSkybox select)
    {
        int id = sky.id;
        var rect = UIStyle.Panel("SkyButton" + id, parent, Anchors.TopLeft, topLeft, new Vector2(Tile, TileHeight), sky.horizon, 14f);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = rect.GetComponent<Image>();
        button.highlightedColor = new Color(1f, 0.95f, 0.85f);
        button.onClick.AddListener(() =>
        {
            select.ChangeSkybox(id);
            if (SkyboxCamera.Instance) SkyboxCamera.Instance.SetColorSkybox(id);
        });
        // The gradient in four bands from the top colour down to the horizon.
        for (int b = 0; b < 3; b++)
        {
            var band = UIStyle.Panel("Band" + b, rect.transform, Anchors.Top, new Vector2(0f, b * 28f), new Vector2(Tile, b == 0 ? 40f : 28f),
                Color.Lerp(sky.top, sky.horizon, b / 3f), b == 0 ? 14f : 0f);
            band.GetComponent<Image>().raycastTarget = false;
        }
        if (sky.sunDisc > 0f)
        {
            var sun = UIStyle.Panel("Sun", rect.transform, Anchors.TopRight, new Vector2(-28f, 20f), new Vector2(26f, 26f), sky.sun, 13f);
            sun.GetComponent<Image>().raycastTarget = false;
        }
        for (int s = 0; s < (int)MathF.Round(sky.stars * 7f); s++)
        {
            var star = UIStyle.Panel("Star" + s, rect.transform, Anchors.TopLeft, new Vector2(18f + s * 23f % 150f, 10f + s * 17 % 50), new Vector2(4f, 4f),
                Color.white, 2f);
            star.GetComponent<Image>().raycastTarget = false;
        }
        UIStyle.TileCaption(rect.transform, sky.name, Tile, 40f, 24f, 14f);
        return UIStyle.TileHighlight(rect.transform, new Vector2(Tile + 8f, TileHeight + 8f), 16f, 5f);
    }
}
