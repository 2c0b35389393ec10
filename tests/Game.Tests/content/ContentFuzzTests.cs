using System.Text;
using System.Text.RegularExpressions;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.campaign;
using Brawlfield.Game.maps;
using Brawlfield.Game.menus;
using Brawlfield.Game.online;
using Brawlfield.Game.placement;
using Brawlfield.Game.services;

namespace Brawlfield.Game.Tests.Content;

/// <summary>Real content files broken in seeded ways and read by the game's own loaders: each must load or fail with a
/// <see cref="ContentException"/> naming the file; the files the game forgives (settings, remote values) must fall back
/// as documented. A unit template that still loads must also fight without the physics blowing up.</summary>
public sealed class ContentFuzzTests : IDisposable
{
    const int CasesPerFile = 14;

    readonly TempContent _content = new();
    readonly string _data = Path.Combine(Path.GetTempPath(), "bf-fuzz-" + Guid.NewGuid().ToString("N"));

    public ContentFuzzTests()
    {
        Log.EchoToConsole = false;
        Directory.CreateDirectory(_data);
    }

    public void Dispose()
    {
        _content.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>The files and what reads them. Templates are named by their path in the content folder.</summary>
    static readonly string[] Files =
    [
        "units/Viking/Axe.json", "units/Crusaders/Archer.json", "bodies/Humanoid.json", "weapons/Sword.json", "ammo/arrow.json",
        "maps/Map2.json", "catalog.json", "Level/Level7.json", "tips.json", "tutorials.json", "online/names.json",
        "formation", "settings", "remote-config", "player-names",
    ];

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var f in Files)
            for (int i = 0; i < CasesPerFile; i++) data.Add(f, i);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public void ABrokenFileLoadsOrIsOneMessageNamingIt(string file, int n)
    {
        var rng = new Random(file.Aggregate(n * 7919, (h, c) => h * 31 + c));
        switch (file)
        {
            case "formation": Formation(rng, n); return;
            case "settings": SettingsFile(rng, n); return;
            case "remote-config": RemoteValues(rng, n); return;
            case "player-names": PlayerNames(rng, n); return;
        }
        var original = File.ReadAllBytes(_content.PathOf(file));
        var (broken, how) = Mutations.Apply(original, rng, n);
        File.WriteAllBytes(_content.PathOf(file), broken);
        Resources.ClearCache();

        Exception thrown = null;
        try { Read(file); }
        catch (Exception e) { thrown = e; }
        string what = $"{file} {how}";
        if (thrown == null)
        {
            // A byte-order mark changes nothing.
            if (how == "bom") return;
            if (file.StartsWith("units/", StringComparison.Ordinal)) Fights(file, what);
            return;
        }
        var ce = Assert.IsType<ContentException>(thrown, exactMatch: false);
        // The fault is named at the broken file, or where a unit relies on what it no longer has.
        bool named = ce.Message.StartsWith(file, StringComparison.Ordinal) || (!file.StartsWith("units/") && ce.Message.StartsWith("units/", StringComparison.Ordinal));
        Assert.True(named, $"{what}: the message does not name the file: {ce.Message}");
        Assert.DoesNotContain("   at ", ce.Message);
        Assert.NotEqual("bom", how);
    }

    /// <summary>What the game does with the file when it starts or opens the screen that uses it.</summary>
    void Read(string file)
    {
        switch (file)
        {
            case "catalog.json": UnitCatalog.Load(); break;
            case "tips.json": Tips.Parse(ContentReader.ReadJson(_content.PathOf(file), file)); break;
            case "tutorials.json": TutorialTexts.Parse(ContentReader.ReadJson(_content.PathOf(file), file)); break;
            case "online/names.json": NameWords.Load(); break;
            case "Level/Level7.json": LevelData.Load(7); break;
            case "maps/Map2.json": MapCheck.Load(2); break;
            default:
                // Units that use it are built again: the body, the weapon and the arrow reach battles through them.
                foreach (var path in (string[])["units/Viking/Axe", "units/Crusaders/Archer", "units/Crusaders/Footman", file[..^".json".Length]])
                    Resources.Load(path);
                break;
        }
    }

