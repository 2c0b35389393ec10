/*
 * Turns a compiled assembly into a graph of folders and finds the circles in it. Edges walks the
 * types, has Referenced collect what each one names in its signatures and IL, maps both ends to
 * folders with FolderOf and keeps the type pairs as reasons. Circles needs only the folder pairs,
 * so a caller can merge in edges from another source before calling it. The one piece of shared
 * state is the opcode table, which is filled once and then only read.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Brawlfield.Game.Tests.Foundation;

/// <summary>Which game folder uses which, read from the compiled game: every type a folder's code names, in
/// signatures and in method bodies. A folder is the first part of its namespace under Brawlfield.Game: a subfolder
/// (ui/Motion) belongs to its folder.</summary>
public static class FolderDependencies
{
    public const string Root = "Brawlfield.Game";

    /// <summary>(user folder, used folder) → the references that make it, "Type → Type".</summary>
    public static Dictionary<(string From, string To), SortedSet<string>> Edges(Assembly game)
    {
        var edges = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var type in TypesOf(game))
        {
            var from = FolderOf(type);
            if (from == null) continue;
            foreach (var used in Referenced(type))
            {
                var to = FolderOf(used);
                // The assembly check is needed besides the folder check, because another assembly
                // can use the same namespace prefix: Brawlfield.Game.Tests would otherwise count
                // as a folder named Tests.
                if (to == null || to == from || used.Assembly != game) continue;
                if (!edges.TryGetValue((from, to), out var why)) edges[(from, to)] = why = new(StringComparer.Ordinal);
                // Names the outermost types, so that a reference made in a nested type or a
                // lambda's closure class is reported under the class a reader can find in the
                // source.
                why.Add($"{Outermost(type).Name} → {Outermost(used).Name}");
            }
        }
        return edges;
    }

    /// <summary>The folder a type belongs to ("battle", "ui" for ui/Motion, "" for the root), or null outside the game.</summary>
    public static string FolderOf(Type t)
    {
        var ns = Outermost(t).Namespace;
        if (ns == Root) return "";
        // The dot in the prefix keeps out a namespace such as Brawlfield.GameTools. For
        // Brawlfield.Game.ui.Motion the first 16 characters are cut, leaving ui.Motion, and the
        // first part, ui, is the folder.
        return ns != null && ns.StartsWith(Root + ".", StringComparison.Ordinal) ? ns[(Root.Length + 1)..].Split('.')[0] : null;
    }

    static Type Outermost(Type t)
    {
        while (t.IsNested) t = t.DeclaringType;
        return t;
    }

    static IEnumerable<Type> TypesOf(Assembly asm)
    {
        // GetTypes throws if even one type fails to load; the exception still carries the types
        // that did load, with null in place of the others.
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null); }
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the base type, so a folder is not charged with
    /// references that its base class makes.
    /// </summary>
    const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                    BindingFlags.Static | BindingFlags.DeclaredOnly;

    static IEnumerable<Type> Referenced(Type type)
    {
        var found = new HashSet<Type>();
        // Reduces a type to the plain definitions it is built from: a List of Foo[] adds the open
        // List type and Foo. Arrays, by-ref types and pointers are peeled to their element, and a
        // generic parameter names no type of its own.
        void Add(Type t)
        {
            if (t == null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            if (t.IsConstructedGenericType)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments()) Add(a);
                return;
            }
            found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        foreach (var f in type.GetFields(Everything)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Everything)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Everything)) Add(e.EventHandlerType);
        var methods = type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            MethodBody body;
            // An abstract method has no body and gives null. If reading throws, only the locals
            // and IL are skipped, since the return and parameter types were added before.
            try { body = m.GetMethodBody(); } catch (Exception) { continue; }
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var t in BodyReferences(m, body.GetILAsByteArray())) Add(t);
        }
        return found;
    }

    /// <summary>
    /// Keyed by the signed 16-bit opcode value. Two-byte opcodes are therefore negative: ceq, bytes
    /// FE 01, is -511, which is what the unchecked cast in BodyReferences produces.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)).ToDictionary(o => o.Value);

    /// <summary>The types named by the tokens of a method's IL: calls, fields, casts, allocations.</summary>
    static IEnumerable<Type> BodyReferences(MethodBase m, byte[] il)
    {
        var module = m.Module;
        // Tokens in generic code can refer to the type parameters of the class or method, and
        // ResolveMember needs these arguments to resolve them.
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            // Without the opcode the operand's length is unknown and the next instruction can't be
            // located, so the scan of this body ends here.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            // Bytes to skip to reach the next instruction; one wrong size would make operand bytes
            // read as opcodes. A switch holds a count and then that many four-byte targets, so
            // three targets take 4 + 4 * 3 = 16 bytes. The default covers tokens, long branches
            // and 32-bit numbers.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType)
            {
                MemberInfo member = null;
                // A token that can't be resolved leaves member null, which matches no case below,
                // and the scan moves on past its four bytes.
                try { member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (Exception) { }
                switch (member)
                {
                    case Type t: yield return t; break;
                    case FieldInfo f: yield return f.DeclaringType; yield return f.FieldType; break;
                    case MethodBase mb:
                        // A call yields the type that declares the method and any generic method
                        // arguments, but not the method's parameter or return types.
                        yield return mb.DeclaringType;
                        if (mb is MethodInfo { IsGenericMethod: true } g)
                            foreach (var a in g.GetGenericArguments()) yield return a;
                        break;
                }
            }
            i += size;
        }
    }

    /// <summary>The groups of folders that use each other round a circle (strongly connected, more than one folder).</summary>
    public static List<List<string>> Circles(IEnumerable<(string From, string To)> edges)
    {
        var next = new Dictionary<string, List<string>>();
        foreach (var (a, b) in edges)
        {
            (next.TryGetValue(a, out var l) ? l : next[a] = new()).Add(b);
            // Gives a folder that is only ever used an empty list, because Visit looks up next[v]
            // for each folder it reaches.
            next.TryAdd(b, new());
        }
        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>();
        // The lowest visit number known to be reachable from a folder within its unfinished group.
        // When it still equals the folder's own index, that folder is the first one visited of its
        // group.
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var circles = new List<List<string>>();
        int counter = 0;
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next[v])
            {
                // A neighbour that was visited but is no longer on the stack belongs to a finished
                // group and must not lower this one, or a one-way link would merge two groups.
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // For a → b → c → a the indexes are 0, 1, 2. The link back gives c a low of 0, which
            // passes up to b, so both return here; a has low 0 and index 0 and pops c, b and a as
            // one group.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) circles.Add(group.Order(StringComparer.Ordinal).ToList());
        }
        // One walk need not reach every folder, so a new one starts at each folder still without
        // an index.
        foreach (var v in next.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return circles;
    }
}
