/*
 * Builds the main menu's widgets in code and runs a small fight behind them. Create assembles the
 * tree, adds the MainMenu component, fills in its fields and switches the tree on last, which runs
 * OnEnable. OnEnable spawns a copy of the map with id 0 and starts a round; from then on Update
 * counts the living and decides when the next round begins, while LateUpdate moves the camera.
 * OnDisable clears the field, destroys the map and gives the camera back to PanZoom.
 * CreateQuitPanel and CreateRatePrompt stand apart from this: they build hidden dialogs and wire
 * them to GameUI and UIController.
 */
using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.online;
using Brawlfield.Game.maps;
using Brawlfield.Game.ui;
using Brawlfield.Game.weapons;

namespace Brawlfield.Game.menus;

/// <summary>The main menu screen. Behind it a small live skirmish on the first map keeps going while the camera circles
/// it; the skirmish and its map are its own and go when a mode starts.</summary>
public class MainMenu : Behaviour
{
    [Authored]
    public PanZoom panZoom;
    [Authored]
    public Text coinsText, tokensText;
    /// <summary>Says once, the first time the menu opens, that the last run stopped on an error.</summary>
    public FadingNote startNote;
    /// <summary>
    /// Counted per side, so 5 puts up to ten units on the field; 0 leaves it empty.
    /// </summary>
    [Authored(Min = 0, Max = 500)]
    public int fightersPerSide = 5;
    /// <summary>
    /// orbitSpeed is in radians per second: at 0.06 a full turn takes 2π / 0.06, about 105 seconds.
    /// </summary>
    [Authored]
    public float orbitRadius = 30f, orbitHeight = 11f, orbitSpeed = 0.06f;

    /// <summary>Who skirmishes behind the menu, blue then red.</summary>
    public static readonly UnitID[] Skirmish =
    [
        UnitID.Viking_Axe, UnitID.Viking_Barbarian, UnitID.Viking_SpearThrower,
        UnitID.Crusaders_Footman, UnitID.Crusaders_Archer, UnitID.Crusaders_Peasant,
    ];

    /// <summary>
    /// Null until OnEnable finds a template and again after OnDisable; NewRound spawns nobody while
    /// it is null.
    /// </summary>
    [NoClone] GameObject _map;
    [NoClone] readonly List<CharacterControllers> _fighters = new();
    // A fighter's body outlives its brain (dying removes the controller), so the bodies are held by their objects.
    [NoClone] readonly List<GameObject> _bodies = new();
    /// <summary>
    /// _roundTime starts again with each round, while _angle runs on, so the camera does not jump
    /// when a new round begins.
    /// </summary>
    [NoClone] float _angle, _roundTime;

    public GameObject Backdrop => _map;
    /// <summary>
    /// Hands out the working list itself, not a copy: it changes with each round and can hold
    /// destroyed controllers until the next one.
    /// </summary>
    public IReadOnlyList<CharacterControllers> Fighters => _fighters;

    protected override void OnEnable()
    {
        Refresh();
        if (startNote && Application.startNotice is string notice)
        {
            startNote.Show(notice);
            // Application holds the notice, not this menu, so clearing it there is what keeps the
            // next OnEnable from showing it again.
            Application.startNotice = null;
        }
        // A reward can be paid while the menu is open, and Refresh then rereads the purse.
        // OnDisable takes the handler off again; without that, each opening would add another one.
        if (UIController.instance) UIController.instance.RewardPaid += Refresh;
        // LateUpdate places the camera holder as long as the menu is enabled, so PanZoom stays off
        // until OnDisable.
        if (panZoom) panZoom.enabled = false;
        var rm = ResourcesManager.instance;
        // The pattern also fails on null, which passes over entries without a MapController. If no
        // map has id 0, template stays null and the menu opens without a backdrop or a fight.
        var template = rm != null ? rm.maps.FirstOrDefault(m => m && m.GetComponent<MapController>() is { id: 0 }) : null;
        if (template != null)
        {
            _map = Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
            _map.name = "MenuBackdrop";
            var mc = _map.GetComponent<MapController>();
            if (mc && mc.line) mc.line.SetActive(false);
        }
        // Comes after the map is spawned, because NewRound returns early when _map is null.
        NewRound();
    }

