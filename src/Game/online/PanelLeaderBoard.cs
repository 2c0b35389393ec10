using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.online;

/// <summary>The online leaderboard: 500 invented players and the player, best first, in a scrolled table, with the
/// player's own row below it. Only the player's score ("MyScore", 300 at first use) and rank ("MyRank", drawn once) are
/// stored; the others are drawn again whenever the player's score has changed.</summary>
public class PanelLeaderBoard : Behaviour
{
    public const string ScoreKey = "MyScore", RankKey = "MyRank";
    public const int FirstScore = 300;
    public const int RowCount = 500;
    /// <summary>The player's rank is drawn once from [RankMin, RankMax].</summary>
    public const int RankMin = 4000, RankMax = 6999;
    /// <summary>Invented players score from 0 to this.</summary>
    public const int MaxScore = 9999;
    public const float RowHeight = 60f;

    public static PanelLeaderBoard Instance { get => PerHost<PanelLeaderBoard>.Value; set => PerHost<PanelLeaderBoard>.Value = value; }

    [Authored] public UIItemRank item, itemPlayer;
    /// <summary>The scrolled container that holds the rows in order.</summary>
    [Authored] public UIRect parent;
    /// <summary>The lobby's panel, put back in place whenever the board shows; and the lobby's score label.</summary>
    [Authored] public UIRect fakeOnlinePanel;
    [Authored] public Text scoreText;
    /// <summary>Markers of the table's visible band: a row is shown only while it lies strictly between them.</summary>
    [Authored] public UIRect top, bottom;

    /// <summary>The player's score changed since the table was last drawn.</summary>
    public bool scoreChange;
    public bool init;

    /// <summary>The entries: the generated players and the player's own, sorted by score, best first.</summary>
    public List<ItemData> listItem = new();
    public ItemData playerData;
    /// <summary>The names the invented players are drawn from, one per line of "PlayerNames.txt".</summary>
    public string[] usernames = [];
    [NoClone] public List<UIItemRank> rows = new();

    // The table's draws have their own source: building the lobby must not move the numbers a seeded battle uses.
    [NoClone] Random _random;
    Random Random => _random ??= new Random(Rand.CurrentSeed ^ 0x5C0_4E5);

    protected override void Awake()
    {
        Instance = this;
        if (!Settings.HasKey(ScoreKey)) Settings.SetInt(ScoreKey, FirstScore);
    }

    protected override void Start() => Init();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    int Score => Settings.GetInt(ScoreKey, FirstScore);

    public void IncrementScore()
    {
        Settings.SetInt(ScoreKey, Score + Rand.Range(50, 120));
        Settings.Save();
    }

    public void DecrementScore()
    {
        Settings.SetInt(ScoreKey, Math.Max(0, Score - Rand.Range(50, 120)));
        Settings.Save();
    }

    public float ShowScore() => Score;

    /// <summary>Builds the player's entry from the stored rank, score and name and adds it to <see cref="listItem"/>.
    /// The rank is drawn and stored the first time, and never changes after.</summary>
    public void InitPlayer()
    {
        bool first = false;
        if (!Settings.HasKey(RankKey)) { Settings.SetInt(RankKey, Random.Next(RankMin, RankMax + 1)); first = true; }
        if (!Settings.HasKey(ScoreKey)) { Settings.SetInt(ScoreKey, FirstScore); first = true; }
        if (first) Settings.Save();
        int rank = Settings.GetInt(RankKey), score = Score;
        string name = Settings.GetString(SavePlayerName.UserNameKey, "");
        if (itemPlayer)
        {
            itemPlayer.SetRank(rank);
            itemPlayer.SetScore(score);
            itemPlayer.SetName(name);
        }
        playerData = new ItemData(name, score, rank);
        listItem.Add(playerData);
    }

    /// <summary>Fills the table the first time (it is built with the panel, and a bare board builds it when it starts).</summary>
    public void Init()
    {
        if (init) return;
        usernames = LoadNames();
        listItem.Clear();
        InitPlayer();
        if (item && parent && rows.Count == 0)
            for (int i = 0; i < RowCount; i++) rows.Add(SpawnRow(i));
        Generate();
        init = true;
    }

    /// <summary>New names and scores for every invented player, the player's entry made again, sorted and shown.</summary>
    public void Redraw()
    {
        listItem.Clear();
        InitPlayer();
        Generate();
    }

