using System.Reflection;

namespace Brawlfield.Engine;

/// <summary>Finds component classes by name for data files: the simple class name ("Rigidbody"), or the full name
/// ("Brawlfield.Game.Unit", nested classes with dots) when the simple one is shared. Every loaded assembly that uses
/// the engine is searched.</summary>
internal static class ComponentTypes
{
    static readonly object _gate = new();
    static Dictionary<string, List<Type>> _byName;
    static Assembly[] _scanned = [];
    static bool _referencesLoaded;

    /// <summary>The type, or null with <paramref name="problem"/> saying why.</summary>
    internal static Type Find(string name, out string problem)
    {
        lock (_gate)
        {
            if (_byName == null || !TryGet(name, out _)) Rescan();
            if (!TryGet(name, out var matches))
            {
                problem = name == nameof(Transform)
                    ? "every object has a Transform already; set it with position, rotation and scale"
                    : $"unknown component type '{name}'";
                return null;
            }
            if (matches.Count > 1)
            {
                problem = $"component type '{name}' is ambiguous: {string.Join(" and ", matches.Select(t => $"{DottedName(t)} ({t.Assembly.GetName().Name})"))}; write the full name";
                return null;
            }
            problem = null;
            return matches[0];
        }
    }

    static bool TryGet(string name, out List<Type> matches) => _byName.TryGetValue(name, out matches);

    /// <summary>Scans again only when new assemblies have been loaded since the last scan.</summary>
    static void Rescan()
    {
        if (!_referencesLoaded)
        {
            // The game's assembly may not be loaded yet when the first template is read.
            _referencesLoaded = true;
            LoadEngineUsers(Assembly.GetEntryAssembly());
        }
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (_byName != null && assemblies.Length == _scanned.Length) return;
        var engine = typeof(Component).Assembly;
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic || (asm != engine && !UsesEngine(asm))) continue;
            foreach (var t in TypesOf(asm))
            {
                if (t == null || t.IsAbstract || t.ContainsGenericParameters || t == typeof(Transform) || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(byName, t.Name, t);
                Add(byName, DottedName(t), t);
            }
        }
        _byName = byName;
        _scanned = assemblies;
    }

    static void LoadEngineUsers(Assembly root)
    {
        if (root == null) return;
        foreach (var name in root.GetReferencedAssemblies())
        {
            try
            {
                var asm = Assembly.Load(name);
                if (UsesEngine(asm)) LoadEngineUsers(asm);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
    }

    static bool UsesEngine(Assembly asm)
    {
        var engineName = typeof(Component).Assembly.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies()) if (r.Name == engineName) return true;
        return false;
    }

    static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }

    static void Add(Dictionary<string, List<Type>> into, string key, Type t)
    {
        if (!into.TryGetValue(key, out var list)) into[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    internal static string DottedName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');
}
