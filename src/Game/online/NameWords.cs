using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.online;

/// <summary>The three word lists invented player names are made of, from content/online/names.json:
/// <c>{ "modifiers": [...], "prefixes": [...], "suffixes": [...] }</c>. A name is one word of each, in that order.</summary>
public sealed class NameWords
{
    public const string FileName = "online/names.json";
    public const int MaxWords = 100, MinWordLength = 2, MaxWordLength = 12;

    public IReadOnlyList<string> Modifiers { get; }
    public IReadOnlyList<string> Prefixes { get; }
    public IReadOnlyList<string> Suffixes { get; }

    /// <summary>How many names the lists make; the file is refused when two of them would read the same.</summary>
    public int Combinations => Modifiers.Count * Prefixes.Count * Suffixes.Count;

    NameWords(string[] modifiers, string[] prefixes, string[] suffixes)
    {
        Modifiers = modifiers;
        Prefixes = prefixes;
        Suffixes = suffixes;
    }

    /// <summary>The lists of the content folder; a missing or broken file is a <see cref="ContentException"/> naming it.</summary>
    public static NameWords Load() => Parse(ContentReader.ReadJson(ContentFiles.PathOf(FileName), FileName));

    public static NameWords Parse(string json, string source) => Parse(ContentReader.ParseJson(json, source));

    public static NameWords Parse(ContentDocument doc)
    {
        var root = doc.Root.Object("modifiers", "prefixes", "suffixes");
        var words = new NameWords(List(root["modifiers"]), List(root["prefixes"]), List(root["suffixes"]));
        int longest = words.Modifiers.Max(w => w.Length) + words.Prefixes.Max(w => w.Length) + words.Suffixes.Max(w => w.Length);
        if (longest > SavePlayerName.MaxLength)
            throw root.Fail($"the longest words make a name of {longest} characters; a player's name holds at most {SavePlayerName.MaxLength}");
        // Written together with no separator, "Sky"+"Fire" and "SkyF"+"ire" would read alike: every name must be its own.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in words.Modifiers)
        foreach (var p in words.Prefixes)
        foreach (var s in words.Suffixes)
            if (!seen.TryAdd(m + p + s, $"{m} + {p} + {s}"))
                throw root.Fail($"{m} + {p} + {s} reads the same as {seen[m + p + s]} (\"{m + p + s}\"); every combination must be a name of its own");
        return words;
    }

    static string[] List(ContentNode node)
    {
        var items = node.Items().ToList();
        if (items.Count == 0 || items.Count > MaxWords) throw node.Fail($"a list of {items.Count} words; it needs 1 to {MaxWords}");
        var words = new string[items.Count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            var word = items[i].String();
            if (word.Length < MinWordLength || word.Length > MaxWordLength || !word.All(char.IsLetter))
                throw items[i].Fail($"\"{word}\" is not a word of {MinWordLength} to {MaxWordLength} letters");
            if (!seen.Add(word)) throw items[i].Fail($"\"{word}\" appears twice in the list");
            words[i] = word;
        }
        return words;
    }
}
