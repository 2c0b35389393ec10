/*
 * Checks that unit records end up grouped by faction, sorted by cost and matched to their
 * catalogue kinds. The UnitClass tests build records by hand and call Initialize themselves, while
 * the registry tests read the units as soon as AddComponent or Instantiate returns, so the
 * registry has to be filled during its creation. The records are live, mutable components: a test
 * that blanks ClassName or changes DisplayName does so on the very objects the registry uses in
 * its next call.
 */
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests.Battle;

public class UnitClassTests
{
    static BaseUnitData Record(string name, int cost)
    {
        var data = GameObject.CreateTemplate(name).AddComponent<BaseUnitData>();
        data.DisplayName = name;
        data.Cost = cost;
        return data;
    }

    [Fact]
    public void SortsByCostKeepingTheAuthoredOrderOfEqualCosts()
    {
        // Enough records that an unstable sort would show (small arrays get insertion-sorted).
        var authored = Enumerable.Range(0, 60).Select(i => Record($"K{i}", (i * 7) % 4 * 100)).ToArray();
        var unitClass = new UnitClass("Viking", authored);
        unitClass.Initialize();
        // The costs run 0, 300, 200, 100 and repeat, so 15 records share each value. With the
        // index as second key only one order is valid: K0, K4, K8 and so on, then the 100s from
        // K3.
        var expected = authored.Select((r, i) => (r, i)).OrderBy(p => p.r.Cost).ThenBy(p => p.i).Select(p => p.r.DisplayName);
        Assert.Equal(expected, unitClass.units.Select(u => u.DisplayName));
    }

    [Fact]
    public void EmptySlotsAreDroppedAndLogged()
    {
        Log.Clear();
        var unitClass = new UnitClass("Plunko", [Record("B", 200), null, Record("A", 100)]);
        unitClass.Initialize();
        Assert.Equal(["A", "B"], unitClass.units.Select(u => u.DisplayName));
        // The warning names the slot as authored, counted from zero: B is 0 and the gap is 1,
        // whatever place the records take after sorting.
        Assert.True(Log.Contains("Unit class 'Plunko': unit slot 1 is empty and was dropped", LogLevel.Warning));
    }
}

public class ResourcesManagerTests : GameTest
{
    static ResourcesManager CreateRegistry() => new GameObject("Resources").AddComponent<ResourcesManager>();

    [Fact]
    public void RegistryHoldsEveryFactionInLoadingOrderSortedByCost()
    {
        var registry = CreateRegistry();
        Assert.Same(registry, ResourcesManager.instance);
        Assert.Equal(registry.catalog.Factions.Select(f => f.Key), registry.units.Select(u => u.name));
        foreach (var unitClass in registry.units)
        {
            var faction = registry.catalog.FactionByKey(unitClass.name);
            Assert.Equal(faction.Kinds.Count, unitClass.units.Length);
            var expected = faction.Kinds.Select((k, i) => (k, i)).OrderBy(p => p.k.Cost).ThenBy(p => p.i).Select(p => p.k.DisplayName);
            Assert.Equal(expected, unitClass.units.Select(u => u.DisplayName));
        }
        // The picker's first button is the cheapest Viking kind.
        var cheapestViking = registry.catalog.FactionByKey("Viking").Kinds.MinBy(k => k.Cost);
        // MinBy returns the first of several equal minima, which agrees with the tie rule;
        // units[0] relies on Viking being the first faction loaded.
        Assert.Equal(cheapestViking.DisplayName, registry.units[0].units[0].DisplayName);
    }

    [Fact]
    public void EveryKindHasARecordWithItsCataloguedValues()
    {
        var registry = CreateRegistry();
        foreach (var id in Enum.GetValues<UnitID>())
        {
            var kind = registry.catalog.Get(id);
            var data = registry.GetUnitData(id);
            Assert.NotNull(data);
            Assert.Equal((kind.DisplayName, kind.FactionKey, kind.Cost, kind.Health, kind.Speed, kind.AttackSpeed),
                         (data.DisplayName, data.ClassName, data.Cost, data.health, data.speed, data.attackSpeed));
            Assert.Equal(kind.DisplayName, data.gameObject.name);
        }
    }

