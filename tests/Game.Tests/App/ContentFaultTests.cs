using Brawlfield.Engine;

namespace Brawlfield.Game.Tests.App;

/// <summary>A broken content file, a formation or a data folder that cannot be used: every command says so in one
/// message naming the culprit and exits with its code, and the window shows the fault instead of crashing.</summary>
// Serial: captures the console.
[Collection(Serial.Name)]
public class ContentFaultTests : OwnHostFights
{
    const string BrokenAxe = """{"zzUnknown":1}""", AxeFault = "units/Viking/Axe.json: line 1, column 2, object (root): unknown property 'zzUnknown'";
    const string Formation = "{formation}";

    /// <summary>The file broken, its new text (or the text replaced and its replacement), the command line, and what the
    /// message must say. Play commands run headless for a few frames; their message is in the log.</summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        { "units/Viking/Axe.json", null, BrokenAxe, "simulate", AxeFault },
        { "units/Viking/Axe.json", null, BrokenAxe, $"simulate --formation {Formation}", AxeFault },
        { "units/Viking/Axe.json", null, BrokenAxe, "simulate --level 5", AxeFault },
        { "units/Viking/Axe.json", null, BrokenAxe, "--headless --frames 30 --battle Viking_Axe,Crusaders_Footman", AxeFault },
        { "units/Viking/Axe.json", null, BrokenAxe, $"--headless --frames 30 --formation {Formation}", AxeFault },
        // A template that reads but is no unit.
        { "units/Viking/Axe.json", null, "{}", "simulate", "units/Viking/Axe.json: object (root): a unit needs a CharacterControllers component on its root" },
        { "catalog.json", null, "{}", "simulate", "catalog.json" },
        { "catalog.json", null, "{}", "--headless --frames 30 --start menu", "catalog.json" },
        { "catalog.json", null, "{}", "--headless --frames 30 --start options", "catalog.json" },
        // The default start: the splash, then the loading screen, then the game scene that cannot be built.
        { "catalog.json", null, "{}", "--headless --frames 900", "catalog.json" },
        { "Level/Level5.json", "\"units/Viking/Axe:8_1_-2.7", "\"units/../units/Viking/Axe:8_1_-2.7", "simulate --level 5",
            "Level/Level5.json: line 6, column 5, 'unitData[0]': the unit path \"units/../units/Viking/Axe\" is not a content path" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void ABrokenFileIsOneMessageNamingItAndExitTwo(string file, string old, string replacement, string command, string message)
    {
        string content = ContentCopy.Make(_dir);
        ContentCopy.Edit(content, file, old, replacement);
        string formation = Path.Combine(_dir, "f.txt");
        File.WriteAllLines(formation, ["units/Viking/Axe:-5_0_0:0_90_0:1", "units/Crusaders/Footman:5_0_0:0_-90_0:2"]);
        string data = Path.Combine(_dir, "data");
        var args = command.Replace(Formation, formation).Split(' ').Append("--data-dir").Append(data).ToArray();

        Resources.ContentRoot = content;
        int code;
        string error;
        try { (code, _, error) = ContentCopy.Run(args); }
        finally { Resources.ContentRoot = null; }

        Assert.Equal(2, code);
        if (args[0] == "simulate") Assert.Contains(message, Assert.Single(ContentCopy.Lines(error)));
        else
        {
            string log = File.ReadAllText(Path.Combine(data, "brawlfield.log"));
            Assert.Contains("Content fault: ", log);
            Assert.Contains(message, log[log.IndexOf("Content fault: ", StringComparison.Ordinal)..]);
        }
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void ABrokenUnitTemplateLeavesTheMenuStandingAndIsNamedWithoutAStackTrace()
    {
        string content = ContentCopy.Make(_dir);
        ContentCopy.Edit(content, "units/Viking/Axe.json", null, BrokenAxe);
        string data = Path.Combine(_dir, "data");
        Resources.ContentRoot = content;
        int code;
        try { (code, _, _) = ContentCopy.Run("--headless", "--frames", "120", "--start", "menu", "--data-dir", data); }
        finally { Resources.ContentRoot = null; }

        Assert.Equal(0, code);
        string log = File.ReadAllText(Path.Combine(data, "brawlfield.log"));
        Assert.Contains("Unit kind Viking_Axe: " + AxeFault, log);
        Assert.DoesNotContain("   at ", log);
    }

    [Theory]
    [InlineData("simulate", "--units", "2")]
    [InlineData("bench", "--units", "2", "--seconds", "0.1")]
    [InlineData("--headless", "--frames", "1")]
    public void AnUnusableDataFolderSaysWhyAndExitsOne(params string[] args)
    {
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var (code, output, error) = ContentCopy.Run([.. args, "--data-dir", Path.Combine(file, "data")]);
        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains($"cannot use the data folder '{Path.Combine(file, "data")}'", error);
    }
}
