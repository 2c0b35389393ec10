/*
 * Builds the leaderboard on a canvas, steps two frames so that it fills, and compares its sorted
 * entries in listItem, the drawn rows and the values in Settings with one another. Settings and
 * names files are put in place before the board is created, because it takes them in while it
 * starts. A redraw takes two things in order: scoreChange set, then the panel hidden and shown.
 * Two tests open a GameHost of their own with a separate data folder, one to replay a restart and
 * one to get a small window.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.online;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.Tests.online;

/// <summary>The leaderboard panel as the lobby builds it: the stored rank and score, the 500 rows and the player's row,
/// the redraw after a score change, the names file and the visible band of the scrolled table.</summary>
public class LeaderBoardTests : GameTest
{
    /// <summary>
    /// Takes no host: the board is created in whichever one is current, so tests that open their
    /// own can use it too.
    /// </summary>
    static PanelLeaderBoard Build(out GameObject panel)
    {
        var canvas = UIStyle.Canvas("Lobby");
        var holder = UIRect.Create("Holder", canvas.transform).Place(Anchors.Center, Vector2.Zero, new(1100f, 680f));
        var board = PanelLeaderBoard.Build(holder.transform);
        panel = board.gameObject;
        return board;
    }

    /// <summary>
    /// A row carries two sets of name and rank labels, and topPlayers tells which set is in use.
    /// Reading the other set would give a text the player does not see.
    /// </summary>
    static string NameShown(UIItemRank row) => row.topPlayers ? row.nameTopPlayerText.text : row.nameText.text;
    static string RankShown(UIItemRank row) => row.topPlayers ? row.rankTopPlayerText.text : row.rankText.text;

    [Fact]
    public void TheFirstStartStoresTheRankOnceAndAScoreOf300AndALaterStartKeepsBoth()
    {
        var dir = Path.Combine(DataDir, "player");
        int rank, score;
        // This host is disposed before the second one opens the same folder, so the later start
        // can only know the values from what was stored.
        using (var first = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = dir, Seed = 1 }))
        {
            var board = Build(out _);
            first.Step(2);
            rank = Settings.GetInt(PanelLeaderBoard.RankKey);
            Assert.InRange(rank, 4000, 6999);
            Assert.Equal(300, Settings.GetInt(PanelLeaderBoard.ScoreKey));
            Assert.Equal(("300", UIItemRank.RankLabel(rank)), (board.itemPlayer.scoreText.text, board.itemPlayer.rankText.text));
            board.IncrementScore();
            score = Settings.GetInt(PanelLeaderBoard.ScoreKey);
            // The first score of 300 plus a gain of 50 to 119 gives 350 to 419.
            Assert.InRange(score, 350, 419);
        }
        // Another seed would draw another rank, were it drawn again.
        using (var later = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = dir, Seed = 2 }))
        {
            var board = Build(out _);
            later.Step(2);
            Assert.Equal((rank, score), (Settings.GetInt(PanelLeaderBoard.RankKey), Settings.GetInt(PanelLeaderBoard.ScoreKey)));
            Assert.Equal((rank, score), (board.playerData.playerRank, board.playerData.playerScore));
        }
    }

    [Theory]
    [InlineData(40, false, 0, 0)]
    [InlineData(0, false, 0, 0)]
    [InlineData(119, false, 0, 69)]
    [InlineData(300, false, 181, 250)]
    [InlineData(0, true, 50, 119)]
    public void AScoreMovesBy50To119AndNeverBelowZero(int start, bool won, int low, int high)
    {
        // A loss takes 50 to 119 as well. From 119 that leaves 0 to 69 and from 300 it leaves 181
        // to 250, while 40 would fall below zero and stops at 0.
        Settings.SetInt(PanelLeaderBoard.ScoreKey, start);
        // The bare component, with no rows built and no frame stepped: changing the score must not
        // depend on the table.
        var board = new GameObject("Board").AddComponent<PanelLeaderBoard>();
        if (won) board.IncrementScore(); else board.DecrementScore();
        Assert.InRange(board.ShowScore(), low, high);
        // Stored at once, so a kill right after keeps it.
        Assert.Contains($"\"{PanelLeaderBoard.ScoreKey}\"", File.ReadAllText(Path.Combine(DataDir, Settings.FileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTableShowsTheBest500OfTheEntriesSortedAndThePlayersOwnRowBelow(bool redrawn)
    {
        Settings.SetString(SavePlayerName.UserNameKey, "Ann");
        Settings.SetInt(PanelLeaderBoard.RankKey, 5123);
        // High enough to earn a row most times; its place in the table is checked wherever it lands.
        Settings.SetInt(PanelLeaderBoard.ScoreKey, 7000);
        var board = Build(out var panel);
        Host.Step(2);
        if (redrawn)
        {
            // The second variant fills the table twice, and the same counts must hold after it;
            // rows or entries added on top of the old ones would show up below.
            board.scoreChange = true;
            panel.SetActive(false);
            panel.SetActive(true);
        }

        // The list holds 500 drawn entries and the player's own, one more than there are rows, so
        // the lowest of the 501 has no row.
        Assert.Equal(PanelLeaderBoard.RowCount + 1, board.listItem.Count);
        Assert.Equal(PanelLeaderBoard.RowCount, board.rows.Count);
        Assert.Equal(PanelLeaderBoard.RowCount, board.parent.transform.childCount);
        // Only the scores are compared, which leaves entries with equal scores free to stand in
        // either order.
        Assert.Equal(board.listItem.OrderByDescending(e => e.playerScore).Select(e => e.playerScore), board.listItem.Select(e => e.playerScore));
        Assert.Single(board.listItem, e => e.playerName == "Ann" && e.playerRank == 5123 && e.playerScore == 7000);
        Assert.Equal(PanelLeaderBoard.RowCount, board.listItem.Count(e => e != board.playerData && e.playerScore is >= 0 and <= 9999));
        for (int i = 0; i < board.rows.Count; i++)
        {
            var row = board.rows[i];
            // Row i shows entry i, and its rank label comes from the position, counted from 1, not
            // from a rank stored in the entry.
            Assert.Equal((board.listItem[i].playerScore.ToString(), UIItemRank.RankLabel(i + 1), board.listItem[i].playerName),
                (row.scoreText.text, RankShown(row), NameShown(row)));
        }
        // Ranks are padded to two digits and end in a full stop and a space; three digits stay as
        // they are.
        Assert.Equal(("01. ", "02. ", "500. "), (RankShown(board.rows[0]), RankShown(board.rows[1]), RankShown(board.rows[499])));

        // Rank 1 has its own layout and badge; every other row the normal one.
        var best = board.rows[0];
        Assert.True(best.topPlayers && best.topPlayer.activeSelf && !best.normalPlayer.activeSelf);
        Assert.Equal(UIItemRank.BadgeSize, best.iconTop.sizeDelta);
        Assert.All(board.rows.Skip(1), r => Assert.True(!r.topPlayers && !r.topPlayer.activeSelf && r.normalPlayer.activeSelf));

        var mine = board.itemPlayer;
        // The player's own row shows the stored rank 5123, even when the score of 7000 also earns
        // a place among the 500.
        Assert.Equal(("5123. ", "Ann", "7000"), (mine.rankText.text, mine.nameText.text, mine.scoreText.text));
        // The row lies outside the table's content, so scrolling the table does not carry it away.
        Assert.True(mine.gameObject.activeInHierarchy && !mine.transform.IsChildOf(board.parent.transform));
    }

    [Fact]
    public void BuiltUnderAHiddenLobbyTheBoardIsReachableAndFilledBeforeItShows()
    {
        var canvas = UIStyle.Canvas("Lobby");
        var lobby = UIRect.Create("HiddenLobby", canvas.transform).Stretch();
        // Hidden before the board is built, so the board is never visible in this test; its
        // Instance and entries must be there all the same.
        lobby.gameObject.SetActive(false);
        var board = PanelLeaderBoard.Build(lobby.transform);
        Host.Step(2);
        Assert.Same(board, PanelLeaderBoard.Instance);
        Assert.Equal(PanelLeaderBoard.RowCount + 1, board.listItem.Count);
        PanelLeaderBoard.Instance.IncrementScore();
        Assert.InRange(Settings.GetInt(PanelLeaderBoard.ScoreKey), 350, 419);
    }

    [Fact]
    public void AScoreChangeRedrawsTheTableWithNewPlayersWhenThePanelShowsAgain()
    {
        var board = Build(out var panel);
        Host.Step(2);
        // Reads the names as drawn, so the comparisons below see what a player would see and not
        // just the list behind it.
        string[] Names() => board.rows.Select(NameShown).ToArray();
        var before = Names();

        // Shown again with no score change: the same table.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(before, Names());

        board.DecrementScore();
        // Set by hand here. While the panel stays visible the flag alone changes nothing; the
        // redraw waits for the next time the panel is shown and clears the flag.
        board.scoreChange = true;
        Host.Step(2);
        Assert.Equal(before, Names());
        panel.SetActive(false);
        panel.SetActive(true);
        var after = Names();
        Assert.False(board.scoreChange);
        // New names are drawn at random and some rows may get the same one again, so more than 250
        // changed rows of 500 are enough.
        Assert.True(before.Zip(after).Count(p => p.First != p.Second) > PanelLeaderBoard.RowCount / 2,
            "most rows should show another player after the redraw");
        Assert.Equal(PanelLeaderBoard.RowCount + 1, board.listItem.Count);
        // The redraw must also pick up the lowered score, both in the player's entry and in the
        // row that shows it.
        Assert.Equal(Settings.GetInt(PanelLeaderBoard.ScoreKey), board.playerData.playerScore);
        Assert.Equal(board.playerData.playerScore.ToString(), board.itemPlayer.scoreText.text);
    }

    [Fact]
    public void NamesComeFromTheDataFolder()
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, PlayerNamesFile.FileName);
        File.WriteAllText(path, "Ann\nBob\nCy\n");
        var board = Build(out _);
        Host.Step(2);
        // Three names have to serve 500 entries, so they repeat; the distinct ones must be exactly
        // those in the file.
        Assert.Equal(["Ann", "Bob", "Cy"], board.listItem.Where(e => e != board.playerData).Select(e => e.playerName).Distinct().Order());
        Assert.Equal("Ann\nBob\nCy\n", File.ReadAllText(path));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void WithNoNamesFileTheBoardWritesOneAndReadsItsNames()
    {
        var board = Build(out _);
        Host.Step(2);
        // Read back with the game's own reader, which shows that a file the board writes is one it
        // accepts at the next start.
        var written = PlayerNamesFile.Read(Path.Combine(DataDir, PlayerNamesFile.FileName));
        Assert.Equal(PlayerNameGenerator.StartCount, written.Length);
        Assert.All(board.listItem.Where(e => e != board.playerData), e => Assert.Contains(e.playerName, written));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>Names files the board cannot use, and what its one log line must say of each.</summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "holds no names" },
        { "blank lines only", "\n  \n\n"u8.ToArray(), "holds no names" },
        { "binary", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0xFF, 0x00], "is not valid UTF-8 text" },
        { "text with a zero byte", "Ann\nB\0b\n"u8.ToArray(), "line 2, column 2: holds the control character U+0000" },
        { "too long a line", System.Text.Encoding.UTF8.GetBytes("Ann\n" + new string('x', 31) + "\n"), "line 2, column 31: a name of 31 characters" },
        { "a folder", null, "is a folder, not a file" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void ABadNamesFileFallsBackToNamesMadeInMemoryAndIsLeftAsItWas(string what, byte[] bytes, string reason)
    {
        var path = Path.Combine(DataDir, PlayerNamesFile.FileName);
        Directory.CreateDirectory(DataDir);
        // Null marks the folder case. The inner folder makes the names path a folder with
        // something in it, so its survival can be checked at the end.
        if (bytes == null) Directory.CreateDirectory(Path.Combine(path, "inside"));
        else File.WriteAllBytes(path, bytes);
        // The board alone: nothing else of the game touches the file here.
        var board = new GameObject("Board").AddComponent<PanelLeaderBoard>();
        Host.Step(2);

        var words = NameWords.Load();
        var invented = board.listItem.Where(e => e != board.playerData).Select(e => e.playerName).ToList();
        Assert.Equal(PanelLeaderBoard.RowCount, invented.Count);
        // An invented name begins with one of the modifiers and ends with one of the suffixes,
        // which tells it from anything salvaged out of the bad file.
        Assert.All(invented, n => Assert.True(words.Modifiers.Any(n.StartsWith) && words.Suffixes.Any(n.EndsWith), $"{what}: {n}"));
        // One entry at warning level or above, no more: the fallback must not report the same file
        // again for each name it makes.
        var said = Assert.Single(Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.StartsWith(path + ": ", said.Message);
        Assert.Contains(reason, said.Message);
        if (bytes == null) Assert.True(Directory.Exists(Path.Combine(path, "inside")));
        else Assert.Equal(bytes, File.ReadAllBytes(path));
        // The folder holds just these two entries afterwards, so no temporary or replacement file
        // was left beside the bad one.
        Assert.Equal([PlayerNamesFile.FileName, Settings.FileName], Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void OnlyTheRowsInTheVisibleBandOfTheTableAreActive()
    {
        var board = Build(out _);
        Host.Step(2);
        // The content's parent is the window it scrolls behind, and its rectangle is the visible
        // band.
        var view = board.parent.transform.parent.GetComponent<UIRect>().rect;
        bool[] Shown() => board.rows.Select(r => r.parent.activeSelf).ToArray();
        void ShownRowsLieInTheView()
        {
            var shown = Shown();
            // The lower bound catches a table that hides everything and the upper one a table that
            // leaves all 500 rows active.
            Assert.InRange(shown.Count(s => s), 3, 20);
            for (int i = 0; i < shown.Length; i++)
            {
                var r = board.rows[i].rowRect.rect;
                // Y grows downwards, and a row counts as visible once any part of it overlaps the
                // band. With a band of 100 to 400, a row at 60 to 100 only touches the edge and is
                // out, while one at 60 to 101 is in.
                bool inView = r.Bottom > view.Y && r.Y < view.Bottom;
                Assert.True(shown[i] == inView, $"row {i + 1} at {r.Y}..{r.Bottom}, view {view.Y}..{view.Bottom}, shown {shown[i]}");
            }
        }
        ShownRowsLieInTheView();
        Assert.True(Shown()[0] && !Shown()[499]);

        // Scrolled to the end with the wheel, as a player would.
        var input = ((HeadlessPlatform)Host.Platform).Input;
        // The pointer is put over the middle of the table so that the wheel acts on it.
        input.State.MousePosition = view.Center;
        // The limit of 400 frames turns a table that does not scroll into a failed check below,
        // not an endless loop.
        for (int i = 0; i < 400 && !board.rows[499].parent.activeSelf; i++)
        {
            input.Scroll(-5f);
            Host.Step(1);
        }
        Host.Step(1);
        ShownRowsLieInTheView();
        Assert.True(!Shown()[0] && Shown()[499]);
    }

    [Fact]
    public void AtTheSmallestRoomTheLongestNameFitsBesideTheScoreAndEveryLabelReads()
    {
        // A 640 × 360 window lays the game out in 1280 × 720 reference pixels: the least room a screen gets.
        using var small = new GameHost(new HeadlessPlatform(640, 360), new HostOptions { DataDir = Path.Combine(DataDir, "small"), Seed = 5 });
        var board = Build(out _);
        small.Step(2);
        // W is among the widest letters, so a name of the greatest length made of it asks for
        // about the most room.
        var longest = new string('W', SavePlayerName.MaxLength);
        // One row of each kind: the layout for rank 1, the normal layout and the player's own row.
        foreach (var row in new[] { board.rows[0], board.rows[1], board.itemPlayer })
        {
            row.Display(new ItemData(longest, 99999, 0), row == board.rows[0] ? 1 : 2);
            // Stays null when the label shows something other than the full name, for example a
            // shortened one, and the next check then fails.
            var name = NameShown(row) == longest ? (row.topPlayers ? row.nameTopPlayerText : row.nameText) : null;
            Assert.NotNull(name);
            small.Step(1);
            var nameRect = name.uiRect.rect;
            var score = row.scoreText.uiRect.rect;
            // Preferred widths are in reference pixels and rectangles in window pixels. Here 640
            // over 1280 gives a scale of 0.5, so a text 200 wide covers 100.
            float scale = name.uiRect.canvasScale;
            // The name is measured from its left edge and the score back from its right edge, so
            // this compares the texts themselves and not the boxes around them.
            Assert.True(nameRect.X + name.preferredWidth * scale <= score.Right - row.scoreText.preferredWidth * scale,
                $"{row.name}: the name ends at {nameRect.X + name.preferredWidth * scale}, the score starts at {score.Right - row.scoreText.preferredWidth * scale}");
            // At the scale of 0.5 a font needs at least 18 reference pixels to reach the 9 that
            // count as readable here.
            Assert.InRange(name.fontSize * scale, 9f, 100f);
            var rowRect = row.GetComponent<UIRect>().rect;
            Assert.True(score.Right <= rowRect.Right && nameRect.X >= rowRect.X, $"{row.name} spills out of its row");
        }
    }
}
