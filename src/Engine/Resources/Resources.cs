namespace Brawlfield.Engine;

/// <summary>Templates (prefabs) from the data files under the content folder: <c>Resources.Load("units/Viking/Axe")</c> reads
/// <c>content/units/Viking/Axe.json</c> (see content/TEMPLATES.md for the format) and returns a template object to pass to
/// <see cref="EngineObject.Instantiate{T}(T)"/>. Each template is built once and cached; paths are case-sensitive and have no extension.
/// A missing template gives null; a broken one throws <see cref="ContentException"/> naming the file and the place.</summary>
public static class Resources
{
    /// <summary>One host's content folder and templates (templates are objects of its world).</summary>
    internal sealed class Cache
    {
        internal readonly object _gate = new();
        internal string _override, _discovered;
        internal readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, GameObject> _building = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, ObjectDef> _definitions = new(StringComparer.Ordinal);
        internal readonly List<string> _builtThisLoad = new();
        internal int _depth;
    }

    static Cache S => HostState.Current.Get<Cache>();

    /// <summary>The folder holding the data files: the first <c>content</c> folder found walking up from the program's folder,
    /// unless set. Setting it (null returns to the search) empties the cache.</summary>
    public static string ContentRoot
    {
        get { lock (S._gate) return S._override ?? (S._discovered ??= Discover()); }
        set
        {
            lock (S._gate)
            {
                S._override = value == null ? null : Path.GetFullPath(value);
                ClearCache();
            }
        }
    }

    static string Discover()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    static string RequireRoot() => ContentRoot
        ?? throw new InvalidOperationException($"No 'content' folder was found above {AppContext.BaseDirectory}; set Resources.ContentRoot");

    /// <summary>The template at <paramref name="path"/> ("units/Viking/Axe"), or null if there is no such file.
    /// The same path gives the same object until <see cref="ClearCache"/>.</summary>
    public static GameObject Load(string path)
    {
        CheckPath(path, nameof(path));
        lock (S._gate)
        {
            if (S._templates.TryGetValue(path, out var cached) && cached) return cached;
            // A template referring back to one still being built gets the unfinished object; it is complete once loading ends.
            if (S._building.TryGetValue(path, out var partial)) return partial;
            if (!FileExists(path)) return null;

            S._depth++;
            try
            {
                string file = path + ".json";
                ObjectDef def;
                try { def = Definition(path, new List<string>()); }
                catch (ContentException e) when (e.File != file && !e.File.Contains(" (extended by "))
                {
                    throw new ContentException($"{e.File} (extended by {file})", e.Line, e.Column, e.Place, e.Reason, e.InnerException);
                }
                var root = new TemplateBuilder(file, LoadReferenced).Build(def, r => S._building[path] = r);
                S._templates[path] = root;
                S._builtThisLoad.Add(path);
                return root;
            }
            catch
            {
                // Templates finished during a failed load may point at the broken one: drop them too.
                foreach (var p in S._builtThisLoad) S._templates.Remove(p);
                S._builtThisLoad.Clear();
                throw;
            }
            finally
            {
                S._building.Remove(path);
                if (--S._depth == 0) S._builtThisLoad.Clear();
            }
        }
    }

    static GameObject LoadReferenced(string path) => IsValidPath(path) ? Load(path) : null;

    /// <summary>The component <typeparamref name="T"/> on the root of the template, or null.</summary>
    public static T Load<T>(string path) where T : class => Load(path)?.GetComponent<T>();

    public static bool Exists(string path)
    {
        CheckPath(path, nameof(path));
        lock (S._gate) return FileExists(path);
    }

    /// <summary>Paths of all templates under <paramref name="folder"/> (and its subfolders), sorted; "" lists everything.</summary>
    public static string[] List(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder = folder.Trim('/');
        if (folder.Length > 0) CheckPath(folder, nameof(folder));
        lock (S._gate)
        {
            var root = RequireRoot();
            var dir = folder.Length == 0 ? root : Path.Combine(root, folder);
            if (!Directory.Exists(dir) || !ExactCase(root, folder.Length == 0 ? [] : folder.Split('/'))) return [];
            return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')[..^".json".Length])
                .OrderBy(p => p, StringComparer.Ordinal)
                .ToArray();
        }
    }

