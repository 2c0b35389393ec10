/*
 * Paints a lobby tile with the colours and name of a map from SelectMaps.Looks. Build puts the
 * parts on the tile and shows map 0; after that Update compares the lobby's randMaps with the id
 * shown last and repaints when they differ.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.online;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The lobby's map roulette: a map swatch that shows the map drawn last while the search runs.</summary>
public sealed class MapRoulette : Behaviour
{
    public FakeOnline lobby;
    public Image ground, feature;
    public Text caption;
    [NoClone] int _shown = -1;

    public static MapRoulette Build(UIRect tile, FakeOnline lobby)
    {
        var ground = tile.gameObject.AddComponent<Image>();
        ground.cornerRadius = 14f;
        ground.raycastTarget = false;
        var band = UIStyle.Panel("Feature", tile.transform, Anchors.Top, Vector2.Zero, new(tile.sizeDelta.X, 30f), Color.white, 14f);
        band.GetComponent<Image>().raycastTarget = false;
        var name = UIStyle.TileCaption(tile.transform, "", tile.sizeDelta.X, 40f, 24f, 14f);
        var roulette = tile.gameObject.AddComponent<MapRoulette>();
        roulette.lobby = lobby;
        roulette.ground = ground;
        roulette.feature = band.GetComponent<Image>();
        roulette.caption = name;
        roulette.Show(0);
        return roulette;
    }

    /// <summary>
    /// Looks has no index -1, so the first Update after the tile reappears repaints it.
    /// </summary>
    protected override void OnEnable() => _shown = -1;

    protected override void Update()
    {
        if (lobby && lobby.randMaps != _shown) Show(lobby.randMaps);
    }

    void Show(int id)
    {
        _shown = id;
        // An id outside Looks shows the nearest end. _shown keeps the id unclamped, or Update
        // would see a difference and repaint each frame.
        var look = SelectMaps.Looks[Math.Clamp(id, 0, SelectMaps.Looks.Length - 1)];
        if (ground) ground.color = look.Ground;
        if (feature) feature.color = look.Feature;
        if (caption) caption.text = look.Name;
    }
}