    protected override void OnEnable()
    {
        if (fakeOnlinePanel) fakeOnlinePanel.anchoredPosition = Vector2.Zero;
        if (init && scoreChange)
        {
            Redraw();
            scoreChange = false;
        }
        if (scoreText && Settings.HasKey(ScoreKey)) scoreText.text = Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void LateUpdate()
    {
        if (listItem.Count == 0 || !top || !bottom) return;
        float above = top.rect.Y, below = bottom.rect.Y;
        foreach (var row in rows)
        {
            float y = row.rowRect.rect.Y;
            bool shown = y > above && y < below;
            if (row.parent && row.parent.activeSelf != shown) row.parent.SetActive(shown);
        }
    }

    void Generate()
    {
        int n = rows.Count > 0 ? rows.Count : RowCount;
        for (int i = 0; i < n; i++)
        {
            string name = usernames.Length > 0 ? usernames[Random.Next(usernames.Length)] : "";
            int score = Random.Next(0, MaxScore + 1);
            if (i < rows.Count)
            {
                var row = rows[i];
                row.SetName(name);
                row.SetScore(score);
                row.SetRank(i + 1);
                listItem.Add(row.itemData);
            }
            else listItem.Add(new ItemData(name, score, i + 1));
        }
        var sorted = listItem.OrderByDescending(e => e.playerScore).ToList();
        listItem.Clear();
        listItem.AddRange(sorted);
        // 500 rows for 501 entries: the lowest has none.
        for (int i = 0; i < rows.Count; i++) rows[i].Display(listItem[i], i + 1);
    }

    /// <summary>The names of "PlayerNames.txt" in the data folder (written first when there is none). A file that cannot
    /// be used is left as it is: the board says why, naming it, and draws from names made in memory instead.</summary>
    string[] LoadNames()
    {
        string path;
        try { path = PlayerNamesFile.PathOf(); }
        catch (ArgumentException) { return Invented(); }
        if (!File.Exists(path) && !Directory.Exists(path)) PlayerNameGenerator.EnsureFile();
        try { return PlayerNamesFile.Read(path); }
        catch (ContentException e)
        {
            Log.Warning($"{e.Message}; the leaderboard uses names made for this run instead");
            return Invented();
        }
    }

    string[] Invented()
    {
        try { return PlayerNameGenerator.GeneratePlayerNames(PlayerNameGenerator.StartCount, NameWords.Load(), Random).ToArray(); }
        catch (ContentException e)
        {
            Log.Error($"{e.Message}; the leaderboard's players have no names");
            return [];
        }
    }

    UIItemRank SpawnRow(int index)
    {
        var row = Instantiate(item.gameObject, parent.transform).GetComponent<UIItemRank>();
        row.gameObject.name = "Row" + (index + 1);
        row.rowRect.anchoredPosition = new Vector2(0f, index * RowHeight);
        if (row.parent && row.parent.GetComponent<Image>() is { } stripe) stripe.color = index % 2 == 0 ? RowColor : RowAlternate;
        return row;
    }

    // ---- building ----

    static readonly Color RowColor = new(1f, 1f, 1f, 0.04f), RowAlternate = new(1f, 1f, 1f, 0.09f), Gold = UIStyle.Accent;

    /// <summary>Builds the whole panel (title, table, the player's row) filling <paramref name="parent"/>, with the name
    /// generator that keeps "PlayerNames.txt", and fills the table.</summary>
    public static PanelLeaderBoard Build(Transform parent)
    {
        var root = UIRect.Create("PanelLeaderBoard", parent).Stretch();
        // First, so that its start (which mends a bad names file) comes before anything reads the file again.
        root.gameObject.AddComponent<PlayerNameGenerator>();
        var card = UIStyle.Panel("Card", root.transform, Anchors.Center, Vector2.Zero, Vector2.Zero, UIStyle.PanelColor);
        card.Stretch();
        var title = UIStyle.Label("Title", card.transform, "LEADERBOARD", 44f, Gold, TextAnchor.MiddleCenter);
        title.uiRect.StretchHorizontally(0f, 64f, 10f);
        title.shadow = true;

        var head = UIRect.Create("Header", card.transform).StretchHorizontally(0f, 34f, 78f, 24f);
        var (headRank, headName, headScore) = Columns(head.transform, 24f, UIStyle.Muted, withScore: true);
        headRank.text = "RANK";
        headName.text = "PLAYER";
        headScore.text = "SCORE";

        var view = UIStyle.Panel("Table", card.transform, Anchors.Center, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.25f), 10f);
        view.Stretch(24f, 116f, 24f, 128f);
        var rowsRect = UIRect.Create("Rows", view.transform).StretchHorizontally(0f, RowCount * RowHeight);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = rowsRect;
        scroll.horizontal = false;
        // The band reaches a row above the view, so a row half scrolled out still shows its lower half.
        var topMark = UIRect.Create("BandTop", view.transform).StretchHorizontally(0f, 0f, -RowHeight);
        var bottomMark = UIRect.Create("BandBottom", view.transform).StretchHorizontally(1f, 0f);

        var template = RowTemplate();

        var mine = UIStyle.Panel("PlayerRow", card.transform, Anchors.Bottom, Vector2.Zero, Vector2.Zero, UIStyle.PanelLight, 12f);
        mine.StretchHorizontally(1f, 84f, -24f, 24f);
        var mineImage = mine.GetComponent<Image>();
        mineImage.outlineColor = Gold;
        mineImage.outlineWidth = 3f;
        mineImage.raycastTarget = false;
        var player = RowParts(mine.gameObject, 32f, Color.white, withTop: false);

        var board = root.gameObject.AddComponent<PanelLeaderBoard>();
        // Under a hidden lobby the board wakes only when first shown; the results screen and the search need it before.
        Instance = board;
        board.item = template;
        board.parent = rowsRect;
        board.itemPlayer = player;
        board.top = topMark;
        board.bottom = bottomMark;
        board.Init();
        return board;
    }

