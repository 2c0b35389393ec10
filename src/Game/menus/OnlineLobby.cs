/*
 * Assembles the online lobby's object tree in code and returns the FakeOnline component that
 * drives it. Build puts four cooperating components on one root, then calls a helper for each area
 * of the screen. The helpers store the labels, buttons and containers they create in fields of
 * FakeOnline, the token clock or the watchdog, and send most clicks to FakeOnline methods. Nothing
 * is kept here once Build returns. Order matters: the components must exist before a helper wires
 * them, and Build uses the edit button that PlayerColumn has stored.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.online;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>Builds the online lobby: one card with the player (avatar, name, tokens) on the left and the leaderboard and
/// the search on the right; the no-connection card in its place when the search finds no network; the budget reveal and
/// the lost-connection dialog over the placement. The card is laid out for the smallest room and grows in larger ones.</summary>
public static class OnlineLobby
{
    /// <summary>
    /// The columns are placed by fixed numbers that add up to this size: 30 + 500 + 30 + 650 + 30 =
    /// 1240 across, and 100 + 550 + 30 = 680 down. Changing either constant means placing the
    /// columns again.
    /// </summary>
    public const float CardWidth = 1240f, CardHeight = 680f, MaxGrowth = 1.4f;
    /// <summary>
    /// Ids run from 0 to 3 and are what ChangeAvatar receives. A fifth tile would start at 24 + 4 *
    /// 116 = 488 and run out of the 500 wide player column.
    /// </summary>
    public const int Avatars = 4;

    /// <summary>The lobby, hidden, under <paramref name="parent"/> (a canvas over the mode screens).</summary>
    public static FakeOnline Build(Transform parent)
    {
        var root = UIRect.Create("OnlineLobby", parent).Stretch();
        // The components sit on the root, not on the panel, because the root stays active when the
        // panel is hidden.
        var probe = root.gameObject.AddComponent<ConnectivityProbe>();
        var clock = root.gameObject.AddComponent<FreeTokenClock>();
        var watchdog = root.gameObject.AddComponent<ConnectionWatchdog>();
        var lobby = root.gameObject.AddComponent<FakeOnline>();
        lobby.webRequests = probe;
        lobby.watchdog = watchdog;
        lobby.freeTokens = clock;
        // The watchdog and the lobby share this one probe, so both judge the connection from the
        // same source.
        watchdog.probe = probe;

        var panel = UIRect.Create("FakeOnlinePanel", root.transform).Stretch();
        // The full-size image also catches the pointer, so the mode screens under the lobby are
        // not pressed through it.
        var backdrop = panel.gameObject.AddComponent<Image>();
        backdrop.color = LoadingLook.Backdrop with { a = 0.94f };
        lobby.fakeOnlinePanel = panel.gameObject;

        var card = UIStyle.Panel("LobbyCard", panel.transform, Anchors.Center, Vector2.Zero, new(CardWidth, CardHeight), UIStyle.DialogColor, 24f);
        Grow(card);
        // The lobby's content has its own container, so it can be swapped with the no-connection
        // view. The close button and the name panel hang on the card itself and are not hidden by
        // that swap.
        var content = UIRect.Create("Lobby", card.transform).Stretch();
        lobby.lobby = content.gameObject;
        Header(content.transform);
        PlayerColumn(content.transform, lobby, clock);
        SearchColumn(content.transform, lobby);
        lobby.noInternet = NoInternet(card.transform, lobby);

        var close = UIStyle.Button("CloseLobby", card.transform, "Close", Anchors.TopRight, new(-24, 20), new(150, 60), UIStyle.PanelLight, Color.white);
        close.onClick.AddListener(lobby.DeActivePanel);

        var namePanel = SavePlayerName.Build(card.transform);
        lobby.setPlayerNamePanel = namePanel;
        // Must follow PlayerColumn, which sets playerEditInfo; before that call there is no button
        // to listen to.
        lobby.playerEditInfo.onClick.AddListener(() => namePanel.SetActive(true));

        // The budget reveal and the lost-connection dialog are children of the root, so they can
        // show during a match while the lobby panel is hidden.
        lobby.randomCostDialog = BudgetReveal(root.transform, lobby);
        var dialog = DisconnectDialog(root.transform, watchdog);
        lobby.disconnectDialog = dialog;
        // Only the panel is switched off. The parts inside keep the active flags set above, so
        // turning the panel on first shows the lobby content with the idle search.
        panel.gameObject.SetActive(false);
        return lobby;
    }

    /// <summary>The card stays whole in the smallest room and grows, to a point, in larger ones.</summary>
    static void Grow(UIRect card) => RoomWatch.On(card.gameObject, room =>
    {
        // The tighter side decides, with 40 units kept free in each direction. A 1280 by 720 room
        // gives exactly 1; 1600 by 900 gives min(1.258, 1.265) = 1.258; 1920 by 1080 gives 1.516,
        // which is cut to 1.4. A room under 660 wide or 380 high stays at 0.5.
        float k = Math.Clamp(MathF.Min((room.X - 40f) / CardWidth, (room.Y - 40f) / CardHeight), 0.5f, MaxGrowth);
        card.transform.localScale = new Vector3(k, k, 1f);
    });

    static void Header(Transform parent)
    {
        var title = UIStyle.Label("Title", parent, "ONLINE", 44f, Color.white, TextAnchor.MiddleLeft);
        title.uiRect.Place(Anchors.TopLeft, new(36, 20), new(400, 60));
        title.shadow = true;
        var stripe = UIStyle.Panel("Stripe", parent, Anchors.TopLeft, new(38, 80), new(140, 6), UIStyle.Accent, 3f);
        stripe.GetComponent<Image>().raycastTarget = false;
        var tag = UIStyle.Label("Tagline", parent, "Climb the ranks against commanders from everywhere", 24f, UIStyle.Muted, TextAnchor.MiddleLeft);
        tag.uiRect.Place(Anchors.TopLeft, new(250, 26), new(780, 48));
    }

    /// <summary>The player: avatar and picker, name and its edit button, the tokens with the free-token clock and the advert.</summary>
    static void PlayerColumn(Transform parent, FakeOnline lobby, FreeTokenClock clock)
    {
        var col = UIStyle.Panel("PlayerColumn", parent, Anchors.TopLeft, new(30, 100), new(500, 550), UIStyle.PanelLight, 20f);
        var big = UIRect.Create("PlayerAvatar", col.transform).Place(Anchors.TopLeft, new(24, 24), new(150, 150));
        AvatarPicture.DrawAll(big.transform, 150f);
        var name = UIStyle.Label("UserNameText", col.transform, "", 34f, Color.white, TextAnchor.MiddleLeft);
        name.uiRect.Place(Anchors.TopLeft, new(196, 34), new(290, 50));
        name.shadow = true;
        lobby.userNameText = name;
        var edit = UIStyle.Button("PlayerEditInfo", col.transform, "Edit name", Anchors.TopLeft, new(196, 100), new(200, 56), UIStyle.Blue, Color.white);
        lobby.playerEditInfo = edit;

        var pickLabel = UIStyle.Label("AvatarCaption", col.transform, "AVATAR", 20f, UIStyle.Accent, TextAnchor.MiddleLeft);
        pickLabel.uiRect.Place(Anchors.TopLeft, new(24, 190), new(200, 30));
        var marks = new GameObject[Avatars];
        for (int i = 0; i < Avatars; i++)
        {
            // Each listener needs its own copy. A for loop has one shared variable, so capturing i
            // would make every tile send 4, its value after the loop.
            int id = i;
            var tile = UIRect.Create("Avatar" + i, col.transform).Place(Anchors.TopLeft, new(24 + i * 116, 226), new(96, 96));
            AvatarPicture.Draw(tile.transform, i, 96f);
            var button = tile.gameObject.AddComponent<Button>();
            // The tile was created empty, so child 0 comes from Draw. Draw must therefore run
            // before this line, and the highlight is added only afterwards.
            button.targetGraphic = tile.transform.GetChild(0).GetComponent<Image>();
            button.onClick.AddListener(() => lobby.ChangeAvatar(id));
            // The array index is the avatar id. Outlines are 104 wide on a step of 116, which
            // leaves 12 units between neighbours.
            marks[i] = UIStyle.TileHighlight(tile.transform, new(104, 104), 52f, 5f);
        }
        lobby.avatar = marks;

        var purse = UIStyle.Panel("Tokens", col.transform, Anchors.TopLeft, new(24, 350), new(452, 176), UIStyle.PanelColor, 16f);
        var caption = UIStyle.Label("Caption", purse.transform, "TOKENS", 20f, UIStyle.Accent, TextAnchor.MiddleLeft);
        caption.uiRect.Place(Anchors.TopLeft, new(20, 12), new(200, 30));
        var coin = UIStyle.Panel("TokenIcon", purse.transform, Anchors.TopLeft, new(20, 50), new(64, 64), UIStyle.Accent, 32f);
        coin.GetComponent<Image>().raycastTarget = false;
        UIStyle.Label("Mark", coin.transform, "T", 36f, UIStyle.AccentDark, TextAnchor.MiddleCenter);
        // The 10 is only the text at build time; no token count is read here.
        var count = UIStyle.Label("OnlineTokenText", purse.transform, "10", 54f, Color.white, TextAnchor.MiddleCenter);
        count.uiRect.Place(Anchors.TopLeft, new(92, 46), new(110, 72));
        count.shadow = true;
        var next = UIStyle.Label("NextFreeTokenText", purse.transform, "", 24f, UIStyle.Muted, TextAnchor.MiddleLeft);
        next.uiRect.Place(Anchors.TopLeft, new(20, 126), new(420, 36));
        var advert = UIStyle.Button("WatchAdsButton", purse.transform, "+2  Watch ad", Anchors.TopRight, new(-20, 50), new(210, 64));
        advert.onClick.AddListener(lobby.WatchAdsToGetFreeToken);
        lobby.onlineTokenText = count;
        lobby.nextFreeTokenText = next;
        // The clock and the lobby hold the same two labels. A replaced label must be handed to
        // both, or one of them goes on writing to the old one.
        clock.onlineTokenText = count;
        clock.nextFreeTokenText = next;
        // The lobby gets the container that DrawAll filled, not a single picture inside it.
        lobby.mainAvatar = [big.transform];
    }

    /// <summary>The leaderboard above, the search below in one of its states: idle, finding (the roulette and the clock)
    /// or matching (the opponent and the countdown).</summary>
    static void SearchColumn(Transform parent, FakeOnline lobby)
    {
        var board = UIStyle.Panel("LeaderBoardArea", parent, Anchors.TopRight, new(-30, 100), new(650, 404), UIStyle.PanelLight, 20f);
        board.GetComponent<Image>().raycastTarget = false;
        PanelLeaderBoard.Build(board.transform);

        // The board ends at 100 + 404 = 504, so this box starts 12 below it and ends at 650, level
        // with the player column.
        var box = UIStyle.Panel("MatchArea", parent, Anchors.TopRight, new(-30, 516), new(650, 134), UIStyle.PanelLight, 20f);
        box.GetComponent<Image>().raycastTarget = false;

        // Idle: the search button and a word on what it costs.
        var idle = UIRect.Create("NoFind", box.transform).Stretch();
        var hint = UIStyle.Label("Hint", idle.transform, "A match costs one token", 26f, UIStyle.Muted, TextAnchor.MiddleLeft);
        hint.uiRect.Place(Anchors.Left, new(28, 0), new(300, 60));
        lobby.noFind = idle.gameObject;
        // The search button is kept apart from the idle hint, so noFind and match can be switched
        // separately. Both start active.
        var matchRoot = UIRect.Create("Match", box.transform).Stretch();
        // The inset of 17 equals (134 - 100) / 2, so the button has the same margin above, below
        // and to its right. The roulette and the countdown panel repeat it.
        var search = UIStyle.Button("SearchButton", matchRoot.transform, "FIND MATCH", Anchors.Right, new(-17, 0), new(290, 100));
        lobby.match = matchRoot.gameObject;
        lobby.seachBtn = search;
        search.onClick.AddListener(lobby.Search);

        // Finding: the map being drawn and the time searched.
        var finding = UIRect.Create("Finding", box.transform).Stretch();
        lobby.finding = finding.gameObject;
        var seaching = UIRect.Create("Seaching", finding.transform).Stretch();
        lobby.seaching = seaching.gameObject;
        var what = UIStyle.Label("Searching", seaching.transform, "Searching for an opponent", 30f, Color.white, TextAnchor.MiddleLeft);
        what.uiRect.Place(Anchors.TopLeft, new(28, 14), new(420, 44));
        var clockText = UIStyle.Label("LoadingText", seaching.transform, "00:00", 44f, UIStyle.Accent, TextAnchor.MiddleLeft);
        clockText.uiRect.Place(Anchors.TopLeft, new(28, 64), new(200, 56));
        lobby.loadingText = clockText;
        var tile = UIRect.Create("MapRoulette", seaching.transform).Place(Anchors.Right, new(-17, 0), new(200, 100));
        MapRoulette.Build(tile, lobby);
        // Hiding the outer object is enough: seaching keeps its own active flag and appears with
        // finding.
        finding.gameObject.SetActive(false);

        // Matching: who was found, and the seconds until the field opens.
        var matching = UIRect.Create("Matching", box.transform).Stretch();
        lobby.matching = matching.gameObject;
        var found = UIStyle.Label("Found", matching.transform, "OPPONENT FOUND", 22f, UIStyle.Accent, TextAnchor.MiddleLeft);
        found.uiRect.Place(Anchors.TopLeft, new(28, 14), new(400, 34));
        var rival = UIStyle.Label("PlayerMatchingName", matching.transform, "", 38f, Color.white, TextAnchor.MiddleLeft);
        rival.uiRect.Place(Anchors.TopLeft, new(28, 54), new(400, 56));
        rival.shadow = true;
        lobby.playerMatchingName = rival;
        var wait = UIStyle.Panel("WaitToPlay", matching.transform, Anchors.Right, new(-17, 0), new(180, 100), UIStyle.PanelColor, 16f);
        UIStyle.Label("Caption", wait.transform, "Starting in", 22f, UIStyle.Muted, TextAnchor.UpperCenter).uiRect.Stretch(0, 10, 0, 0);
        UIStyle.Label("Count", wait.transform, "5", 52f, Color.white, TextAnchor.MiddleCenter).uiRect.Stretch(0, 34, 0, 4);
        // Only the panel is handed over, so code that changes the number has to reach the Count
        // label through it.
        lobby.waitToPlay = wait.gameObject;
        matching.gameObject.SetActive(false);
    }

    /// <summary>In the lobby's place when the search found no network: nothing was spent, and the player may try again.</summary>
    static GameObject NoInternet(Transform card, FakeOnline lobby)
    {
        var root = UIRect.Create("NoInternet", card.transform).Stretch();
        var head = UIStyle.Label("Head", root.transform, "No connection", 54f, Color.white, TextAnchor.MiddleCenter);
        head.uiRect.Place(Anchors.Top, new(0, 170), new(900, 80));
        head.shadow = true;
        var body = UIStyle.Label("Body", root.transform, "Online matches need the internet. No token was spent.", 30f, UIStyle.Muted, TextAnchor.MiddleCenter);
        body.uiRect.Place(Anchors.Top, new(0, 270), new(1000, 50));
        var retry = UIStyle.Button("RetrySearch", root.transform, "Try again", Anchors.Top, new(0, 380), new(320, 90));
        // Runs the same Search as the idle button, so a retry takes the same path as a first
        // attempt.
        retry.onClick.AddListener(lobby.Search);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>The budgets drawn at the start of the match: the player's number spins, settles and flies into the budget display.</summary>
    static GameObject BudgetReveal(Transform parent, FakeOnline lobby)
    {
        var root = UIRect.Create("RandomCostDialog", parent).Stretch();
        var panel = UIStyle.Panel("MatchBudgetPanel", root.transform, Anchors.Center, Vector2.Zero, new(640, 260), UIStyle.DialogColor, 24f);
        // The root has no image and the panel ignores the pointer, so the reveal does not block
        // input to what lies under it.
        panel.GetComponent<Image>().raycastTarget = false;
        var caption = UIStyle.Label("Caption", panel.transform, "YOUR BUDGET", 28f, UIStyle.Accent, TextAnchor.UpperCenter);
        caption.uiRect.Stretch(0, 34, 0, 0);
        var value = UIStyle.Label("TotalCostInGame", panel.transform, "0", 96f, Color.white, TextAnchor.MiddleCenter);
        value.uiRect.Stretch(0, 70, 0, 20);
        value.shadow = true;
        // The lobby gets the panel apart from the dialog's root, so it can move the panel while
        // the root only switches the reveal on and off.
        lobby.matchBudgetPanel = panel;
        lobby.totalCostInGame = value;
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>Over the match while the connection is lost: the seconds left before it is lost too.</summary>
    static GameObject DisconnectDialog(Transform parent, ConnectionWatchdog watchdog)
    {
        var root = UIRect.Create("DisconnectDialog", parent).Stretch();
        // Unlike the budget reveal, this full-size image catches the pointer, so the match cannot
        // be pressed while the dialog is open.
        root.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        var card = UIStyle.Panel("Card", root.transform, Anchors.Center, Vector2.Zero, new(820, 380), UIStyle.DialogColor, 24f);
        // Grow measures against the lobby card, not this one. At 820 by 380 this card is smaller
        // both ways, so it fits wherever the lobby card does and both grow alike.
        Grow(card);
        var head = UIStyle.Label("Head", card.transform, "Connection lost", 50f, Color.white, TextAnchor.UpperCenter);
        head.uiRect.Stretch(20, 40, 20, 0);
        head.shadow = true;
        var body = UIStyle.Label("Body", card.transform, "Reconnecting. Without a connection the match is lost in", 28f, UIStyle.Muted, TextAnchor.UpperCenter);
        body.uiRect.Stretch(40, 124, 40, 0);
        var count = UIStyle.Label("TimeToCount", card.transform, "15", 90f, UIStyle.Accent, TextAnchor.UpperCenter);
        count.uiRect.Stretch(0, 190, 0, 0);
        // The watchdog gets the same object that Build stores in the lobby, so either can show or
        // hide it.
        watchdog.disconnectDialog = root.gameObject;
        watchdog.timeToCount = count;
        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
