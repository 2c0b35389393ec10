/*
 * Checks EventManager's string-keyed events: who gets called, in what order, and when a listener
 * stops counting. Tests register callbacks, usually with an owner object, raise the event and
 * compare counters or call lists. Where an owner is destroyed or a scene reloaded, the host is
 * stepped before the raise so that the change has taken effect.
 */
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.Tests;

public class EventManagerTests : GameTest
{
    class Hud : Behaviour
    {
        /// <summary>
        /// Static, so the count outlives every Hud instance and adds up across scene loads; a test
        /// must set it to zero first.
        /// </summary>
        public static int recounts;
        protected override void Awake() => EventManager.StartListening(GameEvents.DecrementTeam1, Recount);
        void Recount() => recounts++;
    }

    [Fact]
    public void RaisingUnheardEventDoesNothingAndCreatesNoEntry()
    {
        EventManager.TriggerEvent(GameEvents.DecrementTeam1);
        Assert.Equal("EventManager Singleton", EventManager.nullableInstance.gameObject.name);
        Assert.False(EventManager.Instance.HasEntry(GameEvents.DecrementTeam1));
    }

    [Fact]
    public void ListenersRunInOrderAndTwiceWhenAddedTwice()
    {
        var calls = new List<string>();
        var owner = new GameObject("owner");
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        EventManager.StartListening("X", a, owner);
        EventManager.StartListening("X", b, owner);
        EventManager.StartListening("X", a, owner);
        EventManager.TriggerEvent("X");
        Assert.Equal(["a", "b", "a"], calls);
        // One stop removes both registrations of a, so a list of a, b, a shrinks to b alone.
        EventManager.StopListening("X", a);
        calls.Clear();
        EventManager.TriggerEvent("X");
        Assert.Equal(["b"], calls);
        EventManager.TriggerEvent("x"); // names are case-sensitive
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void DestroyedOwnerIsNeverCalledAndIsDropped()
    {
        int n = 0;
        var owner = new GameObject("o");
        EventManager.StartListening("E", () => n++, owner);
        EngineObject.Destroy(owner);
        Host.Step(1);
        EventManager.TriggerEvent("E");
        Assert.Equal(0, n);
        Assert.Equal(0, EventManager.Instance.ListenerCount("E"));
    }

    [Fact]
    public void ListenerAddedDuringRaiseWaitsForNextRaise()
    {
        var owner = new GameObject("o");
        int inner = 0;
        EventManager.StartListening("E", () => EventManager.StartListening("E", () => inner++, owner), owner);
        EventManager.TriggerEvent("E");
        Assert.Equal(0, inner);
        // The second raise runs the listener added by the first, and also adds another that has to
        // wait in turn, so inner is 1 and not 2.
        EventManager.TriggerEvent("E");
        Assert.Equal(1, inner);
    }

    [Fact]
    public void AfterSceneReloadOneDeathRecountsOnce()
    {
        Hud.recounts = 0;
        SceneManager.Register("Battle", _ => new GameObject("HUD").AddComponent<Hud>());
        SceneManager.LoadScene("Battle");
        Host.Step(1);
        SceneManager.LoadScene("Battle");
        Host.Step(1);
        EventManager.TriggerEvent(GameEvents.DecrementTeam1);
        Assert.Equal(1, Hud.recounts);
        // Two loads ran Awake twice, yet one entry remains: the first Hud's listener went with its
        // scene, although Hud passes no owner.
        Assert.Equal(1, EventManager.Instance.ListenerCount(GameEvents.DecrementTeam1));
    }
}
