using System.Reflection;

namespace Brawlfield.Engine;

/// <summary>The members a data file may name on a type: public instance fields and public settable properties, by exact
/// name. Only those marked <see cref="AuthoredAttribute"/> (or declared by a type so marked) may be set; the rest are
/// named so that the refusal can say why. Looked up once per type.</summary>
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
        /// <summary>The marking, with its bounds; null when the member is not authored.</summary>
        public AuthoredAttribute Authored;
        /// <summary>0 for the type's own members, 1 for its base class's, …</summary>
        public int Depth;

        public void Set(object target, object value)
        {
            if (Field != null) Field.SetValue(target, value);
            else Property.SetValue(target, value);
        }
    }

    const string LiveState = "is live state, not authored: the game sets it while running, a template may not";

    static readonly Dictionary<Type, Dictionary<string, Member>> _cache = new();

    internal static Dictionary<string, Member> Of(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var members)) return members;
            members = new Dictionary<string, Member>(StringComparer.Ordinal);
            bool isComponent = typeof(Component).IsAssignableFrom(type);
            // Most derived first, so a member hidden with 'new' resolves to the derived one.
            int depth = 0;
            for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType, depth++)
            {
                var whole = t.GetCustomAttribute<AuthoredAttribute>(false);
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (members.ContainsKey(f.Name)) continue;
                    var authored = f.GetCustomAttribute<AuthoredAttribute>(false) ?? whole;
                    string refusal = f.IsInitOnly ? "is read-only"
                        : f.IsDefined(typeof(NoCloneAttribute), false) ? "is runtime state ([NoClone]) that copies do not keep"
                        : authored == null ? LiveState
                        : null;
                    members[f.Name] = new Member { Name = f.Name, Type = f.FieldType, Field = f, Refusal = refusal, Authored = refusal == null ? authored : null, Depth = depth };
                }
                foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (members.ContainsKey(p.Name) || p.GetIndexParameters().Length > 0) continue;
                    var authored = p.GetCustomAttribute<AuthoredAttribute>(false) ?? whole;
                    string refusal = p.SetMethod is not { IsPublic: true } ? "is read-only"
                        : p.Name == "name" && typeof(EngineObject).IsAssignableFrom(type) ? "is the object's name; set \"name\" on the object"
                        : p.Name == "tag" && isComponent && p.DeclaringType == typeof(Component) ? "is the object's tag; set \"tag\" on the object"
                        : authored == null ? LiveState
                        : null;
                    members[p.Name] = new Member { Name = p.Name, Type = p.PropertyType, Property = p, Refusal = refusal, Authored = refusal == null ? authored : null, Depth = depth };
                }
            }
            _cache[type] = members;
            return members;
        }
    }

    /// <summary>The members a template may set, the type's own first: those are the ones a data file usually means.</summary>
    internal static IEnumerable<Member> AuthoredOf(Type type) =>
        Of(type).Values.Where(m => m.Refusal == null).OrderBy(m => m.Depth).ThenBy(m => m.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>The hint that closes every refusal of a member: the fields that may be set instead.</summary>
    internal static string Hint(Type type)
    {
        var names = AuthoredOf(type).Select(m => m.Name).ToList();
        return names.Count == 0 ? "it has no authored fields" : "authored: " + string.Join(", ", names);
    }
}