    static UIItemRank RowTemplate()
    {
        var go = GameObject.CreateTemplate("Row");
        var rect = go.AddComponent<UIRect>().StretchHorizontally(0f, RowHeight);
        var content = UIStyle.Panel("Content", go.transform, Anchors.Center, Vector2.Zero, Vector2.Zero, RowColor, 8f);
        content.Stretch(4f, 3f, 4f, 3f);
        content.GetComponent<Image>().raycastTarget = false;
        return RowParts(content.gameObject, 30f, Color.white, withTop: true, rowRoot: go);
    }

    /// <summary>The labels of a row under <paramref name="content"/>, and its component on <paramref name="rowRoot"/>
    /// (the content itself when not given).</summary>
    static UIItemRank RowParts(GameObject content, float size, Color color, bool withTop, GameObject rowRoot = null)
    {
        var normal = UIRect.Create("Normal", content.transform).Stretch();
        var (rank, name, _) = Columns(normal.transform, size, color, withScore: false);
        var score = UIStyle.Label("Score", content.transform, "", size, color, TextAnchor.MiddleRight);
        score.uiRect.Stretch(0f, 0f, 24f, 0f);
        var row = (rowRoot ?? content).AddComponent<UIItemRank>();
        row.parent = content;
        row.normalPlayer = normal.gameObject;
        row.rankText = rank;
        row.nameText = name;
        row.scoreText = score;
        if (withTop)
        {
            var best = UIRect.Create("Top", content.transform).Stretch();
            var badge = UIRect.Create("Badge", best.transform).Place(Anchors.Left, new(16f, 0f), new(24f, 24f));
            var star = badge.gameObject.AddComponent<StarShape>();
            star.color = Gold;
            star.raycastTarget = false;
            var topRank = UIStyle.Label("Rank", best.transform, "", size, Gold, TextAnchor.MiddleLeft);
            topRank.uiRect.Stretch(68f, 0f, 0f, 0f);
            var topName = UIStyle.Label("Name", best.transform, "", size + 2f, Gold, TextAnchor.MiddleLeft);
            topName.uiRect.Stretch(150f, 0f, 190f, 0f);
            topName.shadow = true;
            best.gameObject.SetActive(false);
            row.topPlayer = best.gameObject;
            row.iconTop = badge;
            row.rankTopPlayerText = topRank;
            row.nameTopPlayerText = topName;
        }
        return row;
    }

    static (Text rank, Text name, Text score) Columns(Transform parent, float size, Color color, bool withScore)
    {
        var rank = UIStyle.Label("Rank", parent, "", size, color, TextAnchor.MiddleLeft);
        rank.uiRect.Stretch(24f, 0f, 0f, 0f);
        var name = UIStyle.Label("Name", parent, "", size, color, TextAnchor.MiddleLeft);
        name.uiRect.Stretch(150f, 0f, 190f, 0f);
        Text score = null;
        if (withScore)
        {
            score = UIStyle.Label("Score", parent, "", size, color, TextAnchor.MiddleRight);
            score.uiRect.Stretch(0f, 0f, 24f, 0f);
        }
        return (rank, name, score);
    }
}
