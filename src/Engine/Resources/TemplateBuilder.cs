/*
 * Builds live template objects from a merged definition in two passes. BuildObject walks the tree,
 * creates each object, applies its properties and adds its components, queueing every component
 * with its field values. SetFields then works through that queue once the root is known, so a
 * "ref" can name an object that comes later in the file. Values are turned into .NET ones by a
 * Converter chosen by target type. Converters sit in a static table shared by all builders, so
 * they must hold nothing of one builder and take it from the Ctx passed to each call, which also
 * says where a failure is reported.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Brawlfield.Engine;

/// <summary>Turns a merged <see cref="ObjectDef"/> tree into template objects: objects and components first, then every
/// field, so that references can point anywhere in the tree.</summary>
internal sealed class TemplateBuilder
{
    /// <summary>
    /// The file being loaded, with its extension. FileLabel compares it with the file a value came
    /// from to tell inherited values apart.
    /// </summary>
    readonly string _file;
    readonly Func<string, GameObject> _loadTemplate;
    /// <summary>
    /// Still null while BuildObject runs, so object properties cannot use references. Build sets it
    /// before any component field is converted, and "ref" values are looked up from it.
    /// </summary>
    GameObject _root;

    /// <param name="file">The file being loaded, relative to the content root.</param>
    /// <param name="loadTemplate">Resolves <c>{"template": path}</c>; null when there is no such template.</param>
    internal TemplateBuilder(string file, Func<string, GameObject> loadTemplate)
    {
        _file = file;
        _loadTemplate = loadTemplate;
    }

    /// <param name="building">Told the root as soon as it exists, so that templates referring back to this one can find it.</param>
    internal GameObject Build(ObjectDef def, Action<GameObject> building)
    {
        // Filled in creation order: an object's components in list order, then those of its
        // children. Fields are set in the same order.
        var pending = new List<(Component component, ComponentDef def, string place)>();
        _root = BuildObject(def, null, "", pending);
        // Must come after the whole tree exists and before any field is set. If A has a field
        // {"template": "B"} and B refers back to A, loading B asks for A again; Resources.Load
        // then finds the root registered here and does not start building A a second time, which
        // would never end.
        building?.Invoke(_root);
        foreach (var (component, cd, place) in pending) SetFields(component, cd, place);
        return _root;
    }

    /// <summary>
    /// The path is "" for the root and, say, "Torso/LeftArm" further down; it serves only error
    /// messages. A child attaches itself to its parent, so only the root's return value is used.
    /// </summary>
    GameObject BuildObject(ObjectDef def, GameObject parent, string path, List<(Component, ComponentDef, string)> pending)
    {
        var go = GameObject.CreateTemplate(def.Name);
        string place = TemplateReader.Place(path);
        // The parent is set first and without keeping the world position, so the position,
        // rotation and scale applied below are local to the parent.
        if (parent != null) go.transform.SetParent(parent.transform, worldPositionStays: false);
        foreach (var (key, value) in def.Props)
        {
            // One context per property, holding that property's own source: after a merge, two
            // properties of one object may come from different files.
            var ctx = new Ctx(this, value, place, "property", new FieldPath(null, key, -1));
            var e = value.Value;
            // There is no default case because TemplateReader lets only these six keys into Props
            // and reports any other as unknown.
            switch (key)
            {
                case "tag":
                    // The string converter lets null through, so a null tag has to be refused
                    // here.
                    go.tag = (string)Convert(e, typeof(string), ctx) ?? throw ctx.Fail("a tag cannot be null");
                    break;
                case "layer":
                    int layer = (int)Convert(e, typeof(int), ctx);
                    // The converter only makes sure of a whole number that fits an int; 32 or -1
                    // gets this far and is refused here.
                    if (layer is < 0 or > 31) throw ctx.Fail($"layers are 0 to 31, found {layer}");
                    go.layer = layer;
                    break;
                case "active":
                    go.SetActive((bool)Convert(e, typeof(bool), ctx));
                    break;
                case "position":
                    var position = (Vector3)Convert(e, typeof(Vector3), ctx);
                    CheckBounds(position, PositionBounds, ctx);
                    go.transform.localPosition = position;
                    break;
                case "rotation":
                    // More than a turn either way is a slip; vast angles would leave the rotation to rounding.
                    var euler = Floats(e, ctx, 3, 3, "Euler angles in degrees [x, y, z]");
                    // The angles are read raw and not through the Quaternion converter, because
                    // the limit applies to the degrees as written: 450 is refused, though it would
                    // give the same rotation as 90.
                    CheckBounds(new Vector3(euler[0], euler[1], euler[2]), RotationBounds, ctx);
                    go.transform.localRotation = MathX.Euler(euler[0], euler[1], euler[2]);
                    break;
                case "scale":
                    // A single number scales evenly: 2 becomes [2, 2, 2].
                    var scale = e.ValueKind == JsonValueKind.Number ? new Vector3((float)Convert(e, typeof(float), ctx)) : (Vector3)Convert(e, typeof(Vector3), ctx);
                    CheckBounds(scale, ScaleBounds, ctx);
                    // Zero lies inside ScaleBounds, so it needs its own test. Negative scales
                    // pass.
                    if (scale.X == 0f || scale.Y == 0f || scale.Z == 0f) throw ctx.Fail($"a scale of 0 flattens the object and its colliders to nothing, found {Show(scale)}");
                    go.transform.localScale = scale;
                    break;
            }
        }
        foreach (var cd in def.Components)
        {
            string compPlace = $"{place}, component {cd.TypeName}";
            Component c;
            // A constructor that throws may arrive wrapped in a TargetInvocationException. The
            // wrapper is taken off so that the message gives the real cause, and the error names
            // the file that brought the component in, which may be the extended one.
            try { c = go.AddComponent(cd.Type); }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or MissingMethodException)
            {
                var inner = (ex as TargetInvocationException)?.InnerException ?? ex;
                throw new ContentException(FileLabel(cd.File), compPlace, $"could not create {cd.Type.Name}: {inner.Message}", inner);
            }
            // Fields wait until the whole tree exists; set here, a "ref" to a later sibling would
            // find nothing.
            pending.Add((c, cd, compPlace));
        }
        foreach (var child in def.Children)
            BuildObject(child, go, path.Length == 0 ? child.Name : path + "/" + child.Name, pending);
        return go;
    }

    /// <summary>
    /// Each field gets a context with its own source, so an error points at the file and line that
    /// last set that field, even when the component itself comes from the extended template.
    /// </summary>
    void SetFields(Component c, ComponentDef cd, string place)
    {
        var members = TemplateMembers.Of(cd.Type);
        foreach (var (name, value) in cd.Fields)
        {
            var ctx = new Ctx(this, value, place, "field", new FieldPath(null, name, -1));
            SetMember(c, Find(members, cd.Type, name, ctx), value.Value, ctx);
        }
    }

    /// <summary>
    /// Two different failures: the type has no such member, or it has one that data files may not
    /// set, in which case Refusal holds the reason and completes the sentence after the name.
    /// </summary>
    static TemplateMembers.Member Find(Dictionary<string, TemplateMembers.Member> members, Type type, string name, in Ctx ctx)
    {
        if (!members.TryGetValue(name, out var m)) throw ctx.Fail($"{type.Name} has no field '{name}' ({TemplateMembers.Hint(type)})");
        if (m.Refusal != null) throw ctx.Fail($"'{name}' {m.Refusal} ({TemplateMembers.Hint(type)})");
        return m;
    }

    /// <summary>
    /// The order is convert, check bounds, then set, so a refused value never reaches the target.
    /// Used both for component fields and for the members of nested objects.
    /// </summary>
    static void SetMember(object target, TemplateMembers.Member m, JsonElement json, in Ctx ctx)
    {
        var value = Convert(json, m.Type, ctx);
        CheckBounds(value, m.Authored, ctx);
        // Only an exception wrapped by reflection is turned into a content error with the field's
        // place; any other passes through unchanged.
        try { m.Set(target, value); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw ctx.Fail($"setting it failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    // Far outside any battlefield, or big enough to break the physics' arithmetic.
    static readonly AuthoredAttribute PositionBounds = new() { Min = -10000, Max = 10000 };
    /// <summary>
    /// Both signs are allowed, so an object can be mirrored with a negative scale.
    /// </summary>
    static readonly AuthoredAttribute ScaleBounds = new() { Min = -1000, Max = 1000 };
    static readonly AuthoredAttribute RotationBounds = new() { Min = -360, Max = 360 };

    /// <summary>Refuses a number, a vector component, or an item of an array or list that lies outside the member's bounds.</summary>
    static void CheckBounds(object value, AuthoredAttribute bounds, in Ctx ctx)
    {
        // Members without bounds accept any value their converter does, and a null from a
        // nullable, array, list or reference has nothing to measure.
        if (bounds == null || !bounds.HasBounds || value == null) return;
        switch (value)
        {
            case Vector2 v: Within(v.X, "x", v, bounds, ctx); Within(v.Y, "y", v, bounds, ctx); break;
            case Vector3 v: Within(v.X, "x", v, bounds, ctx); Within(v.Y, "y", v, bounds, ctx); Within(v.Z, "z", v, bounds, ctx); break;
            case Vector4 v: Within(v.X, "x", v, bounds, ctx); Within(v.Y, "y", v, bounds, ctx); Within(v.Z, "z", v, bounds, ctx); Within(v.W, "w", v, bounds, ctx); break;
            case float or double or decimal or int or long or short or sbyte or byte or ushort or uint or ulong:
                // Every numeric type is widened to double so that one comparison serves them all.
                double d = System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
                if (!bounds.Allows(d)) throw ctx.Fail($"{Show(value)} is out of bounds: it must be {bounds.Range}");
                break;
            // Covers arrays and List<T>, and by recursion lists within lists. The index joins the
            // path, so the message names the item, as in 'speeds[2]'. Types without a case here
            // pass unchecked; a nested object's members have already been checked against their
            // own bounds by SetMember.
            case IList list:
                for (int i = 0; i < list.Count; i++) CheckBounds(list[i], bounds, ctx.With(ctx.Path.Item(i)));
                break;
        }
    }

    /// <summary>
    /// Names the axis at fault but shows the whole vector, so that the value can be found in the
    /// file.
    /// </summary>
    static void Within(float component, string axis, object vector, AuthoredAttribute bounds, in Ctx ctx)
    {
        if (!bounds.Allows(component)) throw ctx.Fail($"{axis} is {Show(component)}, out of bounds: each component must be {bounds.Range}, found {Show(vector)}");
    }

    /// <summary>
    /// Numbers print with a decimal point whatever the machine's language. The vector cases must
    /// stay above IFormattable, which the vectors implement too, or their own format would be used.
    /// </summary>
    static string Show(object value) => value switch
    {
        Vector2 v => $"[{Show(v.X)}, {Show(v.Y)}]",
        Vector3 v => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]",
        Vector4 v => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}, {Show(v.W)}]",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>
    /// A value inherited from bodies/Humanoid.json while units/Viking/Axe.json loads is reported as
    /// "bodies/Humanoid.json (extended by units/Viking/Axe.json)".
    /// </summary>
    string FileLabel(string file) => file == _file ? file : $"{file} (extended by {_file})";

    // ---------- values ----------

    internal sealed class FieldPath(FieldPath parent, string name, int index)
    {
        /// <summary>
        /// Each step links to its parent and the text is put together only when an error needs it,
        /// so a successful load builds no path strings. An index of -1 marks a named step:
        /// "weapons", then Item(2), then Member("damage") prints "weapons[2].damage".
        /// </summary>
        public override string ToString() =>
            parent == null ? name : index >= 0 ? $"{parent}[{index}]" : $"{parent}.{name}";
        public FieldPath Item(int i) => new(this, null, i);
        public FieldPath Member(string n) => new(this, n, -1);
    }

    /// <summary>
    /// Carries what a converter needs besides the JSON: the builder, for resolving references, and
    /// the source, place, label and path, for errors.
    /// </summary>
    internal readonly struct Ctx(TemplateBuilder builder, Sourced source, string place, string label, FieldPath path)
    {
        public readonly TemplateBuilder Builder = builder;
        public readonly Sourced Source = source;
        public readonly string Place = place;
        public readonly string Label = label;
        public readonly FieldPath Path = path;

        /// <summary>
        /// Only the path changes. A failure deep inside an array therefore reports the line and
        /// column of the whole field, and the path tells which item it was.
        /// </summary>
        public Ctx With(FieldPath p) => new(Builder, Source, Place, Label, p);
        public ContentException Fail(string reason, Exception inner = null) =>
            new(Builder.FileLabel(Source.File), Source.Line, Source.Column, $"{Place}, {Label} '{Path}'", reason, inner);
    }

    /// <summary>
    /// A delegate type of its own, since Func cannot take an 'in' parameter.
    /// </summary>
    delegate object Converter(JsonElement e, in Ctx ctx);

    /// <summary>
    /// Lives as long as the process and serves every builder, so a converter may capture facts
    /// about its type but never a builder, root or context.
    /// </summary>
    static readonly Dictionary<Type, Converter> _converters = new();

    static object Convert(JsonElement e, Type type, in Ctx ctx) => ConverterFor(type)(e, ctx);

    static Converter ConverterFor(Type type)
    {
        // Make may call ConverterFor again on the same thread, as it does for nullables; the lock
        // allows this because a thread may re-enter a lock it holds.
        lock (_converters)
        {
            if (_converters.TryGetValue(type, out var c)) return c;
            c = Make(type);
            _converters[type] = c;
            return c;
        }
    }

    static string Found(JsonElement e) => TemplateReader.Describe(e);

    /// <summary>
    /// The order of the tests matters. Strings come before the IEnumerable refusal, which they
    /// would fall under; that refusal comes before the interface test, or an IEnumerable&lt;T&gt;
    /// field would be taken for a component reference; and references come before the abstract
    /// test, because a field of an abstract component type is fine when the component already
    /// exists.
    /// </summary>
    static Converter Make(Type t)
    {
        if (t == typeof(string))
            return static (JsonElement e, in Ctx c) => e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw c.Fail($"expected a string, found {Found(e)}"),
            };
        if (t == typeof(bool))
            return static (JsonElement e, in Ctx c) => e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw c.Fail($"expected true or false, found {Found(e)}"),
            };
        // Length counts UTF-16 units, so a character that needs two of them, as many emoji do, is
        // refused.
        if (t == typeof(char))
            return static (JsonElement e, in Ctx c) => e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s
                ? s[0] : throw c.Fail($"expected a one-character string, found {Found(e)}");
        if (t == typeof(float)) return static (JsonElement e, in Ctx c) => ReadFloat(e, c);
        if (t == typeof(double))
            return static (JsonElement e, in Ctx c) => e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && double.IsFinite(v)
                ? v : throw c.Fail($"expected a number, found {Found(e)}");
        if (t == typeof(decimal))
            return static (JsonElement e, in Ctx c) => e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var v)
                ? v : throw c.Fail($"expected a number, found {Found(e)}");
        if (t == typeof(int)) return Whole(t, int.MinValue, int.MaxValue);
        if (t == typeof(long)) return Whole(t, long.MinValue, long.MaxValue);
        if (t == typeof(short)) return Whole(t, short.MinValue, short.MaxValue);
        if (t == typeof(sbyte)) return Whole(t, sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(byte)) return Whole(t, byte.MinValue, byte.MaxValue);
        if (t == typeof(ushort)) return Whole(t, ushort.MinValue, ushort.MaxValue);
        if (t == typeof(uint)) return Whole(t, uint.MinValue, uint.MaxValue);
        // Read directly as an unsigned integer, so 3 is accepted but 3.0 is not, unlike the types
        // that go through Whole.
        if (t == typeof(ulong))
            return static (JsonElement e, in Ctx c) => e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var v)
                ? v : throw c.Fail($"expected a whole number from 0, found {Found(e)}");
        if (t.IsEnum) return MakeEnum(t);
        // Null is dealt with here, so the inner converter sees only real values and can go on
        // refusing null.
        if (Nullable.GetUnderlyingType(t) is Type inner)
        {
            var innerConv = ConverterFor(inner);
            return (JsonElement e, in Ctx c) => e.ValueKind == JsonValueKind.Null ? null : innerConv(e, c);
        }
        if (t == typeof(Vector2)) return static (JsonElement e, in Ctx c) => { var f = Floats(e, c, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); };
        if (t == typeof(Vector3)) return static (JsonElement e, in Ctx c) => { var f = Floats(e, c, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); };
        if (t == typeof(Vector4)) return static (JsonElement e, in Ctx c) => { var f = Floats(e, c, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); };
        // Written in files as Euler degrees. The limit of one turn belongs to the object's own
        // "rotation"; a field takes any finite angles.
        if (t == typeof(Quaternion))
            return static (JsonElement e, in Ctx c) =>
            {
                var f = Floats(e, c, 3, 3, "Euler angles in degrees [x, y, z]");
                return MathX.Euler(f[0], f[1], f[2]);
            };
        if (t == typeof(Color)) return static (JsonElement e, in Ctx c) => ReadColor(e, c);
        // Arrays of more than one dimension fall through to the IEnumerable refusal below.
        if (t.IsArray && t.GetArrayRank() == 1) return MakeArray(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return MakeList(t, t.GetGenericArguments()[0]);
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef || typeof(IEnumerable).IsAssignableFrom(t)) return Unsupported(t);
        // An interface field takes a component that implements it.
        if (typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface) return MakeReference(t);
        if (t.IsAbstract) return Unsupported(t);
        // A class needs a public constructor without parameters, because MakeObject creates the
        // instance before filling it.
        if (t.IsValueType || (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null)) return MakeObject(t);
        return Unsupported(t);
    }

    /// <summary>
    /// Throws when used, not when made, so a component may have such a field as long as no data
    /// file sets it.
    /// </summary>
    static Converter Unsupported(Type t) =>
        (JsonElement e, in Ctx c) => throw c.Fail($"fields of type {Pretty(t)} cannot be set from a data file");

    /// <summary>
    /// Turns the runtime's "Dictionary`2" into "Dictionary&lt;String, Int32&gt;" for messages.
    /// </summary>
    static string Pretty(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Pretty))}>"
        : t.Name;

    /// <summary>
    /// A number such as 1e39 is valid JSON but reads as infinity in a float, so the finite test is
    /// needed as well.
    /// </summary>
    static float ReadFloat(JsonElement e, in Ctx c) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var v) && float.IsFinite(v) ? v : throw c.Fail($"expected a number, found {Found(e)}");

    /// <summary>
    /// Works in decimal, which holds every long exactly, so the limits are compared without
    /// rounding. 3.0 counts as whole and 2.5 does not; 300 is refused for a byte. ChangeType then
    /// gives the exact target type, not a decimal.
    /// </summary>
    static Converter Whole(Type t, decimal min, decimal max) =>
        (JsonElement e, in Ctx c) =>
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= min && d <= max)
                return System.Convert.ChangeType(d, t, System.Globalization.CultureInfo.InvariantCulture);
            throw c.Fail($"expected a whole number from {min} to {max}, found {Found(e)}");
        };

    /// <summary>
    /// Anything but an array counts as length -1 and so fails the same test as a wrong length. The
    /// shape text is only for the message.
    /// </summary>
    static float[] Floats(JsonElement e, in Ctx c, int min, int max, string shape)
    {
        int n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (n < min || n > max) throw c.Fail($"expected {shape}, found {Found(e)}");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                throw c.Fail($"expected {shape} of numbers, found {Found(item)} at [{i}]");
            i++;
        }
        return result;
    }

    /// <summary>
    /// A string must start with '#' before it is parsed as hex; an array needs three or four
    /// numbers.
    /// </summary>
    static object ReadColor(JsonElement e, in Ctx c)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString();
            if (s.StartsWith('#') && Color.TryParseHex(s, out var col)) return col;
            throw c.Fail($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Found(e)}");
        }
        if (e.ValueKind == JsonValueKind.Array)
        {
            var f = Floats(e, c, 3, 4, "a colour [r, g, b] or [r, g, b, a] from 0 to 1");
            // Without a fourth number the colour is opaque: [1, 0, 0] gives alpha 1.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw c.Fail($"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found {Found(e)}");
    }

    static Converter MakeEnum(Type t)
    {
        var names = Enum.GetNames(t);
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        string valid = string.Join(", ", names);
        object One(JsonElement e, in Ctx c)
        {
            // The exact name is looked up first because Enum.Parse alone would also take numbers
            // such as "3" and lists such as "A, B".
            if (e.ValueKind == JsonValueKind.String && Array.IndexOf(names, e.GetString()) >= 0) return Enum.Parse(t, e.GetString(), ignoreCase: false);
            throw c.Fail($"expected one of {valid} for {t.Name}, found {Found(e)}");
        }
        return (JsonElement e, in Ctx c) =>
        {
            // For a [Flags] enum the names in an array are combined: values 1 and 4 give 5, and an
            // empty array gives 0. A single name works as well, through the last line.
            if (flags && e.ValueKind == JsonValueKind.Array)
            {
                ulong bits = 0;
                foreach (var item in e.EnumerateArray()) bits |= System.Convert.ToUInt64(One(item, c), System.Globalization.CultureInfo.InvariantCulture);
                return Enum.ToObject(t, bits);
            }
            return One(e, c);
        };
    }

    static Converter MakeArray(Type element)
    {
        return (JsonElement e, in Ctx c) =>
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Array) throw c.Fail($"expected an array, found {Found(e)}");
            var conv = ConverterFor(element);
            var arr = Array.CreateInstance(element, e.GetArrayLength());
            int i = 0;
            // Each item is converted with its index added to the path, so an error names the item
            // and not just the array.
            foreach (var item in e.EnumerateArray()) { arr.SetValue(conv(item, c.With(c.Path.Item(i))), i); i++; }
            return arr;
        };
    }

    static Converter MakeList(Type listType, Type element)
    {
        return (JsonElement e, in Ctx c) =>
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Array) throw c.Fail($"expected an array, found {Found(e)}");
            var conv = ConverterFor(element);
            // The number is a capacity, not a size: the list starts empty and the items are added
            // below.
            var list = (IList)Activator.CreateInstance(listType, e.GetArrayLength())!;
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(conv(item, c.With(c.Path.Item(i++))));
            return list;
        };
    }

    static Converter MakeObject(Type t)
    {
        // A shared instance would make every copy of a unit change together; [Serializable] classes are copied per instance.
        bool copied = t.IsValueType || t.IsDefined(typeof(SerializableAttribute), false);
        return (JsonElement e, in Ctx c) =>
        {
            // Tested before anything else, so even null is refused for such a class. The failure
            // comes only when a file sets the field.
            if (!copied) throw c.Fail($"{t.Name} is a class without [Serializable], so every copy of the template would share one instance; mark it [Serializable] or make it a struct");
            if (e.ValueKind == JsonValueKind.Null)
                return t.IsValueType ? throw c.Fail($"{t.Name} is a struct and cannot be null") : null;
            if (e.ValueKind != JsonValueKind.Object) throw c.Fail($"expected an object with the fields of {t.Name}, found {Found(e)}");
            // A struct is held boxed here, so the setters all change this one box, which is then
            // returned. Members the file leaves out keep what construction gave them.
            var instance = Activator.CreateInstance(t)!;
            var members = TemplateMembers.Of(t);
            foreach (var p in e.EnumerateObject())
            {
                var sub = c.With(c.Path.Member(p.Name));
                SetMember(instance, Find(members, t, p.Name, sub), p.Value, sub);
            }
            return instance;
        };
    }

    static Converter MakeReference(Type t)
    {
        return (JsonElement e, in Ctx c) =>
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            // Exactly one property is accepted. A second one, an unknown name or a value that is
            // not a string sets kind back to null, and {} never sets it, so all of these end in
            // the error below.
            string kind = null, path = null;
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    if (kind != null || p.Name is not ("ref" or "template") || p.Value.ValueKind != JsonValueKind.String) { kind = null; break; }
                    kind = p.Name;
                    path = p.Value.GetString();
                }
            }
            if (kind == null)
                throw c.Fail($"expected {{\"ref\": \"path/in/this/template\"}} or {{\"template\": \"path/of/template\"}}, found {Found(e)}");

            GameObject go;
            string what;
            if (kind == "ref")
            {
                // Taken from the context and not captured, since this converter is reused by later
                // builders with other roots.
                var root = c.Builder._root;
                go = path.Length == 0 ? root : root.transform.Find(path)?.gameObject;
                if (go == null) throw c.Fail($"no object '{path}' in this template (paths start below the root, e.g. \"Torso/LeftArm\"; \"\" is the root)");
                what = path.Length == 0 ? "the root" : $"object '{path}'";
            }
            else
            {
                // In a circle of templates this can be one whose fields are not all set yet. Its
                // objects and components do exist by then, so the component lookup below still
                // works. The loader gives null for a badly formed path as well as for a missing
                // file.
                go = c.Builder._loadTemplate(path);
                if (go == null) throw c.Fail($"no template '{path}' (looked for {path}.json in the content folder)");
                what = $"template '{path}'";
            }
            if (t == typeof(GameObject) || t == typeof(EngineObject)) return go;
            if (t == typeof(Transform)) return go.transform;
            // Looks on the named object only through its own GetComponent; a missing component is
            // an error here, so a reference is never quietly left null.
            return go.GetComponent(t) ?? throw c.Fail($"{what} has no {t.Name} component");
        };
    }
}
