/*
 * Assembles a demo battlefield in code from primitives, generated meshes and one loaded unit
 * template. BuildContent creates a root object and hands its transform to the Create methods,
 * which hang their objects under it, so destroying the root clears them together. Camera and sun
 * are made by separate calls and have no parent, so they outlast such a reset. The physics pieces
 * share helpers: CreateBox for loose boxes, Hang for the jointed chain and Marcher for the
 * ragdolls.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game;

namespace Brawlfield.App;

/// <summary>The stand-in battlefield shown until the game's screens exist: lit ground, a row of boxes that topple like
/// dominoes, a jointed chain swinging from a post, two small squads in team colours.</summary>
public static class DemoScene
{
    public static readonly Color TeamRed = Color.FromHex("#D94A3D"), TeamBlue = Color.FromHex("#3D7BD9");
    static readonly Material Wood = new("wood", Color.FromHex("#B8875A"));
    static readonly Material Iron = new("iron", Color.FromHex("#7E8790"));
    /// <summary>
    /// White, as is the fighter material below, because these pieces get their look from the colour
    /// set on each renderer.
    /// </summary>
    static readonly Material Crate = new("crate", Color.white);
    static readonly Material Skin = new("fighter", Color.white);

    public const int BoxCount = 9, ChainLinks = 8;
    /// <summary>Fighters look for their footing on this layer.</summary>
    public const int GroundLayer = 9;

    /// <summary>Builds everything but the camera and the sun under one new root (destroy it and build again to reset).</summary>
    public static GameObject BuildContent()
    {
        // A global setting that does not belong to the root; destroying the content leaves it in
        // place, and rebuilding sets the same value again.
        RenderSettings.fogDensity = 0.004f;
        var root = new GameObject("Demo");
        CreateGround(root.transform);
        CreateBoxRow(root.transform);
        CreateChain(root.transform);
        // The squad at negative X is turned 90 degrees and the one at positive X -90, so the two
        // face each other.
        CreateSquad(root.transform, TeamRed, new Vector3(-9f, 0f, 6f), facing: 90f);
        CreateSquad(root.transform, TeamBlue, new Vector3(9f, 0f, 6f), facing: -90f);
        CreateDust(root.transform);
        CreateMarchers(root.transform);
        return root;
    }

    public static Camera CreateCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 9f, -17f);
        go.transform.LookAt(new Vector3(0f, 1.2f, 2f));
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        go.AddComponent<AudioListener>();
        return cam;
    }

    public static Light CreateSun()
    {
        var go = new GameObject("Sun");
        go.transform.eulerAngles = new Vector3(48f, -38f, 0f);
        var light = go.AddComponent<Light>();
        light.intensity = 1.25f;
        return light;
    }

    /// <summary>Rolling grass, greener in the hollows, on a 200 m square (coarse cells: a software rasteriser pays per triangle).</summary>
    public static GameObject CreateGround(Transform parent)
    {
        // The hills are scaled by 1 - flat. At (0, 3) flat is 1 and the ground lies at exactly 0;
        // 30 m away flat is about 0.05, so some 95% of the hill height remains. Objects placed at
        // height 0 rely on this level middle.
        static float Height(float x, float z)
        {
            float h = 0.35f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.09f) + 0.2f * MathF.Sin(x * 0.23f + z * 0.17f);
            // Flat where the demo stands.
            float flat = MathF.Exp(-(x * x + (z - 3f) * (z - 3f)) / 300f);
            return h * (1f - flat);
        }
        static Color Grass(float x, float y, float z)
        {
            // Patches of drier and lusher grass at two scales, a little lighter on the rises.
            float n = 0.65f * Noise(x * 0.08f, z * 0.08f) + 0.35f * Noise(x * 0.31f + 17f, z * 0.31f - 5f);
            var lush = Color.FromHex("#5C9A45");
            var dry = Color.FromHex("#A3B85E");
            // Height shifts the mix: n = 0.5 at y = 0.25 gives 0.55 - 0.1 + 0.1 = 0.55, a little
            // over halfway to the dry colour. The clamp holds the extremes at the two end colours.
            return Color.Lerp(lush, dry, Mathf.Clamp01(n * 1.1f - 0.1f + y * 0.4f));
        }
        var go = new GameObject("Ground") { layer = GroundLayer };
        go.transform.SetParent(parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Heightfield(80, 80, 2.5f, Height, Grass);
        r.castShadows = false;
        // The collider takes the very mesh that is drawn, so bodies rest on the visible surface.
        go.AddComponent<MeshCollider>().SetMesh(r.mesh);
        return go;
    }

    /// <summary>A row of tall boxes on end, like dominoes waiting for a push.</summary>
    public static void CreateBoxRow(Transform parent)
    {
        for (int i = 0; i < BoxCount; i++)
        {
            // Runs from 0 at the first box to 1 at the last; the cast avoids integer division, and
            // BoxCount has to be at least 2 for the divisor to be non-zero.
            var tint = Color.Lerp(Color.FromHex("#E8C36A"), Color.FromHex("#C9773B"), i / (float)(BoxCount - 1));
            // The boxes are 2 tall and stand 1.15 apart, so a falling one reaches its neighbour. A
            // centre at 1.02 leaves a gap of 0.02 below the base, so they do not start inside the
            // ground.
            var box = CreateBox(parent, new Vector3(-8.5f + i * 1.15f, 1.02f, 1f), new Vector3(0.35f, 2f, 1.1f), tint);
            // Leans the first box towards the rest. A box 0.35 wide and 2 high tips over at about
            // 10 degrees, so 14 is enough to start the row without a push.
            if (i == 0) box.transform.rotation = MathX.Euler(0f, 0f, -14f);
        }
        // A crate dropped onto the far end of the row.
        var crate = CreateBox(parent, new Vector3(2.2f, 6f, 1f), new Vector3(0.9f, 0.9f, 0.9f), Color.FromHex("#9C6B3E"));
        crate.transform.rotation = MathX.Euler(20f, 35f, 10f);
    }

    public static GameObject CreateBox(Transform parent, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject("Box");
        go.transform.SetParent(parent);
        go.transform.position = position;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Cube;
        r.material = Crate;
        r.color = color;
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        // Mass follows volume: a domino of 0.35 × 2 × 1.1 weighs 3.08, the 0.9 crate about 2.92.
        // Boxes of other sizes therefore keep the same density.
        body.mass = size.X * size.Y * size.Z * 4f;
        body.interpolate = true;
        go.AddComponent<ImpactSound>();
        return go;
    }

    /// <summary>A post with an arm, and a chain of links hanging from the arm's end with a weight at the bottom.</summary>
    public static void CreateChain(Transform parent)
    {
        var post = CreatePost(parent, new Vector3(6f, 0f, 2f), height: 5.5f, arm: 2.2f);
        // Lies just inside the arm's tip, which the numbers passed to CreatePost put at X -2.2
        // from the post. It is written out by hand, so a change to the height or arm length there
        // needs a matching change here.
        var anchor = post.transform.position + new Vector3(-2.0f, 5.35f, 0f);
        const float linkLength = 0.5f;
        Rigidbody previous = null;
        for (int i = 0; i < ChainLinks; i++)
        {
            // The half step places each link's centre midway along its own stretch: 0.25 below the
            // anchor for the first, 0.75 for the second.
            var link = CreateChainLink(parent, anchor - new Vector3(0f, linkLength * (i + 0.5f), 0f), turned: i % 2 == 1, linkLength);
            // previous is null for the first link, which fixes it to the world; each later link
            // hangs from the one before, so the loop has to run from top to bottom. The joint sits
            // at local Y 1, the end of a capsule 2 units tall.
            previous = Hang(link, previous, new Vector3(0f, 1f, 0f));
        }
        var weight = new GameObject("Weight");
        weight.transform.SetParent(parent);
        // The extra 0.3 is the radius of the 0.6 sphere, so its top touches the chain's lower end.
        // The joint's local 0.5, scaled by 0.6, lands on the same point.
        weight.transform.position = anchor - new Vector3(0f, linkLength * ChainLinks + 0.3f, 0f);
        weight.transform.localScale = Vector3.One * 0.6f;
        var r = weight.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Sphere;
        r.material = Iron;
        weight.AddComponent<SphereCollider>();
        weight.AddComponent<ImpactSound>();
        var body = Hang(weight, previous, new Vector3(0f, 0.5f, 0f));
        // Replaces the light link mass that Hang has just set, so it must come after that call.
        body.mass = 4f;
        // Start it swinging.
        body.velocity = new Vector3(-3f, 0f, 3f);
    }

    /// <summary>Gives a piece a body and a ball joint at its top to the piece above (or to the world).</summary>
    static Rigidbody Hang(GameObject piece, Rigidbody above, Vector3 localTop)
    {
        var body = piece.AddComponent<Rigidbody>();
        body.mass = 0.6f;
        body.angularDrag = 0.4f;
        body.interpolate = true;
        var joint = piece.AddComponent<RagdollJoint>();
        joint.anchor = localTop;
        // A null body here ties the piece to a fixed point in the world.
        joint.connectedBody = above;
        joint.swingLimit = 80f;
        return body;
    }

    /// <summary>
    /// The returned object stands at the foot of the post, and the arm reaches out towards negative
    /// X. The chain's anchor is measured from that foot.
    /// </summary>
    public static GameObject CreatePost(Transform parent, Vector3 foot, float height, float arm)
    {
        var go = new GameObject("Post");
        go.transform.SetParent(parent);
        go.transform.position = foot;
        var pole = new GameObject("Pole");
        pole.transform.SetParent(go.transform, false);
        pole.transform.localPosition = new Vector3(0f, height / 2f, 0f);
        // Half the height, because the cylinder primitive is 2 units tall; with its centre also at
        // half height, the pole stands exactly on the foot.
        pole.transform.localScale = new Vector3(0.35f, height / 2f, 0.35f);
        var pr = pole.AddComponent<MeshRenderer>();
        pr.primitive = PrimitiveType.Cylinder;
        pr.material = Wood;
        pole.AddComponent<BoxCollider>();
        var beam = new GameObject("Arm");
        beam.transform.SetParent(go.transform, false);
        // The arm overshoots the pole by 0.2: for arm = 2.2 it is 2.4 long, centred at -1.0, and
        // spans -2.2 to 0.2.
        beam.transform.localPosition = new Vector3(-arm / 2f + 0.1f, height - 0.12f, 0f);
        beam.transform.localScale = new Vector3(arm + 0.2f, 0.25f, 0.25f);
        var br = beam.AddComponent<MeshRenderer>();
        br.primitive = PrimitiveType.Cube;
        br.material = Wood;
        return go;
    }

    /// <summary>One link: a short capsule along Y, every other one turned a quarter about the chain.</summary>
    public static GameObject CreateChainLink(Transform parent, Vector3 centre, bool turned, float length)
    {
        var go = new GameObject("Link");
        go.transform.SetParent(parent);
        go.transform.position = centre;
        go.transform.rotation = MathX.Euler(0f, turned ? 90f : 0f, 0f);
        // For a length of 0.5 the Y scale is 0.275, which makes the 2-unit capsule 0.55 long, 10%
        // more than the link spacing, so neighbours overlap without gaps. X and Z differ to make
        // the link flat; otherwise the quarter turn would not show.
        go.transform.localScale = new Vector3(0.16f, length * 0.5f * 1.1f / 1f, 0.32f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Capsule(0.5f, 2f);
        r.material = Iron;
        var c = go.AddComponent<CapsuleCollider>();
        // Same radius and height as the mesh above, so that the shape that collides matches the
        // one drawn once both are scaled.
        c.radius = 0.5f;
        c.height = 2f;
        return go;
    }

    /// <summary>Simple fighters (body, head, two arms) in ranks, all sharing three meshes and tinted by team.</summary>
    public static void CreateSquad(Transform parent, Color team, Vector3 centre, float facing)
    {
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                // The sign of facing puts row 2 in front for either team: X +1.3 at 90 degrees,
                // -1.3 at -90. Facing must not be 0, or the three rows would fall on one line.
                // Columns are centred, running from -1.95 to 1.95 along Z.
                var pos = centre + new Vector3((row - 1) * 1.3f * MathF.Sign(facing), 0f, (col - 1.5f) * 1.3f);
                CreateFighter(parent, team, pos, facing);
            }
    }

    public static GameObject CreateFighter(Transform parent, Color team, Vector3 foot, float facing)
    {
        var go = new GameObject("Fighter");
        go.transform.SetParent(parent);
        go.transform.position = foot;
        go.transform.rotation = MathX.Euler(0f, facing, 0f);
        // Only the body gets a collider; head and arms are there to be seen. These fighters have
        // no Rigidbody, so they stand still as scenery.
        Part(go.transform, "Body", PrimitiveType.Capsule, new Vector3(0f, 0.85f, 0f), new Vector3(0.5f, 0.42f, 0.4f), team)
            .AddComponent<CapsuleCollider>();
        Part(go.transform, "Head", PrimitiveType.Sphere, new Vector3(0f, 1.55f, 0f), new Vector3(0.42f, 0.42f, 0.42f), Color.FromHex("#F1C9A0"));
        Part(go.transform, "ArmL", PrimitiveType.Capsule, new Vector3(-0.36f, 0.95f, 0.05f), new Vector3(0.16f, 0.3f, 0.16f), team * 0.85f);
        Part(go.transform, "ArmR", PrimitiveType.Capsule, new Vector3(0.36f, 0.95f, 0.05f), new Vector3(0.16f, 0.3f, 0.16f), team * 0.85f);
        return go;
    }

    static GameObject Part(Transform parent, string name, PrimitiveType shape, Vector3 local, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        // Attached without keeping the world pose, so the position and scale set next are relative
        // to the fighter and turn with it.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = shape;
        r.material = Skin;
        // Arms come in as the team colour times 0.85; resetting alpha keeps that darkening from
        // making them see-through.
        r.color = color.WithAlpha(1f);
        return go;
    }

    /// <summary>Smooth value noise in 0..1 on a unit lattice (deterministic, so the field looks the same every run).</summary>
    static float Noise(float x, float z)
    {
        // Floor, not a plain cast, so that cells stay even across zero: x = -0.3 gives cell -1
        // with fraction 0.7, where a cast would give cell 0.
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        // Eases the fraction so the slope is zero at cell borders and no creases show: 0.25
        // becomes about 0.16, while 0 and 1 stay put.
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        // Hashes one lattice corner to 0..1 from its coordinates alone, so neighbouring cells
        // agree on the corners they share. The multiplications are meant to wrap around; built
        // with overflow checks, they could throw. The low 16 bits divided by 65535 reach both 0
        // and 1.
        static float H(int a, int b)
        {
            uint h = (uint)(a * 374761393 + b * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
        float top = Mathf.LerpUnclamped(H(ix, iz), H(ix + 1, iz), fx);
        float bottom = Mathf.LerpUnclamped(H(ix, iz + 1), H(ix + 1, iz + 1), fx);
        return Mathf.LerpUnclamped(top, bottom, fz);
    }

    /// <summary>Two lines of ragdoll fighters that walk at each other and keep their balance.</summary>
    public static void CreateMarchers(Transform parent)
    {
        var template = Resources.Load("units/test/Dummy");
        // A missing template costs only the marchers; BuildContent calls this last and still
        // returns the rest of the scene.
        if (template == null) { Log.Warning("Demo: no fighter template 'units/test/Dummy'"); return; }
        const int perSide = 5;
        var blue = new CharacterControllers[perSide];
        var red = new CharacterControllers[perSide];
        for (int i = 0; i < perSide; i++)
        {
            // perSide / 2 is integer division, giving 2 for 5 fighters, so the lanes run from Z
            // -7.2 to -0.8, centred on -4.
            float z = -4f + (i - perSide / 2) * 1.6f;
            blue[i] = Marcher(template, parent, new Vector3(-9f, 0f, z), 90f, TeamBlue);
            red[i] = Marcher(template, parent, new Vector3(9f, 0f, z), -90f, TeamRed);
        }
        // Targets are set in a second pass, once both lines exist, because each fighter needs its
        // opposite number's box. A pair is skipped when either side lacks the controller.
        for (int i = 0; i < perSide; i++)
        {
            if (blue[i] == null || red[i] == null) continue;
            blue[i].target = red[i].ownBox;
            red[i].target = blue[i].ownBox;
        }
    }

    static CharacterControllers Marcher(GameObject template, Transform parent, Vector3 feet, float yaw, Color team)
    {
        var unit = EngineObject.Instantiate(template, feet, MathX.Euler(0f, yaw, 0f), parent);
        // Tints whichever of these parts the template has; a missing part or renderer is passed
        // over, and the unit is still used.
        foreach (var part in new[] { "Torso/Look", "LeftArm/Look", "RightArm/Look" })
        {
            var look = unit.transform.Find(part)?.GetComponent<MeshRenderer>();
            if (look != null) look.color = part.StartsWith("Torso") ? team : (team * 0.85f).WithAlpha(1f);
        }
        // Null when the template carries no controller, which the caller checks before pairing.
        return unit.GetComponent<CharacterControllers>();
    }

    /// <summary>A little dust drifting up from the field.</summary>
    public static ParticleSystem CreateDust(Transform parent)
    {
        var go = new GameObject("Dust");
        go.transform.SetParent(parent);
        go.transform.position = new Vector3(0f, 0.2f, 4f);
        // Tilts the emitter so that its forward direction points up, which makes the dust rise.
        go.transform.rotation = MathX.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        // With a lifetime of 3 seconds, about 24 particles are in the air at once.
        ps.rateOverTime = 8f;
        ps.startLifetime = 3f;
        ps.startSpeed = 0.4f;
        ps.startSize = 0.22f;
        ps.shapeAngle = 40f;
        ps.shapeRadius = 6f;
        ps.startColor = new Color(0.95f, 0.9f, 0.75f, 0.3f);
        // Same tint as the start but with zero alpha, so particles fade out, while they grow to
        // twice their size, instead of vanishing abruptly.
        ps.endColor = new Color(0.95f, 0.9f, 0.75f, 0f);
        ps.endSizeMultiplier = 2f;
        return ps;
    }
}
