/*
 * Reads template JSON into plain definition trees and lays an extending file over its base, before
 * any engine object exists. Parse checks the structure of one file and reports the path it
 * extends; Resources loads that base, clones its definition and has Merge change the clone in
 * place. Values stay raw JSON tagged with file and position, because their target types only
 * matter to TemplateBuilder, which converts them later. Component types are resolved while
 * parsing, since Merge matches components by type.
 */
using System.Text.Json;

namespace Brawlfield.Engine;

/// <summary>A value from a data file, with the file it came from (after merging, a tree mixes values of several files).</summary>
internal readonly record struct Sourced(JsonElement Value, string File, int Line = 0, int Column = 0);

/// <summary>One object of a template as read from its files, before any engine object exists.</summary>
internal sealed class ObjectDef
{
    /// <summary>
    /// Null only for a root that names none; Resources.Definition then uses the last part of the
    /// path, "Axe" for "units/Viking/Axe". A child must have a name.
    /// </summary>
    public string Name;
    public string File;
    /// <summary>tag, layer, active, position, rotation, scale.</summary>
    public List<KeyValuePair<string, Sourced>> Props = new();
    /// <summary>
    /// Order counts: Index picks by position among components of one type, and TemplateBuilder
    /// creates them in this order.
    /// </summary>
    public List<ComponentDef> Components = new();
    public List<ObjectDef> Children = new();
    /// <summary>
    /// On a child in an extending file, tells Merge to take the object of that name out of the
    /// base.
    /// </summary>
    public bool Remove;

    /// <summary>
    /// Copies the lists, components and children all the way down, because Resources caches merged
    /// definitions and Merge changes its target in place. With shared lists, one unit's changes
    /// would leak into its base and into every other template extending it. The entries themselves
    /// are immutable and can be shared.
    /// </summary>
    public ObjectDef Clone() => new()
    {
        Name = Name,
        File = File,
        Props = new(Props),
        Components = Components.Select(c => c.Clone()).ToList(),
        Children = Children.Select(c => c.Clone()).ToList(),
        Remove = Remove,
    };
}

internal sealed class ComponentDef
{
    public string TypeName;
    /// <summary>
    /// Resolved from TypeName while parsing. Merge compares this and not the written name.
    /// </summary>
    public Type Type;
    /// <summary>
    /// The file that introduced the component. It stays the same when an extending file overrides
    /// some fields, whose entries carry their own file.
    /// </summary>
    public string File;
    /// <summary>
    /// Picks among the base's components of the same type, counting from 0; null means the first.
    /// </summary>
    public int? Index;
    public bool Remove;
    /// <summary>Field values in file order.</summary>
    public List<KeyValuePair<string, Sourced>> Fields = new();

    public ComponentDef Clone() => new() { TypeName = TypeName, Type = Type, File = File, Index = Index, Remove = Remove, Fields = new(Fields) };
}

