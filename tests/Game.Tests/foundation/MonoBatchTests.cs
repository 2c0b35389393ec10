/*
 * Exercises MonoBatchService, which calls MonoBatch components from one array per update phase,
 * and the SelfCreatingSingleton base class. Small component classes override different phase
 * methods; tests create them with Make, advance frames with Host.Step, and then check counters,
 * call order and the service's own arrays and counts. Calls is static and shared, so the
 * constructor clears it before each test.
 */
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.Tests;

public class MonoBatchTests : GameTest
{
    static readonly List<string> Calls = new();

    class Counter : MonoBatch
    {
        public int updates, loads;
        /// <summary>
        /// Runs inside the service's pass, which lets a test destroy or create components while the
        /// array is being walked.
        /// </summary>
        public Action onUpdate;
        public override void LoadInAwake() => loads++;
        public override void BatchedUpdate() { updates++; Calls.Add(gameObject.name); onUpdate?.Invoke(); }
    }

    class FixedOnly : MonoBatch { public int steps; public override void BatchedFixedUpdate() => steps++; }
    class Nothing : MonoBatch { public int loads; public override void LoadInAwake() => loads++; }
    /// <summary>
    /// Tells an inherited override from a declared one: InheritsOnly has a late update only through
    /// this base and is not listed, while OverridesAgain declares its own and is.
    /// </summary>
    abstract class MiddleBase : MonoBatch { public override void BatchedLateUpdate() { } }
    class InheritsOnly : MiddleBase { }
    class OverridesAgain : MiddleBase { public override void BatchedLateUpdate() { } }

    public MonoBatchTests() => Calls.Clear();

    static T Make<T>(string id = "") where T : Component, new() => new GameObject(id).AddComponent<T>();

    MonoBatchService Service => MonoBatchService.Instance;

    [Fact]
    public void ClassesAreListedOnlyInThePhasesTheyDefineThemselves()
    {
        var f = Make<FixedOnly>();
        var n = Make<Nothing>();
        Make<InheritsOnly>();
        Make<OverridesAgain>();
        var s = Service;
        // The fixed entry is FixedOnly and the late one is OverridesAgain; Nothing and
        // InheritsOnly add to no count, though LoadInAwake still runs for Nothing.
        Assert.Equal((0, 1, 1), (s._updateCount, s._fixedUpdateCount, s._lateUpdateCount));
        Assert.Equal(1, n.loads);
        Assert.Equal(new MonoBatchService.TypeMethods(false, true, false), s.GetMethodMapping(typeof(FixedOnly)));
        Assert.Equal(new MonoBatchService.TypeMethods(false, false, false), s.GetMethodMapping(typeof(InheritsOnly)));
        Host.Step(2, 0.02f);
        Assert.Equal(2, f.steps);
    }

    [Fact]
    public void PhaseArrayGrowsByHundredAtTheThousandthRegistration()
    {
        // 999 entries leave one slot free in an array of 1000. The next registration fills it and
        // triggers the growth at once, rather than waiting for an entry that doesn't fit; the same
        // happens again when the count reaches 1100.
        for (int i = 0; i < 999; i++) Make<Counter>();
        Assert.Equal(1000, Service._batchedUpdates.Length);
        Make<Counter>();
        Assert.Equal(1100, Service._batchedUpdates.Length);
        for (int i = 0; i < 100; i++) Make<Counter>();
        Assert.Equal(1200, Service._batchedUpdates.Length);
        Assert.Equal(1100, Service._updateCount);
        // Counter doesn't override the fixed update, so that array keeps its starting size: each
        // phase grows separately.
        Assert.Equal(1000, Service._batchedFixedUpdates.Length);
    }

    [Fact]
    public void RemovalDuringPassSkipsTheMovedComponentOnlyForThatPass()
    {
        var a = Make<Counter>("a"); var b = Make<Counter>("b"); var c = Make<Counter>("c"); var d = Make<Counter>("d");
        Host.Step(1);
        Calls.Clear();
        // Destroys at once, so the array changes under the running loop: the last entry, d, fills
        // index 1, which the loop has already handled, and c at index 2 comes next.
        b.onUpdate = () => EngineObject.DestroyImmediate(b.gameObject);
        Host.Step(1);
        Assert.Equal(["a", "b", "c"], Calls); // d moved into b's slot and waits for the next pass
        Calls.Clear();
        Host.Step(1);
        Assert.Equal(["a", "d", "c"], Calls);
        Assert.Equal(3, Service._updateCount);
        // The count of 3 covers indexes 0 to 2, and the slot d left behind is cleared.
        Assert.Null(Service._batchedUpdates[3]);
    }