    [Fact]
    public void FactionUnitsComeInCostOrderWithTheirKinds()
    {
        var registry = CreateRegistry();
        // ClassName is already filled at creation, so it is blanked here: the names found below
        // must have been written by GetFactionUnits.
        foreach (var unitClass in registry.units) foreach (var u in unitClass.units) u.ClassName = "";
        var units = registry.GetFactionUnits("ShinobiXPirate");
        Assert.All(units, u => Assert.Equal(("ShinobiXPirate", u.data.DisplayName), (u.kind.FactionKey, u.kind.DisplayName)));
        Assert.All(units, u => Assert.Equal("ShinobiXPirate", u.data.ClassName));
        Assert.True(units.Select(u => u.data.Cost).SequenceEqual(units.Select(u => u.data.Cost).Order()));
        // Narotard and Sasokek cost the same: authored order decides.
        var order = units.Select(u => u.kind.Id).ToList();
        // Guards the premise: if these two had different costs, the order check below would say
        // nothing about ties.
        Assert.Equal(registry.catalog.Get(UnitID.ShinobiXPirate_Narotard).Cost, registry.catalog.Get(UnitID.ShinobiXPirate_Sasokek).Cost);
        Assert.True(order.IndexOf(UnitID.ShinobiXPirate_Narotard) < order.IndexOf(UnitID.ShinobiXPirate_Sasokek));
    }

    [Fact]
    public void UnknownFactionOrMismatchedKindFails()
    {
        var registry = CreateRegistry();
        Assert.Contains("'Pirates'", Assert.Throws<ArgumentException>(() => registry.GetFactionUnits("Pirates")).Message);

        // A record whose name does not form a kind name stops the faction, and no record is touched.
        var plunko = registry.GetUnitClass("Plunko");
        // The last unit is the dearest, so in a walk by cost the good records come before the bad
        // one; a call that wrote ClassName while still matching would have marked them before it
        // threw.
        plunko.units[^1].DisplayName = "Laserr";
        foreach (var u in plunko.units) u.ClassName = "";
        Assert.Contains("Plunko_Laserr", Assert.Throws<ArgumentException>(() => registry.GetFactionUnits("Plunko")).Message);
        Assert.All(plunko.units, u => Assert.Equal("", u.ClassName));
    }

    [Fact]
    public void AuthoredEntriesAreSortedWhenTheRegistryIsCreated()
    {
        var cheap = GameObject.CreateTemplate("Cheap").AddComponent<BaseUnitData>();
        (cheap.DisplayName, cheap.Cost) = ("Peasant", 60);
        var dear = GameObject.CreateTemplate("Dear").AddComponent<BaseUnitData>();
        (dear.DisplayName, dear.Cost) = ("Catapult", 1100);
        var template = GameObject.CreateTemplate("Registry");
        // The dearer entry comes first on the template, so the order found on the copy must come
        // from its creation.
        template.AddComponent<ResourcesManager>().units = [new UnitClass("Crusaders", [dear, cheap])];

        var registry = EngineObject.Instantiate(template).GetComponent<ResourcesManager>();
        Assert.Equal(["Peasant", "Catapult"], registry.units[0].units.Select(u => u.DisplayName));
        Assert.Same(cheap, registry.GetUnitData(UnitID.Crusaders_Peasant));
        // Authored entries stand in place of the catalogue's: with only Crusaders listed, a Viking
        // id gives null instead of an exception.
        Assert.Null(registry.GetUnitData(UnitID.Viking_Axe));
    }

    [Fact]
    public void ASecondRegistryLeavesTheFirstRegistered()
    {
        var first = CreateRegistry();
        var second = CreateRegistry();
        // The duplicate's removal has taken effect after this step. The variable still holds a
        // reference, so the comparison with null below asks whether the engine object is
        // destroyed.
        Host.Step(1, 0.02f);
        Assert.Same(first, ResourcesManager.instance);
        Assert.True(second == null);
    }

    [Fact]
    public void AnExistingTemplateCarriesTheRecordIntoSpawnedUnits()
    {
        var root = Path.Combine(DataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "units", "Viking"));
        // The copy reads from the current root, so it must run before ContentRoot is switched, and
        // the switch must come before the registry is created.
        File.Copy(Path.Combine(Resources.ContentRoot, UnitCatalog.FileName), Path.Combine(root, UnitCatalog.FileName));
        File.WriteAllText(Path.Combine(root, "units", "Viking", "Axe.json"), """{ "tag": "Unit", "children": [ { "name": "Torso" } ] }""");
        Resources.ContentRoot = root;

        var registry = CreateRegistry();
        var template = Resources.Load("units/Viking/Axe");
        Assert.Same(template, registry.GetUnitData(UnitID.Viking_Axe).gameObject);

        var unit = EngineObject.Instantiate(template);
        var data = unit.GetComponent<BaseUnitData>();
        Assert.Equal("Axe(Clone)", unit.name);
        // The JSON gives neither cost nor faction, so both values must come from the record that
        // the registry put on the template.
        Assert.Equal(registry.catalog.Get(UnitID.Viking_Axe).Cost, data.Cost);
        Assert.Equal("Viking", data.ClassName);
    }
}