    /// <summary>A unit template that loads fights a short battle: whatever values it holds, the physics must not throw.</summary>
    void Fights(string file, string what)
    {
        string path = file[..^".json".Length];
        var plan = Simulation.Ranks(path, 2, "units/Crusaders/Footman", 2);
        try { Simulation.Fight(plan, seed: 1, _data, timeLimit: 0.6f, multithreaded: false); }
        catch (Exception e) when (e is SimulationException or ContentException) { }
        catch (Exception e) { Assert.Fail($"{what}: the battle failed: {e.GetType().Name}: {e.Message}"); }
    }

    void Formation(Random rng, int n)
    {
        string file = Path.Combine(_data, "army.txt");
        var lines = Simulation.Ranks("units/Viking/Axe", 3, "units/Crusaders/Footman", 3).Select(u => u.ToString());
        var (broken, how) = Mutations.Apply(Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"), rng, n);
        File.WriteAllBytes(file, broken);
        try
        {
            var read = FormationFiles.Read(file);
            // What is read is a sound army; what is not is reported by line.
            Assert.All(read.Units, u => Assert.True(u.team is 1 or 2 && float.IsFinite(u.pos.X) && Resources.Exists(u.path), $"{how}: {u}"));
            Assert.All(read.Problems, p => Assert.Contains("army.txt", p.ToString()));
        }
        catch (ContentException e) { Assert.Contains("army.txt", e.Message); }
    }

    /// <summary>A broken settings file never stops the game and is never lost: it stays, or is kept aside whole.</summary>
    void SettingsFile(Random rng, int n)
    {
        const string good = """{ "version": 1, "ints": { "Coins": 777, "Levels": 12, "WorldID": 3 }, "floats": { "Volume": 0.5 }, "strings": { "UserName": "Kim" } }""";
        var (broken, how) = Mutations.Apply(Encoding.UTF8.GetBytes(good), rng, n);
        string dir = Path.Combine(_data, "settings" + n);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, Settings.FileName), broken);
        bool same;
        using (new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = dir }))
        {
            same = Settings.GetInt("Coins") == 777 && Settings.GetInt("Levels") == 12 && Settings.GetInt("WorldID") == 3
                && Settings.GetFloat("Volume") == 0.5f && Settings.GetString("UserName") == "Kim";
        }
        if (how == "bom") Assert.True(same, "a byte-order mark lost values");
        var copies = Directory.GetFiles(dir, Settings.FileName + "*").Select(File.ReadAllBytes);
        Assert.True(copies.Any(c => c.AsSpan().SequenceEqual(broken)), $"{how}: the file as it was is neither in place nor kept aside");
    }

    /// <summary>A broken remote configuration is logged and ignored: the game goes on with the values it had.</summary>
    /// <summary>The names file of the data folder, as the leaderboard reads it: names, or one fault naming the file.</summary>
    void PlayerNames(Random rng, int n)
    {
        var path = Path.Combine(_data, "names" + n + ".txt");
        var (broken, how) = Mutations.Apply(Encoding.UTF8.GetBytes("EpicShadowHunter\nSwiftFireRider\n\nMira\n"), rng, n);
        File.WriteAllBytes(path, broken);
        try
        {
            var names = PlayerNamesFile.Read(path);
            Assert.All(names, name => Assert.True(name.Length <= SavePlayerName.MaxLength && !name.Any(char.IsControl), $"{how}: {name}"));
        }
        catch (ContentException e) { Assert.StartsWith(path + ": ", e.Message); }
    }

    void RemoteValues(Random rng, int n)
    {
        string dir = Path.Combine(_data, "remote" + n);
        Directory.CreateDirectory(dir);
        var (broken, how) = Mutations.Apply(Encoding.UTF8.GetBytes("""{ "game_rate_dialog": 3, "note": "x" }"""), rng, n);
        File.WriteAllBytes(Path.Combine(dir, LocalRemoteConfig.FileName), broken);
        using var host = new GameHost(new HeadlessPlatform(), new HostOptions { DataDir = dir });
        var config = new LocalRemoteConfig(dir);
        var fetch = config.FetchAsync();
        // The outcome is taken on the main thread at a frame's start.
        for (int i = 0; i < 100 && !fetch.IsCompleted; i++)
        {
            config.Reading?.Wait(TimeSpan.FromSeconds(5));
            host.Step(1, 1f / 60f);
        }
        Assert.True(fetch.IsCompleted, $"{how}: the fetch did not end");
        if (fetch.IsFaulted) Assert.IsType<RemoteConfigException>(fetch.Exception!.InnerException);
        else config.Activate();
        if (how == "bom") Assert.Equal("3", config.GetValue("game_rate_dialog"));
    }
}

