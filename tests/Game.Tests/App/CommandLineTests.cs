/*
 * Pins down how command line arguments become options, and the exact words used to refuse them.
 * Most tests call CommandLine.Parse directly, which returns the options or throws a
 * CommandLineException whose message is the whole complaint. The later ones run the program
 * in-process through ContentCopy.Run or Program.Run, to check what that exception turns into for
 * the user: an exit code, and a line on the error stream. The limits on units follow
 * GameManager.MaxUnits, so the expected texts here must change along with it.
 */
using Brawlfield.App;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests.App;

// Serial: captures the console.
[Collection(Serial.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Values that are nullable are read with .Value, so a flag the parser dropped fails here with
    /// an exception instead of passing as a default.
    /// </summary>
    [Fact]
    public void ReadsEveryFlagOfEachCommand()
    {
        // With no command word the flags belong to play. Both "--flag value" and "--flag=value"
        // are read, and "-7" counts as the value of --seed although it starts with a dash; a word
        // with two dashes does not, as the "--data-dir needs a value" case below shows.
        var play = CommandLine.Parse(["--frames", "240", "--screenshot=shot.png", "--data-dir", "/tmp/bf", "--seed", "-7"]);
        Assert.Equal(CommandLine.Play, play.Command);
        Assert.Equal(240, play.Frames);
        Assert.Equal("shot.png", play.Screenshot);
        Assert.Equal("/tmp/bf", play.DataDir);
        Assert.Equal(-7, play.Seed);
        Assert.False(play.Headless);

        // The space after the comma is trimmed from the second kind, which would otherwise be "
        // Farmer" and match no name.
        var sim = CommandLine.Parse(["simulate", "--kinds", "Viking/Axe, Farmer", "--budget", "1500.5", "--formation", "f.json", "--level", "3", "--seed", "9"]);
        Assert.Equal(CommandLine.Simulate, sim.Command);
        Assert.Equal(["Viking/Axe", "Farmer"], sim.Kinds);
        Assert.Equal(1500.5f, sim.Budget);
        Assert.Equal("f.json", sim.Formation);
        Assert.Equal(3, sim.Level);

        var bench = CommandLine.Parse(["bench", "--units", "1000", "--seconds", "20"]);
        Assert.Equal((1000, 20f), (bench.Units.Value, bench.Seconds.Value));

        // --stats is a switch: it must not swallow the next word, or --threads would be lost.
        var feel = CommandLine.Parse(["simulate", "--stats", "--threads", "1"]);
        Assert.Equal((true, 1), (feel.Stats, feel.Threads.Value));

        var sweep = CommandLine.Parse(["sweep", "--kinds", "A,B", "--against", "C", "--budget", "1000", "--seeds", "6", "--jobs", "3"]);
        Assert.Equal(["A", "B"], sweep.Kinds);
        Assert.Equal(["C"], sweep.Against);
        Assert.Equal((1000f, 6, 3), (sweep.Budget.Value, sweep.Seeds.Value, sweep.Jobs.Value));

        // --write stands between options that take values, so this also shows that it consumes
        // nothing. The level seeds are accepted only because --report is given too.
        var balance = CommandLine.Parse(["balance", "--budgets", "500, 1000,3000", "--rounds", "3", "--write", "--report", "out", "--level-seeds", "2", "--against", "X,Y"]);
        Assert.Equal([500, 1000, 3000], balance.Budgets);
        Assert.Equal((3, true, "out", 2), (balance.Rounds.Value, balance.Write, balance.ReportDir, balance.LevelSeeds.Value));
        Assert.Equal(["X", "Y"], balance.Against);
        Assert.Null(balance.Kinds); // every kind
        Assert.False(CommandLine.Parse(["balance"]).Write);

        // Headless play is legal only with a frame count, since nobody could close a window to end
        // it.
        Assert.True(CommandLine.Parse(["play", "--headless", "--frames", "10"]).Headless);
        Assert.Equal(CommandLine.Play, CommandLine.Parse([]).Command);
        // For play, --units is allowed only together with --battle.
        var watch = CommandLine.Parse(["--battle", "Viking_Axe, Crusaders_Footman", "--units", "20"]);
        Assert.Equal(["Viking_Axe", "Crusaders_Footman"], watch.Battle);
        Assert.Equal(20, watch.Units);
        // 640x360 is the smallest size accepted, so this is the lower edge itself; one below it is
        // refused in the cases that follow.
        Assert.Equal((640, 360), CommandLine.Parse(["--window", "640x360"]).Window);
        // The separator may be a capital X as well.
        Assert.Equal((3840, 2160), CommandLine.Parse(["--start", "menu", "--window=3840X2160"]).Window);
        // Null tells "not given" apart from a chosen size.
        Assert.Null(CommandLine.Parse([]).Window);
        Assert.Equal("SpawnBomb", CommandLine.Parse(["--start", "items-fight", "--item", "SpawnBomb"]).Item);
    }

    /// <summary>
    /// In each row the first string is the full expected message and the rest are the arguments,
    /// gathered by params. Some rows guard number edges: NaN must be refused as no number, because
    /// comparisons with it are false and a range check could let it through. 99999999999 does not
    /// fit an int, so that window is reported as malformed, not as too large. 2147483647 units a
    /// side would wrap to -2 if doubled as an int, so the limit must hold without that overflow.
    /// </summary>
    [Theory]
    [InlineData("unknown command 'fight' (expected play, simulate, bench, sweep, balance or check)", "fight")]
    [InlineData("unknown option '--fps'", "--fps", "30")]
    [InlineData("--frames expects a whole number, not 'lots'", "--frames", "lots")]
    [InlineData("--frames must be at least 1, not 0", "--frames", "0")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--seed is given twice", "--seed", "1", "--seed", "2")]
    [InlineData("--kinds does not apply to play", "--kinds", "A")]
    [InlineData("--seconds does not apply to simulate", "simulate", "--seconds", "5")]
    [InlineData("--units and --budget cannot be used together", "simulate", "--units", "10", "--budget", "100")]
    [InlineData("--budget expects a number, not 'NaN'", "simulate", "--budget", "NaN")]
    [InlineData("--seconds must be more than 0, not 0", "bench", "--seconds", "0")]
    [InlineData("--kinds has an empty name in 'A,,B'", "simulate", "--kinds", "A,,B")]
    [InlineData("--headless needs --frames N (there is no window to close)", "--headless")]
    [InlineData("--screenshot needs the window and cannot be used with --headless", "--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("unexpected argument 'extra'", "--frames", "5", "extra")]
    [InlineData("--battle takes two unit kinds (blue, red), not 'Viking_Axe'", "--battle", "Viking_Axe")]
    [InlineData("--units needs --battle A,B to play", "--units", "5")]
    [InlineData("--item needs --start items or items-fight", "--item", "DoubleHealth")]
    [InlineData("--item expects ScaleUp, DoubleDamageMelee, DoubleHealth, SpawnBomb or SpawnGuardians, not 'Bombs'", "--start", "items", "--item", "Bombs")]
    [InlineData("--battle and --formation cannot be used together", "--battle", "A,B", "--formation", "f.txt")]
    [InlineData("--stats takes no value", "simulate", "--stats=yes")]
    [InlineData("--stats does not apply to bench", "bench", "--stats")]
    [InlineData("sweep needs --kinds A,B,... (the kinds to rate)", "sweep", "--against", "A")]
    [InlineData("--jobs must be at least 1, not 0", "sweep", "--kinds", "A", "--jobs", "0")]
    [InlineData("--content does not apply to simulate", "simulate", "--content", "c")]
    [InlineData("--budgets expects whole numbers of 1 or more separated by commas, not '500,lots'", "balance", "--budgets", "500,lots")]
    [InlineData("--budgets expects whole numbers of 1 or more separated by commas, not '0,1000'", "balance", "--budgets", "0,1000")]
    [InlineData("--budgets expects whole numbers of 1 or more separated by commas, not '500,,1000'", "balance", "--budgets", "500,,1000")]
    [InlineData("--budgets names a budget twice in '500,500'", "balance", "--budgets", "500,500")]
    [InlineData("--rounds 0 needs --refit FILE (there would be no battles to fit)", "balance", "--rounds", "0")]
    [InlineData("--rounds must be at least 0, not -1", "balance", "--rounds", "-1")]
    [InlineData("--refit has an empty file name in 'a.csv,'", "balance", "--refit", "a.csv,")]
    [InlineData("--write takes no value", "balance", "--write=yes")]
    [InlineData("--write does not apply to sweep", "sweep", "--kinds", "A", "--write")]
    [InlineData("--budgets does not apply to simulate", "simulate", "--budgets", "500")]
    [InlineData("--level-seeds needs --report DIR (the level curve is part of the report)", "balance", "--level-seeds", "2")]
    [InlineData("--report needs a value", "balance", "--report")]
    [InlineData("--window expects a size such as 1280x720, not 'big'", "--window", "big")]
    [InlineData("--window expects a size such as 1280x720, not '1280x'", "--window", "1280x")]
    [InlineData("--window expects a size such as 1280x720, not '-640x360'", "--window=-640x360")]
    [InlineData("--window expects a size such as 1280x720, not '1280x720x2'", "--window", "1280x720x2")]
    [InlineData("--window 320x240 is smaller than the smallest window, 640x360", "--window", "320x240")]
    [InlineData("--window 99999x720 is larger than 16384 pixels a side", "--window", "99999x720")]
    [InlineData("--window expects a size such as 1280x720, not '99999999999x720'", "--window", "99999999999x720")]
    [InlineData("--window does not apply to simulate", "simulate", "--window", "800x600")]
    // A battle holds GameManager.MaxUnits: --units is each side's, but bench's is the whole crowd.
    [InlineData("--units 2501 a side: a battle holds at most 5000 units, 2500 a side", "simulate", "--units", "2501")]
    [InlineData("--units 100000 a side: a battle holds at most 5000 units, 2500 a side", "--battle", "A,B", "--units", "100000")]
    [InlineData("--units 2147483647 a side: a battle holds at most 5000 units, 2500 a side", "sweep", "--kinds", "A", "--units", "2147483647")]
    [InlineData("--units 5001: a battle holds at most 5000 units", "bench", "--units", "5001")]
    public void RejectsBadInputNamingTheCulprit(string message, params string[] args)
    {
        // Throws wants exactly this exception type, and the message is compared whole, so any
        // change of wording in the parser needs its row changed too.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The other side of the unit limit: the last accepted counts, where the rows above use the
    /// first refused ones, 2501 a side and 5001 in all. The arguments are literals but the expected
    /// values come from MaxUnits, so changing that constant fails this test.
    /// </summary>
    [Fact]
    public void TheLimitItselfIsAccepted()
    {
        Assert.Equal(GameManager.MaxUnits / 2, CommandLine.Parse(["simulate", "--units", "2500"]).Units);
        Assert.Equal(GameManager.MaxUnits, CommandLine.Parse(["bench", "--units", "5000"]).Units);
        Assert.Equal("/c", CommandLine.Parse(["check", "--content", "/c"]).Content);
    }

    /// <summary>
    /// The same kind of messages, now seen from outside the program, with the program's name in
    /// front and the hint to --help behind.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fps'", "--fps", "30")]
    [InlineData("--units 9000 a side: a battle holds at most 5000 units, 2500 a side", "simulate", "--units", "9000")]
    [InlineData("unknown command 'fight' (expected play, simulate, bench, sweep, balance or check)", "fight")]
    [InlineData("--window 0x0 is smaller than the smallest window, 640x360", "--window", "0x0")]
    public void AParseErrorIsOneLineWithAHintNotTheUsage(string message, params string[] args)
    {
        // Run swaps the process-wide Console streams while the program works, which is why these
        // tests must not overlap with others that do so.
        var (code, output, error) = ContentCopy.Run(args);
        Assert.Equal(2, code);
        Assert.Empty(output);
        // Assert.Single fails on a second line, so a usage text or a stack trace after the message
        // would be caught.
        Assert.Equal($"Brawlfield: {message}; run with --help for the options", Assert.Single(ContentCopy.Lines(error)));
    }

    [Fact]
    public void ExitCodesTellUsageErrorsFromSuccess()
    {
        // Called without catching the console, as only the exit code matters here.
        Assert.Equal(2, Program.Run(["--frames", "x"]));
        // Asking for help is a success: code 0, with the text on standard output, whereas a parse
        // error leaves that stream empty and returns 2.
        var (code, help, _) = ContentCopy.Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("Brawlfield check [--content DIR]", help);
        Assert.Contains("a battle holds at most 5000 units", help);
        Assert.Contains("--window WxH", help);
    }
}
