/*
 * Looks up the method SendMessage should invoke, walking from the component's class up through its
 * bases and caching the answer, including a null for no match, per class, name and argument type.
 */
using System.Reflection;

namespace Brawlfield.Engine;

/// <summary>Finds methods by name for <see cref="GameObject.SendMessage"/> (animation events call authored names).</summary>
internal static class MessageCache
{
    static readonly Dictionary<(Type, string, Type), MethodInfo> _cache = new();

    public static MethodInfo Find(Type type, string name, object argument)
    {
        var argType = argument?.GetType();
        var key = (type, name, argType);
        lock (_cache)
        {
            if (_cache.TryGetValue(key, out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name) continue;
                    var ps = candidate.GetParameters();
                    // A parameterless method is only a fallback when an argument is given: for 5,
                    // Hit() is kept until Hit(int) replaces it. A fallback in a derived class
                    // still wins over a base class's Hit(int).
                    if (ps.Length == 0 || (ps.Length == 1 && (argType == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsAssignableFrom(argType))))
                    { m = candidate; if (ps.Length == (argument == null ? 0 : 1)) break; }
                }
            _cache[key] = m;
            return m;
        }
    }
}