    /// <summary>All templates under <paramref name="folder"/>, in path order.</summary>
    public static GameObject[] LoadAll(string folder) => List(folder).Select(Load).Where(t => t != null).ToArray();

    /// <summary>The roots' <typeparamref name="T"/> components of all templates under <paramref name="folder"/> that have one.</summary>
    public static T[] LoadAll<T>(string folder) where T : class => LoadAll(folder).Select(t => t.GetComponent<T>()).Where(c => c != null).ToArray();

    /// <summary>Forgets every loaded template and parsed file (after content changed on disk, or between hosts).</summary>
    public static void ClearCache()
    {
        lock (S._gate)
        {
            S._templates.Clear();
            S._definitions.Clear();
            S._discovered = null;
        }
    }

    /// <summary>A new host keeps the content folder set where it was made (on the host current there, or with none).</summary>
    internal static void InheritContentRoot(HostState from)
    {
        string root;
        var cache = from.Get<Cache>();
        lock (cache._gate) root = cache._override;
        if (root != null) lock (S._gate) S._override = root;
    }

    /// <summary>Back to the state of a fresh start: empty cache, content root found by searching.</summary>
    internal static void Reset()
    {
        lock (S._gate)
        {
            S._override = null;
            ClearCache();
        }
    }

    /// <summary>The merged definition of a path: its file laid over the template it extends, recursively.</summary>
    static ObjectDef Definition(string path, List<string> chain)
    {
        if (S._definitions.TryGetValue(path, out var known)) return known;
        string file = path + ".json";
        if (chain.Contains(path))
            throw new ContentException(file, "", $"'extends' goes round in a circle: {string.Join(" → ", chain.Append(path))}");
        var bytes = ContentReader.ReadBytes(FullPath(path), file);
        var def = TemplateReader.Parse(bytes, file, out var extends);
        string ownName = def.Name ?? path[(path.LastIndexOf('/') + 1)..];
        if (extends != null)
        {
            if (!IsValidPath(extends))
                throw new ContentException(file, "object (root)", $"'extends' needs a path like \"bodies/Humanoid\" (no extension, '/' between folders), found \"{extends}\"");
            if (!FileExists(extends))
                throw new ContentException(file, "object (root)", $"extends '{extends}', but there is no {extends}.json in the content folder");
            chain.Add(path);
            var merged = Definition(extends, chain).Clone();
            chain.RemoveAt(chain.Count - 1);
            TemplateReader.Merge(merged, def, "");
            def = merged;
        }
        // A template is named after its own file, never after the one it extends.
        def.Name = ownName;
        S._definitions[path] = def;
        return def;
    }

    static string FullPath(string path) => Path.Combine(RequireRoot(), path + ".json");

    static bool FileExists(string path)
    {
        var root = RequireRoot();
        if (!File.Exists(Path.Combine(root, path + ".json"))) return false;
        var parts = path.Split('/');
        parts[^1] += ".json";
        return ExactCase(root, parts);
    }

    /// <summary>Paths are case-sensitive everywhere, even on file systems that are not.</summary>
    static bool ExactCase(string root, string[] parts)
    {
        if (OperatingSystem.IsLinux()) return true;
        var dir = root;
        foreach (var part in parts)
        {
            bool found = false;
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
                if (Path.GetFileName(entry) == part) { found = true; break; }
            if (!found) return false;
            dir = Path.Combine(dir, part);
        }
        return true;
    }

    static bool IsValidPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    static void CheckPath(string path, string name)
    {
        ArgumentNullException.ThrowIfNull(path, name);
        if (!IsValidPath(path))
            throw new ArgumentException($"'{path}' is not a content path: write it relative to the content folder, '/' between folders, no extension (\"units/Viking/Axe\")", name);
    }
}