    [Fact]
    public void ComponentCreatedDuringPassIsCalledInThatPass()
    {
        var a = Make<Counter>("a");
        Host.Step(1);
        Calls.Clear();
        Counter late = null;
        // The null check limits this to one new component, since a is updated again on later
        // passes. The newcomer is added behind a, and the pass still reaches it.
        a.onUpdate = () => { if (late == null) late = Make<Counter>("late"); };
        Host.Step(1);
        Assert.Equal(["a", "late"], Calls);
    }

    [Fact]
    public void DisabledComponentsStayListedButAreNotCalled()
    {
        var a = Make<Counter>("a");
        Host.Step(1);
        a.enabled = false;
        Host.Step(3);
        Assert.Equal(1, a.updates);
        Assert.Equal(1, Service._updateCount);
        // Covers the other way to be inactive: the component is enabled again but its object is
        // not, so updates stays at 1. With both on, two steps bring it to 3.
        a.gameObject.SetActive(false);
        a.enabled = true;
        Host.Step(1);
        Assert.Equal(1, a.updates);
        a.gameObject.SetActive(true);
        Host.Step(2);
        Assert.Equal(3, a.updates);
        Assert.Equal(1, Service._updateCount);
    }

    [Fact]
    public void EmptySlotIsReportedAndThePassGoesOn()
    {
        var a = Make<Counter>("a");
        var b = Make<Counter>("b");
        Host.Step(1);
        // Makes a hole while the count stays at 2, so the loop still visits index 0, logs the
        // error and goes on to give b its second update.
        Service._batchedUpdates[0] = null;
        Host.Step(1);
        Assert.True(Log.Contains("Found Batched Update with null!", LogLevel.Error));
        Assert.Equal(2, b.updates);
    }

    [Fact]
    public void SecondServiceWarnsAndRemovesItselfKeepingTheFirstRegistrations()
    {
        var a = Make<Counter>("a");
        var first = Service;
        var second = new GameObject("Another").AddComponent<MonoBatchService>();
        Host.Step(1);
        Assert.True(Log.Contains("Another instance of MonoBatchService is already exist! Destroying self...", LogLevel.Warning));
        Assert.False(second.IsAlive);
        Assert.Same(first, MonoBatchService.Instance);
        Assert.Equal(1, first._updateCount);
        // A single update in the one step shows that a was not also driven by the second service.
        Assert.Equal(1, a.updates);
    }

    [Fact]
    public void ServiceLivesOnItsOwnObjectAcrossSceneChanges()
    {
        Make<Counter>();
        Assert.Equal("Singleton - MonoBatchService", Service.gameObject.name);
        SceneManager.Register("Other", _ => { });
        SceneManager.LoadScene("Other");
        Host.Step(1);
        Assert.True(Service.IsAlive);
        Assert.Equal(0, Service._updateCount); // the scene's components unregistered on destruction
    }

    class Solo : SelfCreatingSingleton<Solo> { public bool initialized; protected override void Initialize() => initialized = true; }

    [Fact]
    public void SingletonKeepsFirstFoundAndDestroysOthers()
    {
        var one = new GameObject("one").AddComponent<Solo>();
        // Reading nullableInstance here settles on the existing component as the instance before a
        // second one is made.
        Assert.Same(one, Solo.nullableInstance);
        var two = new GameObject("two").AddComponent<Solo>();
        Host.Step(1);
        Assert.False(two.gameObject.IsAlive); // a later duplicate removes its whole object
        Assert.Same(one, Solo.Instance);
        // Initialize is not run for an instance that was found rather than created; the next test
        // shows the opposite case.
        Assert.False(one.initialized);
    }

    [Fact]
    public void SingletonCreatesItselfWhenMissing()
    {
        // Reading nullableInstance creates nothing, so it must be checked before Instance, which
        // makes the object when there is none.
        Assert.Null(Solo.nullableInstance);
        var s = Solo.Instance;
        Assert.Equal("Solo Singleton", s.gameObject.name);
        Assert.True(s.initialized);
        Assert.True(s.gameObject.scene.IsPersistent);
    }
}
