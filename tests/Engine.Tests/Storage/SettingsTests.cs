/*
 * Checks that the static Settings store keeps its values in a JSON file across host restarts, and
 * what it does when that file is damaged, too new or cannot be written. Settings works through
 * whichever GameHost is running, so a test closes one host before it starts the next on the same
 * DataDir. Round-trip tests set values, save, reopen and read back. Tests of bad files dispose the
 * host first, write the file by hand, then start a new host and look at the values, the log and
 * the files left in the folder.
 */
using System.Text.Json;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Storage;

public class SettingsTests : EngineTest
{
    string SettingsPath => Path.Combine(DataDir, Settings.FileName);

    /// <summary>Shuts the test's host down and starts a fresh one on the same data folder.</summary>
    GameHost Reopen()
    {
        // Disposing comes first because it flushes pending changes to disk, where the new host
        // then reads them. The caller owns the returned host and must dispose it.
        Host.Dispose();
        return new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir });
    }

    /// <summary>
    /// Values that a careless text round trip would change. 16777217f is 2^24 + 1, which a float
    /// cannot hold, so it is stored as 16777216; 1e-38f is subnormal; -0f must keep its sign; NaN
    /// and the infinities have no JSON number form.
    /// </summary>
    static readonly float[] TrickyFloats =
        [0.1f, 1f / 3f, float.Epsilon, float.MaxValue, -float.MinValue, 16777217f, -0f, 1e-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    [Fact]
    public void ValuesSurviveARestartBitForBit()
    {
        Settings.SetInt("coins", 1234);
        Settings.SetInt("min", int.MinValue);
        for (int i = 0; i < TrickyFloats.Length; i++) Settings.SetFloat("f" + i, TrickyFloats[i]);
        Settings.SetString("name", "Ørjan \"the\" \n<b>brave</b> 🛡");
        Settings.SetString("", "empty key");
        Settings.SetInt("key with spaces/and.dots", 7);
        Assert.True(Settings.Save());
        // Set after the Save above, so it can reach the file only through the flush when Reopen
        // disposes the host.
        Settings.SetInt("unsaved but flushed on shutdown", 5);

        using var host = Reopen();
        Assert.Equal(1234, Settings.GetInt("coins"));
        Assert.Equal(int.MinValue, Settings.GetInt("min"));
        // Compares bits because float equality treats -0f and 0f as equal, which would hide a lost
        // sign.
        for (int i = 0; i < TrickyFloats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(TrickyFloats[i]), BitConverter.SingleToInt32Bits(Settings.GetFloat("f" + i)));
        Assert.Equal("Ørjan \"the\" \n<b>brave</b> 🛡", Settings.GetString("name"));
        Assert.Equal("empty key", Settings.GetString(""));
        Assert.Equal(7, Settings.GetInt("key with spaces/and.dots"));
        Assert.Equal(5, Settings.GetInt("unsaved but flushed on shutdown"));
        // A finished save must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath)); // a plain JSON file
        Assert.Equal(1234, doc.RootElement.GetProperty("ints").GetProperty("coins").GetInt32());
    }

    [Fact]
    public void WritesWaitForSaveAndAKeyHoldsOneType()
    {
        Settings.SetInt("level", 3);
        Assert.False(File.Exists(SettingsPath));
        // The key holds the int 3, and a getter of another type does not convert it: it returns
        // its default, as if the key were missing.
        Assert.Equal(0f, Settings.GetFloat("level"));
        Assert.Equal("fallback", Settings.GetString("level", "fallback"));
        Assert.Equal(9, Settings.GetInt("missing", 9));

        // Setting a string under the same key replaces the int, so GetInt now gives its fallback
        // of -1.
        Settings.SetString("level", "three");
        Assert.Equal(-1, Settings.GetInt("level", -1));
        Assert.Equal("three", Settings.GetString("level"));
        Settings.SetFloat("volume", 0.5f);
        Settings.SetInt("gone", 1);
        Settings.DeleteKey("gone");
        Assert.False(Settings.HasKey("gone"));
        Assert.True(Settings.HasKey("level") && Settings.HasKey("volume"));
        Settings.Save();
        Assert.True(File.Exists(SettingsPath));

        // DeleteAll is not followed by Save here; leaving the block disposes the host, and that
        // flush is what must empty the file for the next start.
        using (Reopen())
        {
            Assert.Equal("three", Settings.GetString("level"));
            Assert.False(Settings.HasKey("gone"));
            Settings.DeleteAll();
            Assert.False(Settings.HasKey("volume"));
        }
        using var again = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir });
        Assert.False(Settings.HasKey("level"));
    }

    /// <summary>
    /// Contents that make the whole file unusable, each with a label for the failure message.
    /// Several rows hold a readable coins value, which must not be salvaged. In the surrogate row
    /// the JSON is well formed, but the escape is half of a pair and cannot become valid text.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "not JSON", "coins=5" },
        { "empty", "" },
        { "truncated", "{\"version\":1,\"ints\":{\"coins\":12" },
        { "array at the top", "[1,2,3]" },
        { "null", "null" },
        { "format older than any", "{\"version\":0,\"ints\":{\"coins\":12}}" },
        { "version that is no number", "{\"version\":\"one\",\"ints\":{\"coins\":12}}" },
        { "a lone surrogate", "{\"ints\":{\"coins\":12},\"strings\":{\"name\":\"\\ud800\"}}" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileIsKeptAsideAndTheGameStartsOnDefaults(string what, string content)
    {
        Host.Dispose();
        // WriteAllText does not create folders, and CreateDirectory does nothing if the folder is
        // already there.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(SettingsPath, content);

        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir });
        Assert.False(Settings.HasKey("coins"), what);
        // The damaged file is moved, not copied: one backup holds the exact content, and the
        // settings path is free again.
        var backup = Assert.Single(Directory.GetFiles(DataDir, Settings.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(backup));
        Assert.False(File.Exists(SettingsPath));
        // The warning must name both the damaged file and its backup, so that a player can find
        // the old data.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"'{SettingsPath}' is corrupt")
            && e.Message.Contains(Path.GetFileName(backup)));

        // Playing on writes a fresh file and leaves the backup alone.
        Settings.SetInt("coins", 1);
        Assert.True(Settings.Save());
        Assert.Equal(content, File.ReadAllText(backup));
    }

    /// <summary>
    /// The second value is the text expected within the brackets of the log message. A file with a
    /// game entry is named by game version and format; one without it by its format number alone.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":2,\"game\":\"9.1.0\",\"ints\":{\"coins\":12}}", "version 9.1.0, settings format 2")]
    [InlineData("{\"version\":7,\"ints\":{\"coins\":12},\"maps\":{}}", "settings format 7")]
    public void ALaterFormatIsRefusedByNameAndNeverWrittenOver(string content, string named)
    {
        Host.Dispose();
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(SettingsPath, content);

        using (var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir }))
        {
            Assert.False(Settings.HasKey("coins"));
            var refusal = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains($"'{SettingsPath}' was written by a newer Brawlfield ({named})", refusal.Message);
            Assert.Contains($"this is {Application.version}", refusal.Message);
            Settings.SetInt("coins", 1);
            // The change is accepted in memory, but Save reports false because the newer file must
            // stay as it is.
            Assert.False(Settings.Save());
        }
        // Shutting down saves nothing either, and nothing is moved aside.
        Assert.Equal(content, File.ReadAllText(SettingsPath));
        // The pattern would also match a .tmp or .corrupt- neighbour, so a single result proves
        // that none was made.
        Assert.Equal([SettingsPath], Directory.GetFiles(DataDir, Settings.FileName + "*"));
    }

    [Fact]
    public void AbandonedChangesAreNeverWrittenNotEvenOnShutdown()
    {
        Settings.SetInt("coins", 5);
        Assert.True(Settings.Save());
        byte[] saved = File.ReadAllBytes(SettingsPath);
        Settings.SetInt("coins", 6);
        // Drops the pending 6 and also closes the store to later writes: the 7 set next is refused
        // by Save and by the flush on Dispose, so the file keeps the bytes saved with 5.
        Settings.Abandon();
        Settings.SetInt("coins", 7);
        Assert.False(Settings.Save());
        Host.Dispose();
        Assert.Equal(saved, File.ReadAllBytes(SettingsPath));
    }

    [Fact]
    public void TheFileNamesTheGameThatWroteItAndOneWithoutThatStillReads()
    {
        Settings.SetInt("coins", 3);
        Assert.True(Settings.Save());
        using (var doc = JsonDocument.Parse(File.ReadAllText(SettingsPath)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
            Assert.Equal(Application.version, doc.RootElement.GetProperty("game").GetString());
        }
        Assert.Matches(@"^\d+\.\d+\.\d+$", Application.version);

        // As the first games wrote it, before the file named its game.
        File.WriteAllText(SettingsPath, "{\"version\":1,\"ints\":{\"coins\":12}}");
        // The first host is still running when its file is replaced by hand. This works because
        // nothing changed since Save; a flush on Dispose would bring back 3 instead of 12.
        using var host = Reopen();
        Assert.Equal(12, Settings.GetInt("coins"));
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    // The player's progress sits beside the one bad entry of each row; only that entry may fall back.
    public static TheoryData<string, string, string> OneBadEntry => new()
    {
        { "int that is a string", "\"ints\":{\"Coins\":900,\"Levels\":7,\"Bad\":\"many\"}", "ints.Bad" },
        { "int with a fraction", "\"ints\":{\"Coins\":900,\"Bad\":1.5,\"Levels\":7}", "ints.Bad" },
        { "int too large", "\"ints\":{\"Bad\":99999999999,\"Coins\":900,\"Levels\":7}", "ints.Bad" },
        { "float out of range", "\"ints\":{\"Coins\":900,\"Levels\":7},\"floats\":{\"Bad\":1e60}", "floats.Bad" },
        { "string that is a number", "\"ints\":{\"Coins\":900,\"Levels\":7},\"strings\":{\"Bad\":3}", "strings.Bad" },
        { "section of the wrong kind", "\"ints\":{\"Coins\":900,\"Levels\":7},\"floats\":[1]", "'floats'" },
        { "unknown section", "\"bools\":{\"Bad\":true},\"ints\":{\"Coins\":900,\"Levels\":7}", "'bools'" },
        { "key in two sections", "\"ints\":{\"Coins\":900,\"Levels\":7},\"strings\":{\"Coins\":\"x\"}", "strings.Coins" },
        { "key twice in a section", "\"ints\":{\"Coins\":900,\"Levels\":7,\"Levels\":1}", "ints.Levels" },
    };

    /// <summary>
    /// Each row mixes Coins 900 and Levels 7 with one fault, and the last column is how the warning
    /// names it: section.key for an entry, the quoted name for a section. For a repeated key the
    /// first value wins, so Levels stays 7 and not 1; for a key in two sections the int stays and
    /// the string is dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneBadEntry))]
    public void OneBadValueLosesOnlyItselfAndTheProgressStays(string what, string sections, string named)
    {
        Host.Dispose();
        Directory.CreateDirectory(DataDir);
        string content = "{\"version\":1," + sections + "}";
        File.WriteAllText(SettingsPath, content);

        using (var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir }))
        {
            Assert.Equal(900, Settings.GetInt("Coins"));
            Assert.Equal(7, Settings.GetInt("Levels"));
            Assert.False(Settings.HasKey("Bad"), what);
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(named) && e.Message.Contains("falls back to its default"));
            // Nothing is lost: the whole file is kept beside the store, which stays in place.
            var copy = Assert.Single(Directory.GetFiles(DataDir, Settings.FileName + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(copy));
            // Unlike a file that cannot be read at all, this one is copied aside and also stays in
            // place.
            Assert.True(File.Exists(SettingsPath));
        }
        // Closing wrote the good values back, so the next start reads them without a word.
        Log.Clear();
        using var again = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir });
        Assert.Equal((900, 7), (Settings.GetInt("Coins"), Settings.GetInt("Levels")));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("falls back"));
        // Still one copy: the repaired file gave the second start no reason to make another.
        Assert.Single(Directory.GetFiles(DataDir, Settings.FileName + ".corrupt-*"));
    }

    [Fact]
    public void AFileWithAByteOrderMarkLoadsWhole()
    {
        Settings.SetInt("Coins", 900);
        Settings.SetString("UserName", "Åsa");
        Settings.Save();
        Host.Dispose();
        // Puts the three bytes of the UTF-8 byte order mark in front of the saved file. The
        // argument is evaluated first, so the old content is fully read before the same path is
        // overwritten.
        File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(SettingsPath)]);

        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir });
        Assert.Equal(900, Settings.GetInt("Coins"));
        Assert.Equal("Åsa", Settings.GetString("UserName"));
        Assert.Empty(Directory.GetFiles(DataDir, "*.corrupt-*"));
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldSettings()
    {
        Settings.SetInt("coins", 10);
        Settings.Save();
        Host.Dispose();
        // What a crash between writing the temporary file and moving it into place leaves behind.
        File.WriteAllText(SettingsPath + ".tmp", "{\"ints\":{\"coins\":");

        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir });
        // The value comes from the settings file; the half-written .tmp beside it is neither
        // loaded nor treated as corruption.
        Assert.Equal(10, Settings.GetInt("coins"));
        Settings.SetInt("coins", 11);
        Settings.Save();
        // The next save must cope with the leftover .tmp and have it gone by the end.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Empty(Directory.GetFiles(DataDir, "*.corrupt-*"));
    }

    [Fact]
    public void AnUnwritableFolderIsReportedWithoutThrowing()
    {
        Host.Dispose();
        Directory.CreateDirectory(DataDir);
        // A plain file stands where the data folder should be, so no folder can be made there.
        // This needs no change of permissions.
        var blocked = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");

        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = blocked });
        Settings.SetInt("coins", 3);
        // Save reports the failure by its result and the log. Disposal at the end of the test
        // meets the same blocked path with the change still pending, and must not throw either.
        Assert.False(Settings.Save());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"Could not save settings to '{Path.Combine(blocked, Settings.FileName)}'"));
        Assert.Equal(3, Settings.GetInt("coins")); // still pending, nothing lost in memory
    }

    [Fact]
    public void TheStoreBelongsToARunningHost()
    {
        Settings.SetInt("coins", 1);
        Host.Dispose();
        Assert.Null(Settings.FilePath);
        Assert.Throws<InvalidOperationException>(() => Settings.GetInt("coins"));
        // A host is started inside the lambda so that the null key is what gets refused, not the
        // lack of a running host.
        Assert.Throws<ArgumentNullException>(() => { using var h = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = DataDir }); Settings.HasKey(null); });
    }
}
