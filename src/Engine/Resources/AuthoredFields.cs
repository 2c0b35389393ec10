using System.Numerics;
using System.Reflection;
using System.Text;

namespace Brawlfield.Engine;

/// <summary>What templates may set, as the <see cref="AuthoredAttribute"/> markings say: for the template documentation
/// and for tools that check content.</summary>
public static class AuthoredFields
{
    public readonly record struct Field(string Name, Type Type, AuthoredAttribute Marking);

    /// <summary>The fields and properties a template may set on <paramref name="type"/> (a component or a record used as a
    /// field value), the type's own first.</summary>
    public static IReadOnlyList<Field> Of(Type type) =>
        TemplateMembers.AuthoredOf(type).Select(m => new Field(m.Name, m.Type, m.Authored)).ToList();

    /// <summary>Every component class of these assemblies that a template can name.</summary>
    public static IReadOnlyList<Type> ComponentsIn(params Assembly[] assemblies) =>
        assemblies.SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && !t.ContainsGenericParameters && t != typeof(Transform) && typeof(Component).IsAssignableFrom(t))
            .Distinct().ToList();

    /// <summary>The authored fields of these components and of the records their fields take, as Markdown: the list in
    /// content/TEMPLATES.md.</summary>
    public static string Markdown(IEnumerable<Type> components)
    {
        var types = components.ToList();
        var common = Of(typeof(Component)).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var names = Names(types);
        var sb = new StringBuilder();
        sb.Append("Every component also takes ").Append(string.Join(", ", common.Order(StringComparer.Ordinal).Select(n => $"`{n}`"))).Append(".\n\n");
        sb.Append("| component | authored fields (bounds) |\n|---|---|\n");
        var bare = new List<string>();
        var records = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in types.OrderBy(t => names[t], StringComparer.Ordinal))
        {
            var fields = Of(t).Where(f => !common.Contains(f.Name)).ToList();
            foreach (var f in fields) CollectRecords(f.Type, records);
            if (fields.Count == 0) bare.Add(names[t]);
            else sb.Append($"| `{names[t]}` | {Row(fields)} |\n");
        }
        if (bare.Count > 0) sb.Append("\nNo fields of their own: ").Append(string.Join(", ", bare.Select(n => $"`{n}`"))).Append(".\n");
        if (records.Count > 0)
        {
            sb.Append("\nRecords, written as an object of their fields:\n\n| record | authored fields (bounds) |\n|---|---|\n");
            foreach (var (name, t) in records) sb.Append($"| `{name}` | {Row(Of(t))} |\n");
        }
        return sb.ToString();
    }

    static string Row(IEnumerable<Field> fields) =>
        string.Join(", ", fields.Select(f => f.Marking is { HasBounds: true } b ? $"`{f.Name}` ({b.Range})" : $"`{f.Name}`"));

    static Dictionary<Type, string> Names(List<Type> types)
    {
        var shared = types.GroupBy(t => t.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        return types.ToDictionary(t => t, t => shared.Contains(t.Name) ? ComponentTypes.DottedName(t) : t.Name);
    }

    /// <summary>Struct and class values that are written as objects of their fields, through arrays, lists and nullables.</summary>
    static void CollectRecords(Type t, SortedDictionary<string, Type> into)
    {
        while (true)
        {
            if (Nullable.GetUnderlyingType(t) is Type u) t = u;
            else if (t.IsArray) t = t.GetElementType()!;
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) t = t.GetGenericArguments()[0];
            else break;
        }
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3)
            || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface)
            return;
        if (!into.TryAdd(t.Name, t)) return;
        foreach (var f in Of(t)) CollectRecords(f.Type, into);
    }
}
