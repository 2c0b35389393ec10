/*
 * Checks that CommandLine.Parse reads the first screen from --start, in either spelling, and
 * refuses unknown names and combinations that make no sense.
 */
using Brawlfield.App;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>play's choice of first screen on the command line.</summary>
public class StartScreenOptionTests
{
    /// <summary>
    /// Both "--start menu" and "--start=sandbox" are accepted, with or without the word play.
    /// Without the option Start is null and not a name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--start", "menu" }, "menu")]
    [InlineData(new[] { "play", "--start=sandbox" }, "sandbox")]
    [InlineData(new[] { "--start", "options" }, "options")]
    [InlineData(new[] { "--start", "items-fight" }, "items-fight")]
    [InlineData(new[] { "--start", "online-results" }, "online-results")]
    [InlineData(new string[0], null)] // the splash
    public void TheFirstScreenIsRead(string[] args, string start) => Assert.Equal(start, CommandLine.Parse(args).Start);

    [Theory]
    [InlineData(new[] { "--start", "lobby" }, "--start expects splash, loading, menu, sandbox, options, items, items-fight, online, online-search, online-fight or online-results, not 'lobby'")]
    [InlineData(new[] { "--start", "menu", "--battle", "A,B" }, "--start cannot be used with --battle or --formation")]
    [InlineData(new[] { "simulate", "--start", "menu" }, "--start does not apply to simulate")]
    public void AWrongFirstScreenIsRefusedByName(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Only the beginning is compared, so the message may go on with further help after the
        // stated reason.
        Assert.StartsWith(message, e.Message);
    }
}