/// <summary>Reads template files into <see cref="ObjectDef"/> trees and merges a file onto the template it extends.</summary>
internal static class TemplateReader
{
    internal static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "remove"];
    /// <summary>
    /// Must agree with the cases in TemplateBuilder.BuildObject: a key added only here would be
    /// accepted and then do nothing.
    /// </summary>
    static readonly HashSet<string> PropKeys = ["tag", "layer", "active", "position", "rotation", "scale"];

    /// <summary>Parses one file. <paramref name="extends"/> is the template it builds on, or null.</summary>
    internal static ObjectDef Parse(byte[] bytes, string file, out string extends)
    {
        var doc = ContentReader.ParseJson(bytes, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw Err(doc, "", "", $"a template is a JSON object, found {Describe(root)}");
        extends = null;
        if (root.TryGetProperty("extends", out var ext))
        {
            // Only the kind of value is checked here; whether the path is well formed and the file
            // exists is checked by Resources.Definition.
            if (ext.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(ext.GetString()))
                throw Err(doc, "extends", "(root)", $"'extends' must be a template path such as \"bodies/Humanoid\", found {Describe(ext)}");
            extends = ext.GetString();
        }
        // The overlay flag goes down the whole tree, since 'remove' and 'index' make sense at any
        // depth, but only over a base.
        return ParseObject(root, doc, "", "", isRoot: true, overlay: extends != null);
    }

    /// <summary>
    /// Two paths run side by side: json locates the element in the file, as in
    /// "children[0].components[1]", and gives line and column; path is made of object names, as in
    /// "Torso/LeftArm", and is what messages show.
    /// </summary>
    static ObjectDef ParseObject(JsonElement e, ContentDocument doc, string json, string path, bool isRoot, bool overlay)
    {
        string file = doc.File;
        var def = new ObjectDef { File = file };
        string place = Place(path);
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // Already read by Parse, so it is passed over here.
                case "extends" when isRoot:
                    break;
                case "extends":
                    throw Err(doc, Json(json, p.Name), place, "'extends' is only allowed at the top of a file");
                case "name":
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                        throw Err(doc, Json(json, p.Name), place, $"'name' must be a non-empty string, found {Describe(v)}");
                    def.Name = v.GetString();
                    // With a slash allowed, an object named "A/B" could not be told from B under
                    // A.
                    if (def.Name.Contains('/')) throw Err(doc, Json(json, p.Name), place, $"object name '{def.Name}' contains '/', which separates names in paths");
                    break;
                case "remove":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw Err(doc, Json(json, p.Name), place, $"'remove' must be true or false, found {Describe(v)}");
                    def.Remove = v.GetBoolean();
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Err(doc, Json(json, p.Name), place, $"'components' must be an array, found {Describe(v)}");
                    int i = 0;
                    foreach (var c in v.EnumerateArray()) { def.Components.Add(ParseComponent(c, doc, $"{Json(json, "components")}[{i}]", place, i, overlay)); i++; }
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Err(doc, Json(json, p.Name), place, $"'children' must be an array, found {Describe(v)}");
                    int n = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object)
                            throw Err(doc, Json(json, p.Name), place, $"children[{n}] must be an object, found {Describe(c)}");
                        // The name is read ahead of the rest because the child's path is needed
                        // for errors inside it, wherever "name" stands among its keys.
                        string childName = c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString() : null;
                        if (string.IsNullOrEmpty(childName))
                            throw Err(doc, Json(json, p.Name), place, $"children[{n}] needs a \"name\" (names are how references and extending files find objects)");
                        def.Children.Add(ParseObject(c, doc, $"{Json(json, "children")}[{n}]", path.Length == 0 ? childName : path + "/" + childName, isRoot: false, overlay));
                        n++;
                    }
                    break;
                default:
                    // A misspelt key such as "postion" stops the load and is not silently ignored.
                    if (!PropKeys.Contains(p.Name))
                        throw Err(doc, Json(json, p.Name), place, $"unknown property '{p.Name}' (an object has {string.Join(", ", ObjectKeys)})");
                    // Kept raw: whether "layer" really holds a number is found out only in
                    // TemplateBuilder.
                    def.Props.Add(new(p.Name, At(v, doc, Json(json, p.Name))));
                    break;
            }
        }
        // Only true is refused; "remove": false is harmless in a file that extends nothing.
        if (def.Remove && !overlay) throw Err(doc, json, place, "'remove' only makes sense in a file that extends another");
        return def;
    }

    static ComponentDef ParseComponent(JsonElement e, ContentDocument doc, string json, string objectPlace, int position, bool overlay)
    {
        string file = doc.File;
        if (e.ValueKind != JsonValueKind.Object)
            throw Err(doc, json, objectPlace, $"components[{position}] must be an object, found {Describe(e)}");
        // Looked up before the loop, because the type may come after other keys and errors about
        // those name it.
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(typeEl.GetString()))
            throw Err(doc, json, objectPlace, $"components[{position}] needs a \"type\" naming a component class");
        var def = new ComponentDef { TypeName = typeEl.GetString(), File = file };
        string place = $"{objectPlace}, component {def.TypeName}";
        def.Type = ComponentTypes.Find(def.TypeName, out var problem) ?? throw Err(doc, Json(json, "type"), place, problem);
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "type": break;
                case "index":
                    if (!overlay) throw Err(doc, Json(json, p.Name), place, "'index' picks a component of the template being extended; this file extends nothing");
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int index) || index < 0)
                        throw Err(doc, Json(json, p.Name), place, $"'index' must be a whole number from 0, found {Describe(v)}");
                    def.Index = index;
                    break;
                case "remove":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw Err(doc, Json(json, p.Name), place, $"'remove' must be true or false, found {Describe(v)}");
                    if (!overlay && v.GetBoolean()) throw Err(doc, Json(json, p.Name), place, "'remove' only makes sense in a file that extends another");
                    def.Remove = v.GetBoolean();
                    break;
                default:
                    // Any other key counts as a field, and whether the type has it is checked by
                    // TemplateBuilder. A member called "type", "index" or "remove" therefore
                    // cannot be set from a file.
                    def.Fields.Add(new(p.Name, At(v, doc, Json(json, p.Name))));
                    break;
            }
        }
        return def;
    }

    /// <summary>Lays <paramref name="overlay"/> (a file that extends) onto <paramref name="target"/> (a copy of the merged base).</summary>
    internal static void Merge(ObjectDef target, ObjectDef overlay, string path)
    {
        // A property is replaced whole, along with its source; a position is never merged axis by
        // axis.
        foreach (var p in overlay.Props) Set(target.Props, p.Key, p.Value);
        string place = Place(path);

        foreach (var c in overlay.Components)
        {
            // Worked out afresh for each entry, so earlier entries count. If the base has two of a
            // type and the first entry removes index 0, the other one is now index 0 and index 1
            // fails. Two entries of a type the base lacks give one component: the first is added
            // and the second changes it.
            var sameType = target.Components.Where(x => x.Type == c.Type).ToList();
            string compPlace = $"{place}, component {c.TypeName}";
            ComponentDef match;
            if (c.Index is int index)
            {
                if (index >= sameType.Count)
                    throw new ContentException(c.File, compPlace, $"'index' {index} picks a {c.TypeName} the extended template does not have (it has {sameType.Count})");
                match = sameType[index];
            }
            else match = sameType.FirstOrDefault();

            if (c.Remove)
            {
                if (match == null) throw new ContentException(c.File, compPlace, $"there is no {c.TypeName} here to remove");
                target.Components.Remove(match);
            }
            else if (match != null)
            {
                // Only the fields named in the overlay change; the rest keep the base's values.
                foreach (var f in c.Fields) Set(match.Fields, f.Key, f.Value);
            }
            else
            {
                var added = c.Clone();
                added.Index = null;
                target.Components.Add(added);
            }
        }

        foreach (var child in overlay.Children)
        {
            string childPath = path.Length == 0 ? child.Name : path + "/" + child.Name;
            // Children are matched by name, and the first match is taken if the base has several.
            var match = target.Children.FirstOrDefault(x => x.Name == child.Name);
            if (child.Remove)
            {
                if (match == null) throw new ContentException(child.File, Place(childPath), $"there is no object '{child.Name}' here to remove");
                target.Children.Remove(match);
            }
            else if (match != null) Merge(match, child, childPath);
            else
            {
                // Checked before adding: Merge never looks inside a newly added object, so a
                // 'remove' or 'index' there would otherwise have no effect and no error.
                CheckNew(child, childPath);
                target.Children.Add(child.Clone());
            }
        }
    }

    /// <summary>A new object brought in by an extending file has nothing of the base to remove or pick.</summary>
    static void CheckNew(ObjectDef def, string path)
    {
        foreach (var c in def.Components)
        {
            if (c.Remove) throw new ContentException(c.File, $"{Place(path)}, component {c.TypeName}", $"there is no {c.TypeName} here to remove");
            if (c.Index != null) throw new ContentException(c.File, $"{Place(path)}, component {c.TypeName}", $"'index' picks a component of the extended template, which has no object '{path}'");
        }
        // An object's own remove flag is tested by whoever calls: Merge for the topmost new
        // object, this loop for those below it.
        foreach (var child in def.Children)
        {
            string childPath = path + "/" + child.Name;
            if (child.Remove) throw new ContentException(child.File, Place(childPath), $"there is no object '{child.Name}' here to remove");
            CheckNew(child, childPath);
        }
    }

    /// <summary>
    /// Replaces in place or adds at the end, so the base's order holds. Speed and health overlaid
    /// with health and armour give speed, the new health, then armour, and fields are set in that
    /// order.
    /// </summary>
    static void Set(List<KeyValuePair<string, Sourced>> list, string key, Sourced value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Key == key) { list[i] = new(key, value); return; }
        list.Add(new(key, value));
    }

    /// <summary>
    /// Gives "name" at the root and "children[0].name" below it; callers add the index in brackets
    /// themselves.
    /// </summary>
    static string Json(string path, string key) => path.Length == 0 ? key : path + "." + key;

    static ContentException Err(ContentDocument doc, string json, string place, string reason)
    {
        var (line, column) = doc.PositionOf(json);
        return new ContentException(doc.File, line, column, place, reason);
    }

    /// <summary>
    /// The position is looked up now because later stages hold only the value and no longer the
    /// document it can be looked up in.
    /// </summary>
    static Sourced At(JsonElement v, ContentDocument doc, string json)
    {
        var (line, column) = doc.PositionOf(json);
        return new Sourced(v, doc.File, line, column);
    }

    /// <summary>
    /// Shared with TemplateBuilder, so reading, merging and building name an object in the same
    /// words.
    /// </summary>
    internal static string Place(string objectPath) => objectPath.Length == 0 ? "object (root)" : $"object '{objectPath}'";

    internal static string Describe(JsonElement e) => ContentNode.Describe(e);
}
