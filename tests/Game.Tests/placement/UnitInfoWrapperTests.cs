/*
 * Tests the selection object that the brush works with: whether its overlap flag counts, how it
 * changes team, and which missing arguments it refuses. Brush builds the sensor and marker,
 * Selection wraps a marker together with a unit record and a controller, and TeamProbe notes the
 * recolour calls it receives. Most checks set the sensor's flag by hand; the last test moves real
 * colliders and steps the host, so that physics sets and clears the flag itself.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Placement;

/// <summary>Stands in for a unit controller: records what the brush asks of it.</summary>
public sealed class TeamProbe : Behaviour, ITeamColored
{
    public int team = 1;
    public readonly List<(int team, bool changeColor)> calls = new();
    public int Team => team;

    /// <summary>
    /// The call is noted before the team changes, so a test can tell a skipped recolour from one
    /// that set the same team again.
    /// </summary>
    public void SetColors(int t, bool changeColor)
    {
        calls.Add((t, changeColor));
        team = t;
    }
}

public class UnitInfoWrapperTests : GameTest
{
    /// <summary>
    /// The sensor sits on the root and the marker is its child. The selection is given just the
    /// marker, so it has to reach the sensor through the hierarchy.
    /// </summary>
    static (GameObject brush, SendTriggerState sensor, GameObject marker) Brush(bool withHighlight)
    {
        var brush = new GameObject("Brush");
        var sensor = brush.AddComponent<SendTriggerState>();
        var marker = new GameObject("Marker");
        marker.transform.SetParent(brush.transform, false);
        if (withHighlight)
        {
            marker.AddComponent<UnitHighlight>();
            marker.SetActive(false); // inactive markers still count
        }
        return (brush, sensor, marker);
    }

    /// <summary>
    /// A null marker is passed straight on. A null handler is replaced by a fresh probe, which
    /// starts on team 1.
    /// </summary>
    static UnitInfoWrapper Selection(GameObject marker, TeamProbe handler = null)
    {
        var info = new GameObject("Info").AddComponent<BaseUnitData>();
        info.Cost = 140;
        return new UnitInfoWrapper(marker, "units/Crusaders/Archer", info, handler ?? new GameObject("Handler").AddComponent<TeamProbe>());
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void OverlapCountsOnlyWithAUnitOnTheBrush(bool withHighlight, bool flag, bool expected)
    {
        var (_, sensor, marker) = Brush(withHighlight);
        sensor.mCurrentlyIntersecting = flag;
        var selection = Selection(marker);
        Assert.Equal(expected, selection.Intersecting);
        // Without a unit on the brush the stale flag is cleared as well.
        Assert.Equal(withHighlight && flag, sensor.mCurrentlyIntersecting);
        Assert.Equal(140, selection.Cost);
    }

    [Fact]
    public void NoSensorMeansNoOverlap()
    {
        var selection = Selection(new GameObject("Bare"));
        Assert.False(selection.Intersecting);
        // With no sensor to clear, this call passes if it does not throw.
        selection.DeleteEvent();
        Assert.False(Selection(null).Intersecting);
    }

    [Fact]
    public void DeleteEventClearsTheSensor()
    {
        var (_, sensor, marker) = Brush(withHighlight: true);
        sensor.mCurrentlyIntersecting = true;
        Selection(marker).DeleteEvent();
        Assert.False(sensor.mCurrentlyIntersecting);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(2, 1, false)]
    public void SetTeamRecoloursOnlyOnAChange(int from, int to, bool changeColor)
    {
        var handler = new GameObject("Handler").AddComponent<TeamProbe>();
        handler.team = from;
        var selection = Selection(new GameObject("Marker"), handler);
        selection.SetTeam(to, changeColor);
        // From 1 to 1 no call is expected; from 2 to 1 exactly one, (1, false), so changeColor is
        // handed on even when it is false.
        Assert.Equal(from == to ? [] : new[] { (to, changeColor) }, handler.calls);
        Assert.Equal(to, selection.CurrentTeam);
    }

    [Fact]
    public void ASelectionNeedsItsDataAndController()
    {
        var info = new GameObject("Info").AddComponent<BaseUnitData>();
        // The marker is null here too, but a null marker is accepted, so the exception comes from
        // the missing record or controller. Its message must name the load path.
        Assert.Contains("units/Viking/Axe", Assert.Throws<ArgumentNullException>(() => new UnitInfoWrapper(null, "units/Viking/Axe", null, new GameObject().AddComponent<TeamProbe>())).Message);
        Assert.Contains("units/Viking/Axe", Assert.Throws<ArgumentNullException>(() => new UnitInfoWrapper(null, "units/Viking/Axe", info, null)).Message);
    }

    [Fact]
    public void SensorFollowsWhatStaysInsideTheBrush()
    {
        var (brush, sensor, _) = Brush(withHighlight: true);
        var body = brush.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var volume = brush.AddComponent<BoxCollider>();
        volume.size = new Vector3(1f, 1f, 1f);
        volume.isTrigger = true;

        var placed = new GameObject("Placed");
        placed.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        // Without gravity the body keeps its height over the steps, so just the brush's moves
        // change the overlap.
        placed.AddComponent<Rigidbody>().useGravity = false;
        placed.transform.position = new Vector3(10f, 0f, 0f);

        Host.Step(3, 0.02f);
        Assert.False(sensor.mCurrentlyIntersecting);

        // Both boxes are 1 wide: centres at 10 and 10.3 overlap by 0.7, while a brush at 0 leaves
        // a gap of 9.
        brush.transform.position = new Vector3(10.3f, 0f, 0f);
        Host.Step(3, 0.02f);
        Assert.True(sensor.mCurrentlyIntersecting);
        Assert.True(Selection(brush.transform.GetChild(0).gameObject).Intersecting);

        brush.transform.position = new Vector3(0f, 0f, 0f);
        Host.Step(3, 0.02f);
        Assert.False(sensor.mCurrentlyIntersecting);
    }
}