/// <summary>The ways a file gets broken: the n-th case picks the kind, the seed where it strikes.</summary>
static class Mutations
{
    static readonly string[] Kinds = ["truncate", "bytes", "utf8", "huge", "nonfinite", "type", "string", "dupkey", "dropkey", "empty", "path", "bom", "null", "negative"];
    static readonly string[] Paths = ["units/../units/Viking/Axe", "/units/Viking/Axe", "units//Viking/Axe", "units\\\\Viking\\\\Axe", "../../etc/passwd", ""];

    public static (byte[] bytes, string how) Apply(byte[] original, Random rng, int n)
    {
        string kind = Kinds[n % Kinds.Length];
        string s = Encoding.UTF8.GetString(original);
        var numbers = Regex.Matches(s, @"(?<![\w.""])-?\d+(\.\d+)?([eE][-+]?\d+)?(?![\w""])").ToArray();
        var strings = Regex.Matches(s, @"""([^""\\\n]{1,80})""(?!\s*:)").ToArray();
        var keys = Regex.Matches(s, @"""(\w+)""\s*:\s*").ToArray();
        string Swap(Match[] ms, Func<Match, string> with)
        {
            if (ms.Length == 0) return s[..(s.Length / 2)];
            var m = ms[rng.Next(ms.Length)];
            return s[..m.Index] + with(m) + s[(m.Index + m.Length)..];
        }
        string text = kind switch
        {
            "truncate" => s[..rng.Next(s.Length)],
            "huge" => Swap(numbers, _ => rng.Next(2) == 0 ? "9.3e18" : "-9.3e18"),
            "nonfinite" => Swap(numbers, _ => "1e400"),
            "negative" => Swap(numbers, _ => "-1"),
            "type" => Swap(numbers, _ => "\"7\""),
            "string" => Swap(strings, _ => rng.Next(2) == 0 ? "12" : "\"zz\""),
            "null" => Swap(numbers.Length > 0 ? numbers : strings, _ => "null"),
            "dupkey" => Swap(keys, m => $"\"{m.Groups[1].Value}\": 1, {m.Value}"),
            "dropkey" => Swap(keys, m => ""),
            "empty" => rng.Next(3) switch { 0 => "", 1 => "{}", _ => "[]" },
            "path" => Swap(strings.Where(m => m.Value.Contains('/')).DefaultIfEmpty(strings.FirstOrDefault()).Where(m => m != null).ToArray(),
                m => "\"" + Paths[rng.Next(Paths.Length)] + (m.Groups[1].Value.IndexOf(':') is int c and > 0 ? m.Groups[1].Value[c..] : "") + "\""),
            _ => null,
        };
        if (text != null) return (Encoding.UTF8.GetBytes(text), kind);
        var bytes = original.ToArray();
        switch (kind)
        {
            case "bytes":
                for (int i = 0, k = rng.Next(1, 5); i < k && bytes.Length > 0; i++) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                return (bytes, kind);
            case "utf8":
                int at = rng.Next(bytes.Length + 1);
                return ([.. bytes[..at], 0xC3, 0x28, 0xFF, .. bytes[at..]], kind);
            default: // bom
                return ([0xEF, 0xBB, 0xBF, .. bytes], kind);
        }
    }
}