    protected override void OnDisable()
    {
        if (UIController.instance) UIController.instance.RewardPaid -= Refresh;
        ClearFighters();
        if (_map) Destroy(_map);
        _map = null;
        if (panZoom) panZoom.enabled = true;
    }

    void Refresh()
    {
        // Prefers the running manager's count and falls back to the saved one, so the label is
        // right even when no manager exists yet.
        if (coinsText) coinsText.text = CoinsManagers.Format(CoinsManagers.instance ? CoinsManagers.instance.coins : Settings.GetInt(UIController.CoinsKey));
        if (tokensText) tokensText.text = Settings.GetInt(UIController.TokenKey, UIController.DefaultTokens).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Load paths that have thrown a ContentException. The set outlives the rounds and NewRound
    /// skips what is in it, so a broken template is tried and logged once per menu rather than once
    /// per fighter.
    /// </summary>
    [NoClone] readonly HashSet<string> _broken = new(StringComparer.Ordinal);

    /// <summary>Removes the skirmish: its fighters, dead or alive, what they shot and what fell off them.</summary>
    void ClearFighters()
    {
        foreach (var b in _bodies) if (b) Destroy(b);
        _bodies.Clear();
        _fighters.Clear();
        // These two searches and the registry reset are not limited to the skirmish: they take
        // whatever debris, shots and registered units they find, so this must not run while
        // another battle is on the field.
        foreach (var debris in FindObjectsOfType<RemoveOnMapChange>()) if (debris) Destroy(debris.gameObject);
        foreach (var shot in FindObjectsOfType<Projectile>()) if (shot) Destroy(shot.gameObject);
        UnitRegistry.Clear();
    }

    // Two small ranks that meet in the middle; a new round starts when one side is down or it drags on.
    void NewRound()
    {
        ClearFighters();
        _roundTime = 0f;
        var catalog = ResourcesManager.instance ? ResourcesManager.instance.catalog : null;
        // The field is already cleared and the clock reset here. With nobody to count, Update
        // calls again once 6 seconds have passed, so a catalog that turns up late still gets its
        // fight.
        if (_map == null || catalog == null) return;
        for (int team = 1; team <= 2; team++)
            for (int i = 0; i < fightersPerSide; i++)
            {
                // Skirmish holds three kinds for each team in a row, dealt out in turn. For team 2
                // and i = 4 the index is 1 * 3 + 4 % 3 = 4, the archer. Changing the number of
                // kinds means changing both 3s.
                var kind = catalog.Get(Skirmish[(team - 1) * 3 + i % 3]);
                string path = kind.LoadPath;
                // A skipped kind leaves its place empty instead of being replaced, so a side can
                // start short or with nobody at all.
                if (!Resources.Exists(path) || _broken.Contains(path)) continue;
                GameObject template;
                // A broken template sits the menu's fight out; the unit picker names its file.
                try { template = Resources.Load(path); }
                catch (ContentException e)
                {
                    if (_broken.Add(path)) Log.Error($"The menu's skirmish leaves out {kind.Key}: {e.Message}");
                    continue;
                }
                float x = team == 1 ? -9f : 9f;
                // The rank is centred on z = 0 with 2.6 between neighbours: five fighters stand
                // from (0 - 2) * 2.6 = -5.2 to 5.2. The random shift of up to 1.5 breaks up the
                // straight line, and the ranks still start at least 15 apart.
                var pos = new Vector3(x + Rand.Range(-1.5f, 1.5f), 1f, (i - (fightersPerSide - 1) / 2f) * 2.6f);
                var unit = Instantiate(template, pos, MathX.Euler(0f, team == 1 ? 90f : -90f, 0f));
                var cc = unit.GetComponent<CharacterControllers>();
                // Destroyed on the spot because it is in neither list yet, so ClearFighters would
                // not find it later.
                if (!cc) { Destroy(unit); continue; }
                cc.createByChickenManMan = true; // the menu's fight moves no battle counter
                cc.SetColors(team, true);
                UnitRegistry.Add(cc, team);
                _fighters.Add(cc);
                _bodies.Add(unit);
            }
    }

    protected override void Update()
    {
        _roundTime += Time.deltaTime;
        int blue = 0, red = 0;
        // Controllers destroyed during the round are still in the list; they fail the first test
        // and count for neither side.
        foreach (var f in _fighters)
            if (f && f.Alive) { if (f.team == 1) blue++; else red++; }
        // The && binds before the ||, so a beaten side ends the round only after 6 seconds, while
        // 40 seconds end it whatever the count. A side that falls at 4 seconds leaves the field
        // standing until 6; one that falls at 15 brings the new round in the same frame.
        if ((blue == 0 || red == 0) && _roundTime > 6f || _roundTime > 40f) NewRound();
    }

    protected override void LateUpdate()
    {
        if (!panZoom) return;
        // Unscaled time keeps the orbit at its own pace when the game's time scale changes.
        _angle += orbitSpeed * Time.unscaledDeltaTime;
        var rig = panZoom.camHolder ? panZoom.camHolder.transform : panZoom.transform;
        if (panZoom.lerper) { panZoom.lerper.QuitTranslation(); panZoom.lerper.P_MovingRotation = false; }
        // A circle round the map's origin at a fixed height. With the default values angle 0 puts
        // the camera at (0, 11, -30) and a quarter turn at (30, 11, 0); it looks at a point 1.5
        // above the origin, between the two ranks.
        rig.position = new Vector3(MathF.Sin(_angle) * orbitRadius, orbitHeight, -MathF.Cos(_angle) * orbitRadius);
        rig.LookAt(new Vector3(0f, 1.5f, 0f));
        if (panZoom.cam) panZoom.cam.fieldOfView = 40f;
    }

    /// <summary>The main menu: the name, the three modes as big cards, the purse, options and quit.</summary>
    public static MainMenu Create(Transform canvas, SelectMode modes, PanZoom panZoom, Action openOptions, Action openQuit)
    {
        var root = UIRect.Create("MainMenu", canvas).Stretch();
        // Wired before it first shows, so the backdrop finds the camera and the purse its labels.
        root.gameObject.SetActive(false);
        // A soft shade down the left keeps the text readable over the field.
        var shade = UIRect.Create("Shade", root.transform).StretchVertically(0f, 980f);
        var shadeImg = shade.gameObject.AddComponent<Image>();
        shadeImg.color = new Color(0.07f, 0.09f, 0.14f, 0.62f);
        shadeImg.raycastTarget = false;
        // Its edge fades out over a few strips instead of ending in a hard line.
        const int Strips = 40;
        // The strips lie side by side, each 6 wide, from 980, where the shade ends, to 1220.
        for (int i = 0; i < Strips; i++)
        {
            var strip = UIRect.Create("ShadeEdge" + i, root.transform).StretchVertically(0f, 6f, 980f + i * 6f);
            var img = strip.gameObject.AddComponent<Image>();
            // k falls from 40/41 to 1/41, and squaring it makes the shade drop quickly at first
            // and then tail off. The alpha starts near 0.59, just under the shade's 0.62, and is
            // down to about 0.15 at i = 20.
            float k = 1f - (i + 1f) / (Strips + 1f);
            img.color = shadeImg.color with { a = shadeImg.color.a * k * k };
            img.raycastTarget = false;
        }

        var title = UIStyle.Label("Title", root.transform, "BRAWLFIELD", 150f, Color.white, TextAnchor.MiddleLeft);
        title.uiRect.Place(Anchors.TopLeft, new(90, 90), new(1100, 170));
        title.shadow = true;
        title.shadowOffset = new(0f, 7f);
        var stripe = UIStyle.Panel("Stripe", root.transform, Anchors.TopLeft, new(96, 262), new(220, 9), UIStyle.Accent, 4.5f);
        stripe.GetComponent<Image>().raycastTarget = false;
        var tag = UIStyle.Label("Tagline", root.transform, "Paint an army. Watch it brawl.", 38f, UIStyle.Muted, TextAnchor.MiddleLeft);
        tag.uiRect.Place(Anchors.TopLeft, new(96, 285), new(900, 56));

        var campaign = Card(root.transform, "CampaignButton", "CAMPAIGN", "60 battles against set armies", 0, UIStyle.Accent, UIStyle.AccentDark);
        var sandbox = Card(root.transform, "SandboxButton", "SANDBOX", "Both armies are yours to paint", 1, UIStyle.Blue, Color.white);
        var online = Card(root.transform, "OnlineButton", "ONLINE", "Fight other players for rank", 2, UIStyle.Red, Color.white);
        campaign.onClick.AddListener(() => modes.PlayCampaginMode());
        sandbox.onClick.AddListener(() => modes.PlaySanboxMode());
        // The lobby is looked up at the click, not while the menu is built, so it may be created
        // later; with no lobby the click does nothing.
        online.onClick.AddListener(() => FakeOnline.instance?.ActivePanel());

        var options = UIStyle.Button("OptionsButton", root.transform, "Options", Anchors.BottomLeft, new(96, -80), new(260, 80), UIStyle.PanelLight, Color.white);
        options.onClick.AddListener(() => openOptions?.Invoke());
        var quit = UIStyle.Button("QuitButton", root.transform, "Quit", Anchors.BottomLeft, new(376, -80), new(200, 80), UIStyle.PanelLight, Color.white);
        quit.onClick.AddListener(() => openQuit?.Invoke());
        var note = UIStyle.Label("StartNote", root.transform, "", 28f, UIStyle.Accent, TextAnchor.LowerLeft);
        note.uiRect.Place(Anchors.BottomLeft, new(96, -180), new(860, 90));
        note.shadow = true;
        note.raycastTarget = false;


        // A short room packs the title and the cards closer, so the last card stays above Options and Quit.
        var cards = new[] { campaign.uiRect, sandbox.uiRect, online.uiRect };
        // Sets each value for both layouts, so a room that grows again gets the roomy one back.
        // The roomy numbers repeat those used above and in Card, and have to be changed in both
        // places.
        RoomWatch.On(root.gameObject, room =>
        {
            bool tight = room.Y < RoomWatch.ShortRoom;
            title.fontSize = tight ? 110f : 150f;
            title.uiRect.Place(Anchors.TopLeft, new(90, tight ? 30 : 90), new(1100, tight ? 130 : 170));
            stripe.Place(Anchors.TopLeft, new(96, tight ? 160 : 262), new(220, 9));
            tag.uiRect.Place(Anchors.TopLeft, new(96, tight ? 176 : 285), new(900, 56));
            foreach (var (card, i) in cards.Select((c, i) => (c, i)))
            {
                // Tight cards are 100 high and 112 apart, so the third spans 474 to 574; roomy
                // ones are 126 high and 150 apart, and the third spans 700 to 826.
                card.Place(Anchors.TopLeft, new(96, tight ? 250 + i * 112 : 400 + i * 150), new(720, tight ? 100 : 126));
                // Finds the labels by the names Card gives them. If one is renamed there, the
                // pattern just fails and that label keeps its size.
                if (card.transform.Find("Title")?.GetComponent<Text>() is Text big)
                {
                    big.fontSize = tight ? 44f : 54f;
                    big.uiRect.Stretch(40, tight ? 10 : 16, 40, 0);
                }
                if (card.transform.Find("Subtitle")?.GetComponent<Text>() is Text small)
                {
                    small.fontSize = tight ? 24f : 28f;
                    small.uiRect.Stretch(42, 0, 40, tight ? 12 : 18);
                }
            }
            // Offsets grow downwards, so a negative y lifts a widget off the bottom edge: at -36
            // the buttons sit lower than at -80, which leaves the cards more height.
            options.uiRect.anchoredPosition = new(96, tight ? -36 : -80);
            quit.uiRect.anchoredPosition = new(376, tight ? -36 : -80);
            note.uiRect.anchoredPosition = new(96, tight ? -124 : -180);
        });

        var menu = root.gameObject.AddComponent<MainMenu>();
        menu.startNote = note.gameObject.AddComponent<FadingNote>();
        menu.startNote.seconds = 20f;
        menu.coinsText = Purse(root.transform, "Coins", new(-40, 40), UIStyle.Accent);
        menu.tokensText = Purse(root.transform, "Tokens", new(-40, 140), UIStyle.Red);
        menu.panZoom = panZoom;
        // OnEnable runs here and quietly skips fields that are null. Moved above the assignments,
        // it would leave the purse labels at 0 and PanZoom switched on.
        root.gameObject.SetActive(true);
        return menu;
    }

    /// <summary>
    /// Makes a wide button with its own labels for heading, subtitle and arrow. The row gives its
    /// height on the screen: row 2 starts at 400 + 2 * 150 = 700.
    /// </summary>
    static Button Card(Transform parent, string name, string caption, string subtitle, int row, Color color, Color ink)
    {
        var b = UIStyle.Button(name, parent, "", Anchors.TopLeft, new(96, 400 + row * 150), new(720, 126), color, ink);
        // The button's built-in caption is hidden because the labels below take its place.
        b.transform.Find("Caption")?.gameObject.SetActive(false);
        var big = UIStyle.Label("Title", b.transform, caption, 54f, ink, TextAnchor.UpperLeft);
        big.uiRect.Stretch(40, 16, 40, 0);
        var small = UIStyle.Label("Subtitle", b.transform, subtitle, 28f, ink with { a = 0.8f }, TextAnchor.LowerLeft);
        small.uiRect.Stretch(42, 0, 40, 18);
        var arrow = UIStyle.Label("Arrow", b.transform, ">", 64f, ink, TextAnchor.MiddleRight);
        arrow.uiRect.Stretch(0, 0, 40, 6);
        return b;
    }

    /// <summary>
    /// Returns the number's label rather than the pill, since that is what Refresh writes to. The
    /// name is both the object's name and the text the player reads, so renaming one changes the
    /// other.
    /// </summary>
    static Text Purse(Transform parent, string name, Vector2 offset, Color mark)
    {
        // A corner radius of half the height rounds the ends fully: 40 for the 80 high pill, 22
        // for the 44 wide dot.
        var pill = UIStyle.Panel(name, parent, Anchors.TopRight, offset, new(300, 80), UIStyle.PanelColor, 40f);
        var dot = UIStyle.Panel("Mark", pill.transform, Anchors.Left, new(20, 0), new(44, 44), mark, 22f);
        dot.GetComponent<Image>().raycastTarget = false;
        var label = UIStyle.Label("Label", pill.transform, name, 24f, UIStyle.Muted, TextAnchor.MiddleLeft);
        label.uiRect.Stretch(80, 0, 0, 0);
        var value = UIStyle.Label("Value", pill.transform, "0", 36f, Color.white, TextAnchor.MiddleRight);
        value.uiRect.Stretch(0, 0, 26, 0);
        return value;
    }

    /// <summary>The question before leaving the game: Quit or Cancel.</summary>
    public static GameUI CreateQuitPanel(Transform canvas)
    {
        var shade = UIRect.Create("QuitGamePanel", canvas).Stretch();
        // Unlike the menu's own shade, this one is left as a raycast target, so clicks beside the
        // box do not reach what lies behind.
        shade.gameObject.AddComponent<Image>().color = new Color(0.02f, 0.03f, 0.06f, 0.6f);
        var box = UIStyle.Panel("Box", shade.transform, Anchors.Center, Vector2.Zero, new(760, 380), UIStyle.DialogColor, 24f);
        var q = UIStyle.Label("Question", box.transform, "Leave the battlefield?", 52f, Color.white, TextAnchor.MiddleCenter);
        q.uiRect.Place(Anchors.Top, new(0, 50), new(700, 80));
        var sub = UIStyle.Label("Note", box.transform, "Your armies will wait for you.", 30f, UIStyle.Muted, TextAnchor.MiddleCenter);
        sub.uiRect.Place(Anchors.Top, new(0, 130), new(700, 50));
        var ui = shade.gameObject.AddComponent<GameUI>();
        // GameUI gets the whole shade as its panel, not just the box, so the dimming belongs to
        // the dialog.
        ui.Panel = shade.gameObject;
        var cancel = UIStyle.Button("CancelQuit", box.transform, "Cancel", Anchors.BottomLeft, new(60, -50), new(300, 90), UIStyle.PanelLight, Color.white);
        var quit = UIStyle.Button("ConfirmQuit", box.transform, "Quit", Anchors.BottomRight, new(-60, -50), new(300, 90), UIStyle.Red, Color.white);
        cancel.onClick.AddListener(ui.Hide);
        quit.onClick.AddListener(ui.QuitGame);
        shade.gameObject.SetActive(false);
        return ui;
    }

    /// <summary>The rating prompt, wired to <paramref name="ui"/>: five stars, a rate button and a later button.</summary>
    public static GameObject CreateRatePrompt(Transform canvas, UIController ui)
    {
        var shade = UIRect.Create("RatePrompt", canvas).Stretch();
        shade.gameObject.AddComponent<Image>().color = new Color(0.02f, 0.03f, 0.06f, 0.6f);
        var box = UIStyle.Panel("Box", shade.transform, Anchors.Center, Vector2.Zero, new(860, 520), UIStyle.DialogColor, 24f);
        var q = UIStyle.Label("Question", box.transform, "Enjoying the brawl?", 52f, Color.white, TextAnchor.MiddleCenter);
        q.uiRect.Place(Anchors.Top, new(0, 40), new(800, 80));
        var hint = UIStyle.Label("TapStarToRate", box.transform, "Tap a star to rate", 30f, UIStyle.Muted, TextAnchor.MiddleCenter);
        hint.uiRect.Place(Anchors.Top, new(0, 300), new(800, 50));

        var stars = new GameObject[5];
        for (int i = 0; i < stars.Length; i++)
        {
            // Each handler needs its own copy. Capturing i would give them one shared variable,
            // which is 5 by the time a star is tapped.
            int id = i + 1;
            // Subtracting 2 centres five slots at -260, -130, 0, 130 and 260, with a gap of 20
            // between them; another number of stars needs another middle.
            var slot = UIRect.Create("Star" + id, box.transform).Place(Anchors.Top, new((i - 2) * 130, 210), new(110, 110));
            var hit = slot.gameObject.AddComponent<Image>();
            // Unseen, but still there to be hit: it makes the full square of the slot tappable,
            // while the star shapes take no raycasts.
            hit.color = Color.clear;
            var button = slot.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => ui.StarSelect(id));
            Star(slot.transform, "Empty", UIStyle.PanelLight);
            // Made after the empty star, so it covers that one while it is active. Only the full
            // stars go to the controller.
            stars[i] = Star(slot.transform, "Full", UIStyle.Accent);
        }
        var later = UIStyle.Button("LaterButton", box.transform, "Later", Anchors.BottomLeft, new(80, -40), new(300, 90), UIStyle.PanelLight, Color.white);
        var rate = UIStyle.Button("RateButton", box.transform, "Rate", Anchors.BottomRight, new(-80, -40), new(300, 90));
        later.onClick.AddListener(ui.RateLater);
        rate.onClick.AddListener(ui.RateNow);
        // The controller reaches the prompt through these fields. In stars, index 0 belongs to the
        // star that reports id 1.
        ui._rateScreen = shade.gameObject;
        ui.laterBtn = later.gameObject;
        ui.rateBtn = rate;
        ui.tapStarToRateText = hint.gameObject;
        ui.stars = stars;
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    static GameObject Star(Transform slot, string name, Color color)
    {
        var star = UIRect.Create(name, slot).Stretch(6f);
        var shape = star.gameObject.AddComponent<StarShape>();
        shape.color = color;
        shape.raycastTarget = false;
        return star.gameObject;
    }
}
