/*
 * Writes JSON template files into a temporary content folder, loads them through the static
 * Resources class and checks the resulting object trees or the error. Write creates a file under
 * the name that R.Load later takes, so a test writes its files, including those they refer to,
 * before it loads. WriteBodies supplies a base template and one extending it, for the tests of
 * inheritance. Broken files are driven from a table that gives the file, place and reason the
 * message must name. Further tests cover caching, listing, bounds, colours and the search for the
 * content folder.
 */
using System.Numerics;
using Brawlfield.Engine;
using R = Brawlfield.Engine.Resources;

namespace Brawlfield.Engine.Tests.Resources;

public class ResourcesTests : EngineTest
{
    /// <summary>
    /// The folder that load paths are relative to. It lies under the test's data folder, apart from
    /// the game's real content.
    /// </summary>
    readonly string _content;

    /// <summary>
    /// ContentRoot is static, so it has to be pointed at this test's folder before anything is
    /// loaded.
    /// </summary>
    public ResourcesTests()
    {
        _content = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(_content);
        R.ContentRoot = _content;
    }

    /// <summary>
    /// Takes a path as R.Load does, with slashes and without ".json", and creates the folders in
    /// between. A second call with the same path replaces the file.
    /// </summary>
    void Write(string path, string json)
    {
        var file = Path.Combine(_content, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// One unit with a value for each kind of field the loader reads. The references name objects
    /// written further down, under "children", so they can be resolved only once the tree is known.
    /// The two sword fields hold the same path on purpose: the type of the field decides whether it
    /// receives the object or its component.
    /// </summary>
    const string Knight = """
    {
      // Comments and trailing commas are fine in content files.
      "tag": "Unit", "layer": 8,
      "position": [0, 1, 0], "rotation": [0, 90, 0], "scale": 2,
      "components": [
        { "type": "TplUnit", "health": 120, "speed": 3.5, "weight": 80.25, "isHero": true, "title": "Sir", "optional": 5,
          "kind": "Ranged", "traits": ["Heavy", "Armored"],
          "size": [4, 5], "offset": [1, 2, 3], "extra": [1, 2, 3, 4], "aim": [0, 90, 0],
          "color": "#FF8000", "tint": [0.5, 0.25, 1, 0.5],
          "levels": [1, 2, 3], "names": ["a", "b"], "points": [[1, 0, 0], [0, 1, 0]],
          "stats": { "speed": 1.5, "kind": "Magic" }, "range": { "min": 1, "max": 4 }, "phases": [{ "hp": 1 }, { "hp": 2 }],
          "head": { "ref": "Torso/Head" },
          "weaponObject": { "ref": "Torso/RightArm/Sword" }, "weapon": { "ref": "Torso/RightArm/Sword" },
          "hands": [{ "ref": "Torso/LeftArm" }, { "ref": "Torso/RightArm" }],
          "projectile": { "template": "weapons/Arrow" }, "spareWeapon": { "template": "weapons/Arrow" },
          "Stamina": 7.5, "enabled": false },
      ],
      "children": [
        { "name": "Torso", "components": [{ "type": "TplLimb", "mass": 5 }],
          "children": [
            { "name": "Head", "position": [0, 0.5, 0], "components": [{ "type": "TplLimb" }] },
            { "name": "LeftArm", "active": false },
            { "name": "RightArm", "children": [{ "name": "Sword", "components": [{ "type": "TplWeapon", "damage": 12.5, "label": "Steel" }] }] },
          ] },
      ],
    }
    """;

    /// <summary>
    /// Checks the template first and then a live copy of it, since the copy must get its own values
    /// and inner references while templates it merely refers to stay shared.
    /// </summary>
    [Fact]
    public void LoadsATemplateTreeWithEveryKindOfValueAndInstantiatesIt()
    {
        Write("units/Knight", Knight);
        // The knight names this template in two fields, and a reference to a template that does
        // not exist makes the load fail.
        Write("weapons/Arrow", """{ "components": [{ "type": "TplWeapon", "damage": 3 }] }""");
        // A static counter, zeroed so that the counts below belong to this test alone.
        TplUnit.Awakened = 0;

        var t = R.Load("units/Knight");
        Assert.Same(t, R.Load("units/Knight"));
        Assert.True(t.IsTemplate);
        // The file gives no name at the top, so the object takes the last part of its path.
        Assert.Equal(("Knight", "Unit", 8), (t.name, t.tag, t.layer));
        Assert.Equal(new Vector3(0, 1, 0), t.transform.localPosition);
        // Compared to three decimals, because the angle is stored as a rotation and converted
        // back.
        Assert.Equal(90f, t.transform.localEulerAngles.Y, 3);
        // A single number scales the three axes alike.
        Assert.Equal(new Vector3(2), t.transform.localScale);

        // The typed load finds the component on the same cached template and does not build a
        // second tree.
        var u = R.Load<TplUnit>("units/Knight");
        Assert.Same(t.GetComponent<TplUnit>(), u);
        Assert.Equal((120, 3.5f, 80.25, true, "Sir", (int?)5), (u.health, u.speed, u.weight, u.isHero, u.title, u.optional));
        // A flags field takes a list of names and joins them with a bitwise or.
        Assert.Equal((TplKind.Ranged, TplTraits.Heavy | TplTraits.Armored), (u.kind, u.traits));
        Assert.Equal((new Vector2(4, 5), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (u.size, u.offset, u.extra));
        // The file gives "aim" as angles in degrees; a quarter turn about Y is 90 degrees away
        // from no rotation.
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, u.aim), 3);
        Assert.Equal(Color.FromBytes(255, 128, 0), u.color);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.5f), u.tint);
        Assert.Equal([1, 2, 3], u.levels);
        Assert.Equal(["a", "b"], u.names);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], u.points);
        Assert.Equal((1, 1.5f, TplKind.Magic), (u.stats.hp, u.stats.speed, u.stats.kind)); // unset fields keep their defaults
        Assert.Equal((1f, 4f), (u.range.min, u.range.max));
        Assert.Equal([1, 2], u.phases.Select(p => p.hp));
        Assert.Equal(7.5f, u.Stamina);
        Assert.False(u.enabled);
        Assert.Same(t.transform.Find("Torso/Head"), u.head);
        Assert.Same(t.transform.Find("Torso/RightArm/Sword").GetComponent<TplWeapon>(), u.weapon);
        Assert.Equal(12.5f, u.weapon.damage);
        // Here the template's root object is stored, while the next field, given the same path,
        // receives the weapon component on it.
        Assert.Same(R.Load("weapons/Arrow"), u.projectile);
        Assert.Equal(3f, u.spareWeapon.damage);
        Assert.False(t.transform.Find("Torso/LeftArm").gameObject.activeSelf);
        Assert.Equal(0, TplUnit.Awakened); // templates never wake

        var copy = EngineObject.Instantiate(t);
        var cu = copy.GetComponent<TplUnit>();
        Assert.Equal("Knight(Clone)", copy.name);
        Assert.False(copy.IsTemplate);
        // The template has one TplUnit, so exactly one wakes with the copy.
        Assert.Equal(1, TplUnit.Awakened);
        Assert.Equal((120, "Sir", TplTraits.Heavy | TplTraits.Armored), (cu.health, cu.title, cu.traits));
        // References inside the tree point into the copy; references to other templates stay.
        Assert.Same(copy.transform.Find("Torso/Head"), cu.head);
        Assert.Same(copy.transform.Find("Torso/RightArm/Sword").gameObject, cu.weaponObject);
        Assert.Same(cu.weaponObject.GetComponent<TplWeapon>(), cu.weapon);
        Assert.Equal([copy.transform.Find("Torso/LeftArm"), copy.transform.Find("Torso/RightArm")], cu.hands);
        Assert.Same(R.Load("weapons/Arrow"), cu.projectile);
        // A nested settings object is copied as well; were it shared, changing one unit's stats
        // would change the template and later copies.
        Assert.NotSame(u.stats, cu.stats);
        Assert.False(copy.transform.Find("Torso/LeftArm").gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Two links of an inheritance chain, Base and then Humanoid, on which the tests put a third
    /// file. Their limb counts, masses and child names are repeated in the expectations, so change
    /// them together.
    /// </summary>
    void WriteBodies()
    {
        // The root carries two limbs so that an extending file has to say which one it means.
        Write("bodies/Base", """
        { "tag": "Body",
          "components": [ { "type": "TplUnit", "health": 100, "speed": 1, "title": "base" },
                          { "type": "TplLimb", "mass": 1 }, { "type": "TplLimb", "mass": 2 } ],
          "children": [ { "name": "Torso", "components": [{ "type": "TplLimb", "mass": 5 }],
                          "children": [{ "name": "Head" }, { "name": "Tail" }] },
                        { "name": "Shadow" } ] }
        """);
        // "index" counts from 0 among components of one type, so 1 changes the second limb's mass
        // from 2 to 3. Children are matched by name: Torso is merged, losing Tail and gaining
        // LeftArm, and Shadow goes.
        Write("bodies/Humanoid", """
        { "extends": "bodies/Base",
          "components": [ { "type": "TplUnit", "speed": 2 }, { "type": "TplLimb", "index": 1, "mass": 3 } ],
          "children": [ { "name": "Torso", "children": [{ "name": "Tail", "remove": true }, { "name": "LeftArm" }] },
                        { "name": "Shadow", "remove": true } ] }
        """);
    }

    static string[] Children(Transform t) => t.Children.Select(c => c.gameObject.name).ToArray();
    /// <summary>
    /// Reads the limbs on the object itself, not on its children, in component order; that order is
    /// what "index" refers to.
    /// </summary>
    static float[] Masses(GameObject go) => go.GetComponents<TplLimb>().Select(l => l.mass).ToArray();

    [Fact]
    public void ExtendingFilesOverrideAddAndRemoveAlongAChain()
    {
        WriteBodies();
        // Removing a TplLimb without an "index" drops the first one. The reference to Torso/Head
        // names an object that comes from Base, two files down the chain.
        Write("units/Viking/Axe", """
        { "extends": "bodies/Humanoid", "layer": 9,
          "components": [ { "type": "TplUnit", "title": "Axe", "head": { "ref": "Torso/Head" } },
                          { "type": "TplLimb", "remove": true },
                          { "type": "TplWeapon", "damage": 9 } ],
          "children": [ { "name": "Torso", "position": [0, 2, 0],
                          "children": [{ "name": "Head", "components": [{ "type": "TplLimb", "mass": 0.5 }] }] } ] }
        """);

        var axe = R.Load("units/Viking/Axe");
        // The name comes from this file's path, the tag from Base through Humanoid, and the layer
        // from this file.
        Assert.Equal(("Axe", "Body", 9), (axe.name, axe.tag, axe.layer));
        var unit = axe.GetComponent<TplUnit>();
        // One value from each link: health from Base, speed from Humanoid and title from Axe.
        Assert.Equal((100, 2f, "Axe"), (unit.health, unit.speed, unit.title));
        Assert.Equal([3f], Masses(axe)); // base [1, 2] → Humanoid sets the second to 3 → Axe drops the first
        Assert.Equal(9f, axe.GetComponent<TplWeapon>().damage);
        // Humanoid removed Shadow, and a file further along the chain does not bring it back.
        Assert.Equal(["Torso"], Children(axe.transform));
        var torso = axe.transform.Find("Torso");
        Assert.Equal(new Vector3(0, 2, 0), torso.localPosition);
        // Axe names Torso without listing components for it, so the limb from Base is kept.
        Assert.Equal([5f], Masses(torso.gameObject));
        // Children inherited from Base come first and the one Humanoid added follows.
        Assert.Equal(["Head", "LeftArm"], Children(torso));
        Assert.Equal([0.5f], Masses(torso.Find("Head").gameObject));
        Assert.Same(torso.Find("Head"), unit.head);

        // The files extended are whole templates of their own, untouched by the merge.
        var humanoid = R.Load("bodies/Humanoid");
        Assert.Equal("Humanoid", humanoid.name);
        // Still two limbs: Axe's removal worked on its own merged result and not on the cached
        // Humanoid.
        Assert.Equal([1f, 3f], Masses(humanoid));
        Assert.Equal("base", humanoid.GetComponent<TplUnit>().title);
        Assert.Equal(["Head", "LeftArm"], Children(humanoid.transform.Find("Torso")));
        var bas = R.Load("bodies/Base");
        Assert.Equal(["Torso", "Shadow"], Children(bas.transform));
        Assert.Equal(["Head", "Tail"], Children(bas.transform.Find("Torso")));
        Assert.Equal([1f, 2f], Masses(bas));
    }

    /// <summary>
    /// The file is compared exactly, while place and reason need only occur in the message's parts.
    /// A fault in an extended file names that file first and then the one extending it. In the
    /// circle row, Broken leads to B, B to C and C back to B, so the fault is reported at B, the
    /// first file met twice.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BrokenFiles => new()
    {
        // what is broken, units/Broken.json, file named, place named, reason
        { "syntax", "{ \"components\": [ }", "units/Broken.json", "", "malformed JSON" },
        { "not an object", "[1, 2]", "units/Broken.json", "", "a template is a JSON object, found an array of 2" },
        { "duplicate key", "{ \"tag\": \"a\", \"tag\": \"b\" }", "units/Broken.json", "", "the key \"tag\" appears twice" },
        { "unknown object key", "{ \"posiiton\": [0, 0, 0] }", "units/Broken.json", "object (root)", "unknown property 'posiiton'" },
        { "child without name", "{ \"children\": [{ \"tag\": \"x\" }] }", "units/Broken.json", "object (root)", "children[0] needs a \"name\"" },
        { "layer range", "{ \"children\": [{ \"name\": \"A\", \"layer\": 40 }] }", "units/Broken.json", "object 'A', property 'layer'", "layers are 0 to 31, found 40" },
        { "unknown type", "{ \"components\": [{ \"type\": \"NoSuchThing\" }] }", "units/Broken.json", "object (root), component NoSuchThing", "unknown component type 'NoSuchThing'" },
        { "transform", "{ \"components\": [{ \"type\": \"Transform\" }] }", "units/Broken.json", "component Transform", "every object has a Transform already" },
        { "ambiguous type", "{ \"components\": [{ \"type\": \"TplDup\" }] }", "units/Broken.json", "component TplDup",
            "'TplDup' is ambiguous: Brawlfield.Engine.Tests.Resources.TplDup (Brawlfield.Engine.Tests) and Brawlfield.Engine.Tests.Resources.Other.TplDup (Brawlfield.Engine.Tests)" },
        { "unknown field", "{ \"children\": [{ \"name\": \"Arm\", \"components\": [{ \"type\": \"TplWeapon\", \"damge\": 3 }] }] }", "units/Broken.json",
            "object 'Arm', component TplWeapon, field 'damge'", "TplWeapon has no field 'damge' (authored: damage, label, enabled)" },
        { "live state", Unit("\"hitsTaken\": 5"), "units/Broken.json", "object (root), component TplUnit, field 'hitsTaken'",
            "'hitsTaken' is live state, not authored: the game sets it while running, a template may not (authored: " },
        { "the object's tag", Unit("\"tag\": \"Unit\""), "units/Broken.json", "field 'tag'", "'tag' is the object's tag; set \"tag\" on the object" },
        { "at the bound", Unit("\"reach\": 0"), "units/Broken.json", "field 'reach'", "0 is out of bounds: it must be more than 0 and at most 100" },
        { "above the bound", Unit("\"reach\": 9.3e18"), "units/Broken.json", "field 'reach'", "9.3E+18 is out of bounds: it must be more than 0 and at most 100" },
        { "vector component", Unit("\"anchor\": [0, -10.5, 0]"), "units/Broken.json", "field 'anchor'",
            "y is -10.5, out of bounds: each component must be within ±10, found [0, -10.5, 0]" },
        { "list item bound", Unit("\"ranks\": [1, 6]"), "units/Broken.json", "field 'ranks[1]'", "6 is out of bounds: it must be from 0 to 5" },
        { "far position", "{ \"children\": [{ \"name\": \"A\", \"position\": [9.3e18, 0, 0] }] }", "units/Broken.json", "object 'A', property 'position'",
            "x is 9.3E+18, out of bounds: each component must be within ±10000" },
        { "huge scale", "{ \"scale\": [1, 2000, 1] }", "units/Broken.json", "object (root), property 'scale'", "y is 2000, out of bounds: each component must be within ±1000" },
        { "wound-up rotation", "{ \"rotation\": [0, 9.3e18, 0] }", "units/Broken.json", "object (root), property 'rotation'", "y is 9.3E+18, out of bounds: each component must be within ±360" },
        { "zero scale", "{ \"children\": [{ \"name\": \"A\", \"scale\": 0 }] }", "units/Broken.json", "object 'A', property 'scale'", "a scale of 0 flattens the object" },
        { "string for number", Unit("\"speed\": \"ten\""), "units/Broken.json", "component TplUnit, field 'speed'", "expected a number, found string \"ten\"" },
        { "fraction for int", Unit("\"health\": 1.5"), "units/Broken.json", "field 'health'", "expected a whole number from -2147483648 to 2147483647, found number 1.5" },
        { "vector length", Unit("\"offset\": [1, 2]"), "units/Broken.json", "field 'offset'", "expected [x, y, z], found an array of 2" },
        { "list item", Unit("\"points\": [[1, 0, 0], [0, \"x\", 0]]"), "units/Broken.json", "field 'points[1]'", "found string \"x\" at [1]" },
        { "nested field", Unit("\"phases\": [{ \"hp\": 1 }, { \"hpp\": 2 }]"), "units/Broken.json", "field 'phases[1].hpp'", "TplStats has no field 'hpp'" },
        { "enum name", Unit("\"kind\": \"melee\""), "units/Broken.json", "field 'kind'", "expected one of Melee, Ranged, Magic for TplKind, found string \"melee\"" },
        { "flag name", Unit("\"traits\": [\"Heavy\", \"Slow\"]"), "units/Broken.json", "field 'traits'", "expected one of None, Heavy, Fast, Armored" },
        { "colour", Unit("\"color\": \"orange\""), "units/Broken.json", "field 'color'", "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found string \"orange\"" },
        { "ref shape", Unit("\"head\": \"Torso\""), "units/Broken.json", "field 'head'", "expected {\"ref\": \"path/in/this/template\"}" },
        { "ref path", Unit("\"head\": { \"ref\": \"Torso/Nope\" }"), "units/Broken.json", "field 'head'", "no object 'Torso/Nope' in this template" },
        { "ref component", Unit("\"weapon\": { \"ref\": \"\" }"), "units/Broken.json", "field 'weapon'", "the root has no TplWeapon component" },
        { "template ref", Unit("\"projectile\": { \"template\": \"weapons/Nope\" }"), "units/Broken.json", "field 'projectile'", "no template 'weapons/Nope'" },
        { "runtime field", Unit("\"runtimeHandle\": 1"), "units/Broken.json", "field 'runtimeHandle'", "'runtimeHandle' is runtime state ([NoClone])" },
        { "read-only", Unit("\"ReadOnlyProp\": 1"), "units/Broken.json", "field 'ReadOnlyProp'", "'ReadOnlyProp' is read-only" },
        { "setter refuses", Unit("\"Armour\": -1"), "units/Broken.json", "field 'Armour'", "setting it failed: armour cannot be negative" },
        { "shared class", "{ \"components\": [{ \"type\": \"TplOdd\", \"shared\": { \"a\": 1 } }] }", "units/Broken.json", "field 'shared'", "NotCopied is a class without [Serializable]" },
        { "unsupported type", "{ \"components\": [{ \"type\": \"TplOdd\", \"table\": {} }] }", "units/Broken.json", "field 'table'", "fields of type Dictionary<String, Int32> cannot be set" },
        { "extends missing", "{ \"extends\": \"bodies/Nope\" }", "units/Broken.json", "object (root)", "extends 'bodies/Nope', but there is no bodies/Nope.json" },
        { "extends cycle", "{ \"extends\": \"loop/B\" }", "loop/B.json (extended by units/Broken.json)", "", "'extends' goes round in a circle: units/Broken → loop/B → loop/C → loop/B" },
        { "extends at a child", "{ \"children\": [{ \"name\": \"A\", \"extends\": \"bodies/Base\" }] }", "units/Broken.json", "object 'A'", "'extends' is only allowed at the top" },
        { "remove missing object", "{ \"extends\": \"bodies/Base\", \"children\": [{ \"name\": \"Wing\", \"remove\": true }] }", "units/Broken.json",
            "object 'Wing'", "there is no object 'Wing' here to remove" },
        { "remove below a new object", "{ \"extends\": \"bodies/Base\", \"children\": [{ \"name\": \"Wing\", \"children\": [{ \"name\": \"Tip\", \"remove\": true }] }] }",
            "units/Broken.json", "object 'Wing/Tip'", "there is no object 'Tip' here to remove" },
        { "remove missing component", "{ \"extends\": \"bodies/Base\", \"components\": [{ \"type\": \"TplWeapon\", \"remove\": true }] }", "units/Broken.json",
            "object (root), component TplWeapon", "there is no TplWeapon here to remove" },
        { "index out of range", "{ \"extends\": \"bodies/Base\", \"components\": [{ \"type\": \"TplLimb\", \"index\": 5, \"mass\": 1 }] }", "units/Broken.json",
            "component TplLimb", "'index' 5 picks a TplLimb the extended template does not have (it has 2)" },
        { "remove without extends", "{ \"children\": [{ \"name\": \"A\", \"remove\": true }] }", "units/Broken.json", "object 'A'", "'remove' only makes sense in a file that extends another" },
        { "fault in the base", "{ \"extends\": \"bodies/BadBase\", \"tag\": \"x\" }", "bodies/BadBase.json (extended by units/Broken.json)",
            "object 'Torso', component TplLimb, field 'mass'", "expected a number, found true" },
    };

    /// <summary>
    /// Wraps the given fields in an otherwise valid unit, so the fault under test is the one in
    /// those fields. The text must be valid JSON members without a trailing comma. The Torso child
    /// lets a path such as Torso/Nope fail at its second step. In this string form single braces
    /// are literal and double ones insert a value.
    /// </summary>
    static string Unit(string fields) =>
        $$"""{ "components": [{ "type": "TplUnit", {{fields}} }], "children": [{ "name": "Torso" }] }""";

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileThrowsNamingTheFileThePlaceAndTheReason(string what, string json, string file, string place, string reason)
    {
        // The helper files are written for each row, needed or not; the broken file comes last and
        // is the one loaded.
        WriteBodies();
        Write("loop/B", """{ "extends": "loop/C" }""");
        Write("loop/C", """{ "extends": "loop/B" }""");
        // The mass is a truth value where a number belongs, so the fault lies in the base and not
        // in the file that extends it.
        Write("bodies/BadBase", """{ "children": [{ "name": "Torso", "components": [{ "type": "TplLimb", "mass": true }] }] }""");
        Write("units/Broken", json);

        var e = Assert.Throws<ContentException>(() => R.Load("units/Broken"));
        Assert.True(e.File == file && e.Place.Contains(place) && e.Reason.Contains(reason), $"{what}: {e.Message}");
        Assert.StartsWith(file + ": ", e.Message);
        // Still broken next time: nothing half-built was cached.
        Assert.Throws<ContentException>(() => R.Load("units/Broken"));
    }

    /// <summary>
    /// A field that is live state, unknown or read-only gets the list of settable fields in its
    /// message. The test compares the whole list, so adding or removing an authored field on
    /// TplUnit means changing it here.
    /// </summary>
    [Theory]
    [InlineData("\"hitsTaken\": 5")]     // live state
    [InlineData("\"helth\": 5")]         // misspelt
    [InlineData("\"ReadOnlyProp\": 1")]
    public void ARefusedFieldIsAnsweredWithExactlyTheAuthoredFieldsOwnFirst(string field)
    {
        Write("units/Broken", Unit(field));
        var e = Assert.Throws<ContentException>(() => R.Load("units/Broken"));
        // Cuts out the text after the last "(authored: ", drops the closing bracket and splits it
        // at the commas, leaving the bare names in the order given.
        var hint = e.Reason[(e.Reason.LastIndexOf("(authored: ", StringComparison.Ordinal) + "(authored: ".Length)..].TrimEnd(')').Split(", ");
        // TplUnit's own names are sorted without regard to case, which puts Armour between anchor
        // and color; the inherited "enabled" follows at the end. The fields hitsTaken,
        // runtimeHandle and ReadOnlyProp are missing because a file may not set them.
        Assert.Equal(["aim", "anchor", "Armour", "color", "extra", "hands", "head", "health", "isHero", "kind", "levels", "names", "offset",
            "optional", "phases", "points", "projectile", "range", "ranks", "reach", "size", "spareWeapon", "speed", "Stamina", "stats",
            "tint", "title", "traits", "weapon", "weaponObject", "weight", "enabled"], hint);
    }

    /// <summary>
    /// Limits are inclusive where the messages say "within" or "at most". The lower limit of reach
    /// is not, so it is tried only at its top, 100. Scale may be negative or as small as 0.001,
    /// though not 0.
    /// </summary>
    [Fact]
    public void ValuesOnTheirBoundsAreAccepted()
    {
        Write("units/Edge", """
        { "position": [-10000, 0, 10000], "rotation": [-360, 360, 0], "scale": [-1000, 0.001, 1000],
          "components": [{ "type": "TplUnit", "reach": 100, "anchor": [-10, 10, 0], "ranks": [0, 5] }] }
        """);
        var u = R.Load<TplUnit>("units/Edge");
        Assert.Equal((100f, new Vector3(-10, 10, 0)), (u.reach, u.anchor));
        Assert.Equal([0, 5], u.ranks);
        Assert.Equal(new Vector3(-1000, 0.001f, 1000), u.transform.localScale);
    }

    /// <summary>
    /// Two templates may hold references to one another, unlike "extends", where a circle is an
    /// error. This needs an unfinished template to be handed out during loading, and so a failed
    /// load must also drop whatever took hold of it.
    /// </summary>
    [Fact]
    public void TemplatesMayReferToEachOtherAndAFailedLoadCachesNothingThatSawIt()
    {
        Write("a/Ping", """{ "components": [{ "type": "TplUnit", "projectile": { "template": "a/Pong" } }] }""");
        Write("a/Pong", """{ "components": [{ "type": "TplUnit", "projectile": { "template": "a/Ping" } }] }""");
        var ping = R.Load("a/Ping");
        var pong = R.Load("a/Pong");
        // Identity matters here: a loader that built a second Pong for the reference would pass a
        // comparison by name.
        Assert.Same(pong, ping.GetComponent<TplUnit>().projectile);
        Assert.Same(ping, pong.GetComponent<TplUnit>().projectile);

        // Bad's field order: the reference loads Good (which points back at the unfinished Bad), then a bad value fails Bad.
        Write("b/Bad", """{ "components": [{ "type": "TplUnit", "projectile": { "template": "b/Good" }, "health": "lots" }] }""");
        // Nothing is wrong in this file itself; it can fail only through its reference to Bad.
        Write("b/Good", """{ "components": [{ "type": "TplUnit", "projectile": { "template": "b/Bad" } }] }""");
        Assert.Throws<ContentException>(() => R.Load("b/Bad"));
        // If Good had stayed cached from the first attempt, it would be returned here still
        // pointing at the discarded Bad. Loading it afresh meets Bad's fault again.
        Assert.Throws<ContentException>(() => R.Load("b/Good"));
    }

    /// <summary>
    /// Separates what is merely absent, which gives null or an empty list, from a malformed path,
    /// which is the caller's mistake and throws.
    /// </summary>
    [Fact]
    public void MissingPathsGiveNullAndFoldersListTheirTemplates()
    {
        Write("units/Viking/Axe", "{}");
        Write("units/Viking/Archer", "{}");
        Write("units/Knight", "{ \"components\": [{ \"type\": \"TplWeapon\" }] }");
        Write("levels/Level1", "{}");

        Assert.Null(R.Load("units/Nope"));
        Assert.Null(R.Load("nowhere/At/All"));
        Assert.Null(R.Load("units/viking/Axe")); // case matters
        // The file exists but holds only a TplWeapon, so the typed load has no component to
        // return.
        Assert.Null(R.Load<TplUnit>("units/Knight"));
        Assert.True(R.Exists("units/Viking/Axe"));
        Assert.False(R.Exists("units/Viking"));
        // An extension, a step up with ".." or a leading slash does not belong in a template path,
        // even where the result would name an existing file.
        Assert.Throws<ArgumentException>(() => R.Load("units/Viking/Axe.json/../Axe"));
        Assert.Throws<ArgumentException>(() => R.Load("/units/Knight"));

        // Subfolders are included and the full paths come back sorted: Archer precedes Axe
        // although it was written later. The template under levels stays out.
        Assert.Equal(["units/Knight", "units/Viking/Archer", "units/Viking/Axe"], R.List("units"));
        Assert.Equal(["Archer", "Axe"], R.LoadAll("units/Viking").Select(t => t.name));
        // Of the three templates under units only the knight has a TplWeapon; the others are left
        // out and leave no null entries.
        Assert.Single(R.LoadAll<TplWeapon>("units"));
        Assert.Empty(R.List("nothing/here"));
        var axe = R.Load("units/Viking/Axe");
        Assert.Same(axe, R.LoadAll("units/Viking")[1]);
        R.ClearCache();
        // Clearing the cache makes the next load build a new tree, so references held from before
        // no longer match it.
        Assert.NotSame(axe, R.Load("units/Viking/Axe"));
    }

    /// <summary>
    /// Six hex digits or three components mean full opacity, and hex digits may be of either case.
    /// A component of 0.5 is 127.5 of 255 and reads back as 128.
    /// </summary>
    [Theory]
    [InlineData("\"#FF8000\"", 255, 128, 0, 255)]
    [InlineData("\"#ff800080\"", 255, 128, 0, 128)]
    [InlineData("[0, 0.5, 1]", 0, 128, 255, 255)]
    [InlineData("[1, 1, 1, 0]", 255, 255, 255, 0)]
    public void ColoursAreReadFromHexOrComponents(string json, int r, int g, int b, int a)
    {
        Write("c/Tint", $$"""{ "components": [{ "type": "TplUnit", "color": {{json}} }] }""");
        var c = R.Load<TplUnit>("c/Tint").color;
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }

    [Fact]
    public void TheContentRootIsFoundAboveTheProgramUnlessSet()
    {
        Assert.Equal(_content, R.ContentRoot);
        // Null withdraws the folder set in the constructor, so the next read has to search for
        // one.
        R.ContentRoot = null;
        Assert.Equal("content", Path.GetFileName(R.ContentRoot));
        Assert.True(Directory.Exists(R.ContentRoot));
        // The folder that holds the content folder must be the program's own or one above it, so
        // its path is the start of the program's path.
        Assert.StartsWith(Path.GetDirectoryName(R.ContentRoot)!, AppContext.BaseDirectory);
    }
}
