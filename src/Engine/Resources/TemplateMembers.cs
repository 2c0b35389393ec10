using System.Reflection;

namespace Brawlfield.Engine;

/// <summary>The members a data file may set on a type: public instance fields and public settable properties, by exact name.
/// Looked up once per type.</summary>
internal static class TemplateMembers
{
    internal sealed class Member
    {
        public string Name;
        public Type Type;
        public FieldInfo Field;
        public PropertyInfo Property;
        /// <summary>Why the member cannot be set from data, or null.</summary>
        public string Refusal;
        /// <summary>0 for the type's own members, 1 for its base class's, …</summary>
        public int Depth;

        public void Set(object target, object value)
        {
            if (Field != null) Field.SetValue(target, value);
            else Property.SetValue(target, value);
        }
    }

    static readonly Dictionary<Type, Dictionary<string, Member>> _cache = new();

    internal static Dictionary<string, Member> Of(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var members)) return members;
            members = new Dictionary<string, Member>(StringComparer.Ordinal);
            // Most derived first, so a member hidden with 'new' resolves to the derived one.
            int depth = 0;
            for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType, depth++)
            {
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (members.ContainsKey(f.Name)) continue;
                    string refusal = f.IsInitOnly ? "is read-only"
                        : f.IsDefined(typeof(NoCloneAttribute), false) ? "is runtime state ([NoClone]) that copies do not keep"
                        : null;
                    members[f.Name] = new Member { Name = f.Name, Type = f.FieldType, Field = f, Refusal = refusal, Depth = depth };
                }
                foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (members.ContainsKey(p.Name) || p.GetIndexParameters().Length > 0) continue;
                    string refusal = p.SetMethod is not { IsPublic: true } ? "is read-only"
                        : p.Name == "name" && typeof(EngineObject).IsAssignableFrom(type) ? "is the object's name; set \"name\" on the object"
                        : null;
                    members[p.Name] = new Member { Name = p.Name, Type = p.PropertyType, Property = p, Refusal = refusal, Depth = depth };
                }
            }
            _cache[type] = members;
            return members;
        }
    }

    internal static string Settable(Type type)
    {
        // The class's own fields first: those are the ones a data file usually means.
        var names = Of(type).Values.Where(m => m.Refusal == null).OrderBy(m => m.Depth).ThenBy(m => m.Name, StringComparer.Ordinal).Select(m => m.Name).ToList();
        return names.Count == 0 ? "it has no settable fields" : "settable: " + string.Join(", ", names);
    }
}
