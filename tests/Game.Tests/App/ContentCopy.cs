using Brawlfield.App;
using Brawlfield.Engine;

namespace Brawlfield.Game.Tests.App;

/// <summary>Helpers for running the program in-process on a copy of the game's content with one file broken.</summary>
public static class ContentCopy
{
    /// <summary>Copies the game's content folder into <paramref name="dir"/>/content and answers that folder.</summary>
    public static string Make(string dir)
    {
        string from = Resources.ContentRoot, to = Path.Combine(dir, "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>Replaces <paramref name="old"/> (which must be there) in a content file, or the whole file when it is null.</summary>
    public static void Edit(string content, string file, string old, string @new)
    {
        string path = Path.Combine(content, file);
        if (old == null) { File.WriteAllText(path, @new); return; }
        string text = File.ReadAllText(path);
        Assert.Contains(old, text);
        int at = text.IndexOf(old, StringComparison.Ordinal);
        File.WriteAllText(path, text[..at] + @new + text[(at + old.Length)..]);
    }

    /// <summary>The 1-based line of <paramref name="text"/> in a content file.</summary>
    public static int LineOf(string content, string file, string text) =>
        Array.FindIndex(File.ReadAllLines(Path.Combine(content, file)), l => l.Contains(text, StringComparison.Ordinal)) + 1;

    /// <summary>Runs the program with its output streams caught.</summary>
    public static (int code, string output, string error) Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        try { return (Program.Run(args), output.ToString(), error.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
