/*
 * Drives the engine through Host one frame or stretch of time at a time and checks what has
 * happened to objects in between: hook order, destruction, cloning, coroutines and timers, physics
 * catch-up and scene changes. The nested behaviours are probes that record calls, hold fields to
 * be cloned or count finished waits. Recorder writes to a static list, so the constructor replaces
 * that list before each test. Frame lengths matter: 0.02 s brings a fixed step, while the 0.001 s
 * frames let a test see a frame without one.
 */
using System.Collections;
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class LifecycleTests : EngineTest
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so calls from several recorders land in one list and their order across objects
        /// can be compared.
        /// </summary>
        public static List<string> Calls = new();
        /// <summary>
        /// Read when a hook runs, not when the component is made. On an active object Awake and
        /// OnEnable run inside AddComponent, before a test can set this, so they are logged under
        /// "r".
        /// </summary>
        public string Id = "r";
        void Rec(string s) => Calls.Add($"{Id}.{s}");
        protected internal override void Awake() => Rec("Awake");
        protected internal override void OnEnable() => Rec("OnEnable");
        protected internal override void Start() => Rec("Start");
        protected internal override void Update() => Rec("Update");
        protected internal override void FixedUpdate() => Rec("FixedUpdate");
        protected internal override void LateUpdate() => Rec("LateUpdate");
        protected internal override void OnDisable() => Rec("OnDisable");
        protected internal override void OnDestroy() => Rec("OnDestroy");
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no calls carry over from the one
    /// before.
    /// </summary>
    public LifecycleTests() => Recorder.Calls = new();

    [Fact]
    public void HooksRunInLifeCycleOrder()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);
        Host.Frame(0.02f);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], Recorder.Calls);
        Recorder.Calls.Clear();
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive); // takes effect at the end of the frame
        // Too short for a fixed step, hence no FixedUpdate in the list below. Start is missing
        // too, since enabling an object again does not repeat it.
        Host.Frame(0.001f);
        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], Recorder.Calls);
        Assert.False(go.IsAlive);
        // The variable still refers to an object, but a destroyed engine object compares equal to
        // null.
        Assert.True(go == null);
    }

    [Fact]
    public void ComponentsDestroyedBeforeTheirStartNeverStartAndTheRestStartInOrder()
    {
        var go = new GameObject("a");
        var rs = Enumerable.Range(0, 6).Select(i => { var r = go.AddComponent<Recorder>(); r.Id = "r" + i; return r; }).ToList();
        var other = new GameObject("b");
        var late = other.AddComponent<Recorder>();
        late.Id = "b";
        // Taken out of the middle while all the starts are still pending, so the remaining ones
        // must neither be skipped nor change order.
        EngineObject.DestroyImmediate(rs[1]);
        EngineObject.DestroyImmediate(rs[4]);
        EngineObject.Destroy(other); // at the end of this frame, so its start still runs first
        Recorder.Calls.Clear();
        Host.Frame(0.001f);
        Assert.Equal(["r0.Start", "r2.Start", "r3.Start", "r5.Start", "b.Start"], Recorder.Calls.Where(c => c.EndsWith(".Start")));
        Recorder.Calls.Clear();
        Host.Frame(0.001f);
        Assert.Equal(["r0.Update", "r2.Update", "r3.Update", "r5.Update"], Recorder.Calls.Where(c => c.EndsWith(".Update")));
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationAndDisabledComponentIsSkipped()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        // The child is inactive only through its parent, and that is enough to hold back even
        // Awake.
        var r = child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);
        r.enabled = false;
        Host.Frame(0.001f);
        Assert.DoesNotContain("r.Update", Recorder.Calls);
        r.enabled = true;
        Host.Frame(0.001f);
        Assert.Contains("r.Start", Recorder.Calls);
        Assert.Contains("r.Update", Recorder.Calls);
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        var go = new GameObject("x");
        EngineObject.Destroy(go, 0.5f);
        Host.RunFor(0.4f);
        Assert.True(go.IsAlive);
        // The 2 s at scale zero add no game time, so the count stays near 0.4 s; the last 0.2 s
        // takes it to about 0.6 s, past the 0.5 s delay.
        Time.timeScale = 0f;
        Host.RunFor(2f);
        Assert.True(go.IsAlive);
        Time.timeScale = 1f;
        Host.RunFor(0.2f);
        Assert.False(go.IsAlive);
    }

    sealed class Holder : Behaviour
    {
        public Transform target;
        public List<GameObject> items = new();
        public Vector3 offset;
        [NoClone] public int runtimeCounter;
        /// <summary>
        /// Left out of cloning, so a copy keeps what the initializer gives: { 42 }, not the
        /// template's { 42, 7 }.
        /// </summary>
        [NoClone] public List<int> cache = new() { 42 };
    }

    [Fact]
    public void InstantiateCopiesTreeAndRemapsInternalReferences()
    {
        var template = GameObject.CreateTemplate("Unit");
        var arm = GameObject.CreateTemplate("Arm");
        arm.transform.SetParent(template.transform);
        arm.transform.localPosition = new Vector3(1, 0, 0);
        // Not part of the template's tree, so the copy must keep this very reference, while
        // references to the arm move to the copy's own arm.
        var outside = new GameObject("Outside");
        var h = template.AddComponent<Holder>();
        h.target = arm.transform;
        h.items.Add(arm); h.items.Add(outside);
        h.offset = new Vector3(1, 2, 3);
        h.runtimeCounter = 7;
        h.cache.Add(7);

        var copy = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.Equal("Unit(Clone)", copy.name);
        var ch = copy.GetComponent<Holder>();
        Assert.NotSame(h, ch);
        Assert.Same(copy.transform.Find("Arm"), ch.target);
        Assert.Same(copy.transform.Find("Arm").gameObject, ch.items[0]);
        Assert.Same(outside, ch.items[1]);
        Assert.NotSame(h.items, ch.items);
        Assert.Equal(0, ch.runtimeCounter);
        Assert.Equal([42], ch.cache);            // runtime state starts fresh, as in a new component
        Assert.NotSame(h.cache, ch.cache);
        // The root stands at 10 and the arm's local offset adds 1.
        Assert.Equal(new Vector3(11, 0, 0), ch.target.position);
        Assert.True(copy.activeInHierarchy);
        Assert.Same(copy, GameObject.Find("Unit(Clone)"));
    }

    sealed class Routine : Behaviour
    {
        public int scaledTicks, realTicks;
        public IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaledTicks++; }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); realTicks++; }
    }

    [Fact]
    public void GameTimeRoutineFreezesAtTimeScaleZeroButRealTimeRoutineRuns()
    {
        var r = new GameObject("r").AddComponent<Routine>();
        r.StartCoroutine(r.Scaled());
        r.StartCoroutine(r.Real());
        // 1.5 s of frames outlast the real-time wait of 1 s but leave the scaled wait untouched;
        // it then needs its full second at scale 1.
        Time.timeScale = 0f;
        Host.RunFor(1.5f);
        Assert.Equal(0, r.scaledTicks);
        Assert.Equal(1, r.realTicks);
        Time.timeScale = 1f;
        Host.RunFor(1.1f);
        Assert.Equal(1, r.scaledTicks);
    }

    [Fact]
    public void RoutineStopsWhenOwnerIsDisabled()
    {
        var r = new GameObject("r").AddComponent<Routine>();
        var co = r.StartCoroutine(r.Scaled());
        r.enabled = false;
        // Longer than the routine's 1 s wait, so a count of zero means it was stopped and is not
        // merely still waiting.
        Host.RunFor(1.5f);
        Assert.False(co.IsRunning);
        Assert.Equal(0, r.scaledTicks);
    }

    [Fact]
    public void InvokeRepeatingFollowsGameTime()
    {
        var r = new GameObject("r").AddComponent<Routine>();
        int n = 0;
        r.InvokeRepeating(() => n++, 0.5f, 0.25f);
        // Slightly over 1 s, so rounding in the summed frame times cannot lose the call due at
        // 1.0; the next is not due until 1.25.
        Host.RunFor(1.01f);
        Assert.Equal(3, n); // 0.5, 0.75, 1.0
    }

    [Fact]
    public void SlowFrameRunsBoundedCatchUpSteps()
    {
        int before = Host.PhysicsStepsTotal;
        Host.Frame(1.0f); // clamped to maximumDeltaTime, then at most MaxCatchUpSteps steps
        Assert.Equal(5, Host.PhysicsStepsTotal - before);
        // Only one more step follows, so the time cut from the slow frame is dropped and not made
        // up later.
        Host.Frame(0.02f);
        Assert.Equal(6, Host.PhysicsStepsTotal - before);
    }

    [Fact]
    public void ScenesReplaceObjectsButPersistentOnesSurvive()
    {
        int built = 0;
        SceneManager.Register("Game", s => { built++; new GameObject("InGame"); });
        var keep = new GameObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        var gone = new GameObject("Gone");
        var op = SceneManager.LoadSceneAsync("Game");
        // Holds the load at 0.9: the old scene's objects live on and the builder's scene is not
        // active until this is set back to true.
        op.allowSceneActivation = false;
        Host.Step(3);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.True(gone.IsAlive);
        op.allowSceneActivation = true;
        Host.Step(1);
        Assert.True(op.isDone);
        Assert.Equal(1, built);
        Assert.False(gone.IsAlive);
        Assert.True(keep.IsAlive);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("InGame"));
    }
}
