/*
 * Tests the list of placed units and its entries: counting, refunds on clearing, merging, lookup
 * and removal, and what an entry remembers of its preview. Preview, Entry and Layout build the
 * nested objects and wrap them. Removed previews are checked after EndFrame, which steps the host
 * once so that pending destruction is carried out. The second class covers a single entry,
 * including what it answers once its preview is gone.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Placement;

public class UnitLayoutTests : GameTest
{
    /// <summary>A preview as the brush builds it: footprint box (marked for removal) → holder → unit with its record.</summary>
    static (GameObject whole, GameObject unit) Preview(int cost, Vector3 at, string name = "Unit")
    {
        // The entry will point at the unit, two levels below this box. Removing an entry must
        // therefore climb to the marked box, or the box and holder would stay behind in the scene.
        var box = new GameObject("Box");
        box.AddComponent<EditorFirstTAG>();
        box.transform.position = at;
        var holder = new GameObject("Holder");
        holder.transform.SetParent(box.transform, false);
        var unit = new GameObject(name);
        unit.transform.SetParent(holder.transform, false);
        unit.AddComponent<BaseUnitData>().Cost = cost;
        return (box, unit);
    }

    static UnitTemplate Entry(int team, int cost, float x = 0f, string name = "Unit") =>
        new(Preview(cost, new Vector3(x, 0f, 0f), name).unit, "units/Viking/Axe", team);

    /// <summary>
    /// ToList makes a new list, so clearing or removing in the layout leaves the test's own array
    /// of entries intact for later comparison.
    /// </summary>
    static UnitLayout Layout(params UnitTemplate[] entries) => new(entries.ToList());

    void EndFrame() => Host.Step(1, 0.02f);

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EmptyLayoutCountsNoUnits(int team) => Assert.Equal(0, new UnitLayout().NumberOfUnitsInTeam(team));

    [Fact]
    public void CountsEntriesPerTeam()
    {
        // Two entries of team 1 here and one more through SetTile make 3, plus one of team 2 gives
        // 4. Team 0 counts nothing here, although Clear(0) means every team.
        var layout = Layout(Entry(1, 10), Entry(2, 10), Entry(1, 10));
        layout.SetTile(Entry(1, 10));
        Assert.Equal((4, 3, 1, 0), (layout.TilesLength, layout.NumberOfUnitsInTeam(1), layout.NumberOfUnitsInTeam(2), layout.NumberOfUnitsInTeam(0)));
    }

    [Fact]
    public void ClearingEverythingRefundsAllCostsAndRemovesWholePreviews()
    {
        var entries = new[] { Entry(1, 100), Entry(1, 150), Entry(2, 200) };
        // The roots are collected before clearing, while the previews can still be walked.
        var wholes = entries.Select(e => e.mTempTransformObject.transform.root.gameObject).ToArray();
        var layout = Layout(entries);
        Assert.Equal(450, layout.Clear(0));
        Assert.Equal(0, layout.TilesLength);
        EndFrame();
        // The references themselves are not null; the engine's == answers true for a destroyed
        // object, which is why Assert.Null is not used.
        Assert.All(wholes, w => Assert.True(w == null));
    }

    /// <summary>
    /// Zero and negative teams clear everything: 10 + 20 + 30 + 40 = 100. Team 1 owns indexes 0 and
    /// 2, so it refunds 10 + 30 = 40 and leaves 1 and 3. Team 3 owns nothing, so nothing is
    /// refunded or removed.
    /// </summary>
    [Theory]
    [InlineData(0, 100, new int[0])]
    [InlineData(-1, 100, new int[0])]
    [InlineData(1, 40, new[] { 1, 3 })]
    [InlineData(2, 60, new[] { 0, 2 })]
    [InlineData(3, 0, new[] { 0, 1, 2, 3 })]
    public void ClearingATeamRefundsItsCostsAndKeepsTheOthersInOrder(int team, int refund, int[] kept)
    {
        // Teams 1, 2, 1, 2 with costs 10, 20, 30, 40.
        var entries = new[] { Entry(1, 10), Entry(2, 20), Entry(1, 30), Entry(2, 40) };
        var layout = Layout(entries);
        Assert.Equal(refund, layout.Clear(team));
        Assert.Equal(kept.Select(i => entries[i]), layout.tiles);
        EndFrame();
        for (int i = 0; i < entries.Length; i++)
            Assert.Equal(kept.Contains(i), entries[i].mTempTransformObject != null);
    }

    [Fact]
    public void ClearingCopesWithPreviewsThatAreAlreadyGone()
    {
        // The cost is read from the preview's record, so this 500 is lost with the preview and the
        // refund is 70 + 30 = 100. The entry itself must still leave the list.
        var gone = Entry(1, 500);
        // No parent carries the removal mark here, so the preview object itself has to be
        // destroyed.
        var unmarked = new UnitTemplate(new GameObject("Loose"), "units/Viking/Axe", 1);
        unmarked.mTempTransformObject.AddComponent<BaseUnitData>().Cost = 70;
        var layout = Layout(gone, unmarked, Entry(1, 30));
        // Destroyed at once, because the preview must already be gone when Clear runs.
        EngineObject.DestroyImmediate(gone.mTempTransformObject.transform.root.gameObject);
        Assert.Equal(100, layout.Clear(1));
        Assert.Equal(0, layout.TilesLength);
        EndFrame();
        Assert.True(unmarked.mTempTransformObject == null);
    }

    [Fact]
    public void MergeCopiesOwnEntriesAndSharesTheOthers()
    {
        var (a, b, c) = (Entry(1, 10, 1f), Entry(1, 20, 2f), Entry(2, 30, 3f));
        var player = Layout(a, b);
        var enemy = Layout(c);
        var merged = player.Merge(enemy);

        Assert.Equal(3, merged.TilesLength);
        Assert.NotSame(a, merged.tiles[0]);
        Assert.NotSame(b, merged.tiles[1]);
        Assert.Same(c, merged.tiles[2]);
        // Copying an entry does not copy its preview: both entries refer to the same scene object.
        Assert.Same(a.mTempTransformObject, merged.tiles[0].mTempTransformObject);
        Assert.Equal((a.LoadPath, a.TeamIndex, a.RealPosition), (merged.tiles[0].LoadPath, merged.tiles[0].TeamIndex, merged.tiles[0].RealPosition));

        // Changing the copies and adding to the merged list must not reach the player's entries or
        // either source list. The shared enemy entry is left alone, since a change to it would
        // show in both layouts.
        merged.tiles[0].mTeamIndex = 2;
        merged.tiles[1].xPos = 99f;
        merged.SetTile(Entry(1, 5));
        Assert.Equal((1, 2f), (a.mTeamIndex, b.xPos));
        Assert.Equal([a, b], player.tiles);
        Assert.Equal([c], enemy.tiles);

        // A null second layout counts as empty, and the first one's entries are still copied.
        var alone = UnitLayout.Merge(player, null);
        Assert.Equal(2, alone.TilesLength);
        Assert.NotSame(a, alone.tiles[0]);
    }

    [Fact]
    public void LayoutSharesTheListItWasGivenButHandsOutCopies()
    {
        var list = new List<UnitTemplate> { Entry(1, 10) };
        var layout = new UnitLayout(list);
        // Added to the caller's list after construction, yet the layout's length becomes 2,
        // because it keeps that same list.
        list.Add(Entry(2, 10));
        Assert.Equal(2, layout.TilesLength);

        var array = layout.TilesArray;
        // Emptying a slot of the returned array must not empty the layout's own slot.
        array[0] = null;
        Assert.NotNull(layout.GetTileAtIndex(0));
        Assert.Same(list[1], layout.GetTileAtIndex(1));
        // With two entries, index 2 is the first one out of range, and the message has to name it.
        Assert.Contains("index 2", Assert.Throws<ArgumentOutOfRangeException>(() => layout.GetTileAtIndex(2)).Message);
    }

    [Fact]
    public void FindsTheEntryOfAPreviewOrLogsItsName()
    {
        var (first, second) = (Entry(1, 10, name: "First"), Entry(2, 10, name: "Second"));
        var layout = Layout(first, second);
        Assert.Same(second, layout.GetTileWithTransform(second.mTempTransformObject));
        // A copy sharing the preview comes later in the list: the first one wins.
        layout.SetTile(new UnitTemplate(first));
        Assert.Same(first, layout.GetTileWithTransform(first.mTempTransformObject));

        var stranger = new GameObject("Stranger");
        // An unknown preview gives null and a log line ending in the object's name, not an
        // exception.
        Assert.Null(layout.GetTileWithTransform(stranger));
        Assert.True(Log.Contains("Unit could not be found!Stranger"));
    }

    [Fact]
    public void RemovingAnEntryDestroysItsWholePreview()
    {
        var keep = Entry(1, 10);
        var drop = Entry(2, 10);
        var whole = drop.mTempTransformObject.transform.root.gameObject;
        var layout = Layout(keep, drop);

        // Entries are matched by identity: a copy with the same preview is not in the list, so
        // nothing is removed. Null is answered with false as well.
        Assert.False(layout.RemoveTile(new UnitTemplate(drop)));
        Assert.False(layout.RemoveTile(null));
        Assert.Equal(2, layout.TilesLength);

        Assert.True(layout.RemoveTile(drop));
        Assert.Equal([keep], layout.tiles);
        EndFrame();
        Assert.True(whole == null);
        Assert.True(keep.mTempTransformObject != null);
        // The entry has already left the list, so a second removal reports false.
        Assert.False(layout.RemoveTile(drop));
    }
}

public class UnitTemplateTests : GameTest
{
    [Fact]
    public void PositionIsFixedWhenMadeButRotationIsReadWhenAsked()
    {
        var preview = new GameObject("Preview");
        preview.transform.position = new Vector3(-4f, 1f, 2.5f);
        preview.transform.rotation = MathX.Euler(0f, 90f, 0f);
        var entry = new UnitTemplate(preview, "units/Crusaders/Archer", 1);

        // The height drops from 1 to 0.2 after the entry was made; RealPosition must still give 1.
        preview.transform.position = new Vector3(-4f, 0.2f, 2.5f);
        var turned = MathX.Euler(0f, 180f, 0f);
        preview.transform.rotation = turned;
        Assert.Equal(new Vector3(-4f, 1f, 2.5f), entry.RealPosition);
        // A dot product close to 1 means the same orientation, with room for rounding.
        Assert.True(Quaternion.Dot(turned, entry.RealRotation) > 0.9999f);
        Assert.Equal(entry.RealRotation, entry.ObjectRotation);

        // With the preview gone the rotation it was made with stands in.
        EngineObject.DestroyImmediate(preview);
        // The fallback is the 90 degrees at construction, not the 180 last seen on the preview.
        Assert.True(Quaternion.Dot(MathX.Euler(0f, 90f, 0f), entry.RealRotation) > 0.9999f);
    }

    [Fact]
    public void BrushEntryTakesTeamAndPathFromTheSelection()
    {
        var handler = new GameObject("Handler").AddComponent<TeamProbe>();
        handler.team = 2;
        var info = new GameObject("Info").AddComponent<BaseUnitData>();
        var selection = new UnitInfoWrapper(new GameObject("Marker"), "units/Viking/Axe", info, handler);
        var preview = new GameObject("Preview");
        preview.transform.position = new Vector3(3f, 0f, 1f);
        // The team comes from the controller, here 2, and the position from the preview passed in.
        var entry = selection.EntryFor(preview);
        Assert.Equal(("units/Viking/Axe", 2, new Vector3(3f, 0f, 1f)), (entry.LoadPath, entry.TeamIndex, entry.RealPosition));
        Assert.Same(preview, entry.TempTransformObject);
    }
}
