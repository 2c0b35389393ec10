/*
 * Checks how a Transform keeps or recomputes its pose when its parent changes, and how lookups by
 * name and component treat inactive objects. Each test builds its own small hierarchy and reads
 * the results back from it. Positions that pass through a rotation are compared by distance,
 * because rounding can leave them slightly off.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class TransformTests : EngineTest
{
    [Fact]
    public void ParentingKeepsOrResetsWorldPose()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = MathX.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.position = new Vector3(10, 0, 4);

        c.SetParent(p, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 4), c.position) < 1e-4f);
        // The world offset (0, 0, 4) is undone by the 90° yaw to (-4, 0, 0), then halved by the
        // scale of 2.
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), c.localPosition) < 1e-4f);

        var d = new GameObject("d").transform;
        d.localPosition = new Vector3(0, 0, 1);
        d.SetParent(p, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 0, 1), d.localPosition);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), d.position) < 1e-4f);

        p.position = new Vector3(0, 5, 0);
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), d.position) < 1e-4f);
        Assert.True(Vector3.Distance(d.position, d.parent.TransformPoint(d.localPosition)) < 1e-4f);
    }

    [Fact]
    public void FindWalksPathsAndSkipsInactive()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A"); a.transform.SetParent(root.transform);
        var b = new GameObject("B"); b.transform.SetParent(a.transform);
        Assert.Same(b.transform, root.transform.Find("A/B"));
        Assert.Same(b, GameObject.Find("Root/A/B"));
        a.SetActive(false);
        // B's own flag is untouched; it is hidden because its parent A is inactive.
        Assert.Null(GameObject.Find("B"));
        Assert.Single(root.GetComponentsInChildren<Transform>());
        Assert.Equal(3, root.GetComponentsInChildren<Transform>(includeInactive: true).Length);
    }
}
