using Brawlfield.Engine;

namespace Brawlfield.Game.Tests;

/// <summary>A copy of the shipped content folder made the content root, for tests that break a file; the real folder is
/// never written and is the root again on dispose.</summary>
public sealed class TempContent : IDisposable
{
    public readonly string Root;

    public TempContent()
    {
        Resources.ContentRoot = null;
        var source = Resources.ContentRoot ?? throw new InvalidOperationException("no content folder to copy");
        Root = Path.Combine(Path.GetTempPath(), "bf-content-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(source, dir)));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(Root, Path.GetRelativePath(source, file)));
        Resources.ContentRoot = Root;
    }

    public string PathOf(string name) => Path.Combine(Root, name);

    public string Read(string name) => File.ReadAllText(PathOf(name));

    /// <summary>Writes <paramref name="name"/> and forgets cached templates so the change is seen.</summary>
    public void Write(string name, string text)
    {
        File.WriteAllText(PathOf(name), text);
        Resources.ClearCache();
    }

    public void Dispose()
    {
        Resources.ContentRoot = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
