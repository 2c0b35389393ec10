/*
 * Checks what the physics reports to behaviours about touching objects: collision and trigger
 * messages, layer and pair filters, and destruction from inside a callback. Listener turns each
 * message into a text entry with the other object's name, and the tests run Steps and then count
 * the entries or compare their order. A listener may sit on the object of a body or on that of one
 * of its colliders, and the tests cover both. The layer matrix belongs to the static Physics
 * class, so it applies to all bodies at once.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.PhysicsTests;

public class ContactTests : PhysicsTestBase
{
    /// <summary>Writes every physics message it gets, with the other object's name.</summary>
    sealed class Listener : Behaviour
    {
        public readonly List<string> log = new();
        public Vector3 enterVelocity;
        public ContactPoint firstContact;
        public int enterContacts;
        protected internal override void OnCollisionEnter(Collision c)
        {
            log.Add("enter " + c.gameObject.name);
            // Keeps the values of the first impact, so a later enter, after a bounce for instance,
            // cannot overwrite them.
            if (enterContacts == 0) { enterVelocity = c.relativeVelocity; firstContact = c.GetContact(0); }
            enterContacts = c.contactCount;
        }
        protected internal override void OnCollisionStay(Collision c) => log.Add("stay " + c.gameObject.name);
        protected internal override void OnCollisionExit(Collision c) => log.Add("exit " + c.gameObject.name);
        protected internal override void OnTriggerEnter(Collider other) => log.Add("tenter " + other.gameObject.name);
        protected internal override void OnTriggerStay(Collider other) => log.Add("tstay " + other.gameObject.name);
        protected internal override void OnTriggerExit(Collider other) => log.Add("texit " + other.gameObject.name);
        public int Count(string entry) => log.Count(e => e == entry);
        /// <summary>The log with repeats of the same entry collapsed, e.g. enter, stay, exit.</summary>
        public List<string> Phases() => log.Where((e, i) => i == 0 || log[i - 1] != e).ToList();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void LandingReportsTheImpactSpeedToBothSides(float height)
    {
        var ground = Ground();
        var groundEars = ground.AddComponent<Listener>();
        var ball = Ball(new Vector3(0f, 0.5f + height, 0f));
        var ears = ball.gameObject.AddComponent<Listener>();
        Steps(150);

        Assert.Equal(1, ears.Count("enter Ground"));
        Assert.Equal(0, ears.Count("exit Ground"));
        // Even the 3 m fall takes only about 39 of the 150 steps, which leaves ample room for more
        // than 50 stays.
        Assert.True(ears.Count("stay Ground") > 50);
        // v = √(2gh) gives about 4.43 m/s for 1 m and 7.67 m/s for 3 m. Gravity adds roughly 0.2
        // m/s per step and the impact falls somewhere within a step, which the tolerance of 0.25
        // covers.
        float expected = MathF.Sqrt(2f * 9.81f * height);
        // The ground moves up towards the falling ball, seen from the ball.
        Assert.Equal(expected, ears.enterVelocity.Y, 0.25f);
        Assert.Equal(-expected, groundEars.enterVelocity.Y, 0.25f);
        Assert.Equal(1, groundEars.Count("enter Ball"));
        // The normal points towards the object receiving the message: up for the ball, down for
        // the ground.
        Assert.Equal(1f, ears.firstContact.normal.Y, 3);
        Assert.Equal(-1f, groundEars.firstContact.normal.Y, 3);
        Assert.InRange(ears.firstContact.point.Y, -0.1f, 0.05f);
        Assert.True(ears.firstContact.separation <= 0.01f);

        // Lifted away: the contact ends once on each side.
        ball.transform.position = new Vector3(0f, 5f, 0f);
        Steps(2);
        Assert.Equal(1, ears.Count("exit Ground"));
        Assert.Equal(1, groundEars.Count("exit Ball"));
    }

    [Fact]
    public void CollisionMatrixAndIgnoredPairsStopContact()
    {
        Physics.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and asked as (9, 8): the order of the layers does not matter, and other
        // pairs, such as (8, 8), are unaffected.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(Physics.GetIgnoreLayerCollision(8, 8));
        Ground(layer: 9);
        var ghost = Ball(new Vector3(-2f, 1f, 0f), name: "Ghost");
        ghost.gameObject.layer = 8;
        var solid = Ball(new Vector3(0f, 1f, 0f), name: "Solid");
        var exempt = Ball(new Vector3(2f, 1f, 0f), name: "Exempt");
        Physics.IgnoreCollision(exempt.GetComponent<Collider>(), GameObject.Find("Ground").GetComponent<Collider>());
        // 60 steps are 1.2 s, in which a free fall covers about 7 m. Bodies that pass the ground
        // end near y = -6, well below the limit of -3.
        Steps(60);
        Assert.True(ghost.transform.position.Y < -3f, $"ghost at {ghost.transform.position}");
        Assert.True(exempt.transform.position.Y < -3f, $"exempt at {exempt.transform.position}");
        Assert.Equal(0.5f, solid.transform.position.Y, 1);

        // Changing the layer of a resting body lets it drop through.
        solid.gameObject.layer = 8;
        // The ball already rests on the ground, so the new layer has to end an existing contact,
        // not just prevent new ones. In 0.8 s it then falls about 3 m.
        Steps(40);
        Assert.True(solid.transform.position.Y < -1f, $"solid at {solid.transform.position}");
        Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void BodyPassingThroughATriggerEntersStaysAndExitsWithoutBeingSlowed()
    {
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(5f, 0f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        box.isTrigger = true;
        var zoneEars = zone.AddComponent<Listener>();

        // A compound body: the collider sits on a child, the listener on the body's object.
        var runner = new GameObject("Runner");
        var rb = runner.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.angularDrag = 0f;
        var part = new GameObject("Part");
        part.transform.SetParent(runner.transform, false);
        part.AddComponent<SphereCollider>().radius = 0.25f;
        var runnerEars = runner.AddComponent<Listener>();
        rb.velocity = new Vector3(5f, 0f, 0f);

        Steps(50); // 5 m/s for 1 s: from x = 0 to x = 5, through and out by x = 6.25
        // Another 0.6 s takes the runner to x = 8, safely past the point where it leaves the zone.
        Steps(30);
        // The zone is told the name of the collider's object, Part, not that of the body. The
        // runner in turn hears about contacts of its child's collider.
        Assert.Equal(["tenter Part", "tstay Part", "texit Part"], zoneEars.Phases());
        Assert.Equal(["tenter Zone", "tstay Zone", "texit Zone"], runnerEars.Phases());
        Assert.Equal(5f, rb.velocity.X, 4);
        // A trigger sends no collision messages, only trigger ones.
        Assert.Equal(0, runnerEars.Count("enter Zone"));
    }

    [Fact]
    public void SleepingBodyInsideATriggerStaysInside()
    {
        Ground();
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(3f, 3f, 3f);
        box.isTrigger = true;
        var ears = zone.AddComponent<Listener>();
        var crate = Crate(new Vector3(0f, 0.5f, 0f), Vector3.One);
        // 4 s give the crate time to fall asleep within the zone.
        Steps(200);
        Assert.True(crate.IsSleeping());
        Assert.Equal(1, ears.Count("tenter Crate"));
        // Falling asleep must not be taken for leaving, although the body no longer moves.
        Assert.Equal(0, ears.Count("texit Crate"));
        // Far outside the zone, which reaches only 1.5 m from the origin. Moving the transform of
        // a sleeping body must still produce the exit.
        crate.transform.position = new Vector3(10f, 0.5f, 0f);
        Steps(2);
        Assert.Equal(1, ears.Count("texit Crate"));
    }

    [Fact]
    public void ListenerAddedLaterStartsHearingTheContact()
    {
        Ground();
        var ball = Ball(new Vector3(0f, 0.6f, 0f));
        // The ball drops just 0.1 m, so it has long been touching the ground when the listener
        // arrives.
        Steps(30);
        var late = ball.gameObject.AddComponent<Listener>();
        Steps(3);
        // The pair was not followed while nobody listened, so it starts afresh.
        Assert.Equal(["enter Ground", "stay Ground", "stay Ground"], late.log);
    }

    [Fact]
    public void ColliderSwitchedOnLaterIsHeardByItsListener()
    {
        // No component comes or goes: only the body's colliders change, and with them who listens on that body.
        Ground();
        var drum = Ball(new Vector3(0f, 0.5f, 0f), name: "Drum");
        var ear = new GameObject("Ear");
        ear.transform.SetParent(drum.transform, false);
        ear.transform.localPosition = new Vector3(0f, -0.25f, 0f);
        var box = ear.AddComponent<BoxCollider>();
        // Centred at -0.25 and 0.5 high, the box ends level with the bottom of the ball, so it
        // meets the ground as soon as it is switched on.
        box.size = new Vector3(0.6f, 0.5f, 0.6f);
        box.enabled = false;
        var late = ear.AddComponent<Listener>();
        Steps(30);
        // The ball touches the ground all this time, but that collider belongs to Drum, so a
        // listener on the child hears nothing of it.
        Assert.Empty(late.log);
        box.enabled = true;
        Steps(3);
        Assert.Contains("enter Ground", late.log);
    }

    sealed class Wrecker : Behaviour
    {
        public List<EngineObject> victims = new();
        public bool immediate;
        protected internal override void OnCollisionEnter(Collision c)
        {
            // The victims may include this component's own object, so with immediate destruction
            // the rest of the callback runs on a destroyed object.
            foreach (var v in victims) if (immediate) DestroyImmediate(v); else Destroy(v);
            // The world must still answer queries from inside the callback.
            Physics.Raycast(transform.position, -Vector3.UnitY, 10f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingBodiesAndJointsInsideCollisionCallbacksIsSafe(bool immediate)
    {
        Ground();
        var system = Host.GetSystem<PhysicsSystem>();
        var anchor = Crate(new Vector3(2f, 3f, 0f), Vector3.One, name: "Anchor");
        // Kinematic, so gravity does not pull it down and the crate jointed to it stays up.
        anchor.isKinematic = true;
        var hanging = Crate(new Vector3(2f, 2f, 0f), Vector3.One, name: "Hanging");
        var joint = hanging.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = anchor;

        var wrecker = Ball(new Vector3(-2f, 1f, 0f), name: "Wrecker");
        var w = wrecker.gameObject.AddComponent<Wrecker>();
        w.immediate = immediate;
        w.victims.Add(wrecker.gameObject);
        // The joint lies between two other bodies, so the callback also removes a constraint that
        // has nothing to do with the contact being reported.
        w.victims.Add(joint);
        var other = Ball(new Vector3(0f, 1f, 0f), name: "Other");
        // It starts at the wrecker's height and so lands at the same time, which puts a second
        // callback with its own raycast close to the destruction.
        other.gameObject.AddComponent<Wrecker>(); // listens too, destroys nothing

        // The wrecker needs about 0.32 s, or 16 steps, to fall 0.5 m, so after 10 steps the joint
        // still exists.
        Steps(10);
        Assert.Equal(2f, hanging.transform.position.Y, 2); // held until the wrecker lands
        Steps(100);
        Assert.True(wrecker == null);
        Assert.True(joint == null);
        // The wrecker's body is gone, while removing the joint leaves both bodies it connected.
        Assert.Equal(3, system.BodyCount); // anchor, hanging, other
        Assert.Equal(0.5f, other.transform.position.Y, 1);
        // From y = 2 the crate falls 1.5 m in about 0.55 s, so 100 steps are plenty for it to land
        // and settle.
        Assert.Equal(0.5f, hanging.transform.position.Y, 1); // fell once the joint was gone
    }
}
