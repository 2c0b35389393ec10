/*
 * Stages the opening as a short timed show. Build creates the scene in code and hands the camera,
 * letters, tagline and curtain to the component; Start then queues the text and curtain tweens,
 * and Update drives the rest from the clock _t. A throw goes through Throw or Finale to Spawn,
 * which makes the fighter and starts Fling, and Fling sends it flying one physics step later.
 * Curtain and camera are timed by GameLoader.SplashSeconds, which keeps them in pace with the
 * loader that Build adds last. Build writes to the static RenderSettings, and OnDestroy resets
 * them.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.placement;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The opening: the game's name drops in letter by letter while real fighters of the catalogue are flung across
/// the arena below it and tumble, limp, onto the sand. It holds the start-up sequencer, which moves on after 8 s.</summary>
public class SplashScreen : Behaviour
{
    public const string Title = "BRAWLFIELD";
    public const float TitleSize = 210f;

    /// <summary>Who gets thrown, in turn: one kind of each look, all from the catalogue.</summary>
    public static readonly UnitID[] Fighters =
    [
        UnitID.Viking_Axe, UnitID.Crusaders_Footman, UnitID.Viking_Barbarian, UnitID.Crusaders_Peasant,
        UnitID.Viking_Headbutter, UnitID.Crusaders_Thief, UnitID.Viking_Viking, UnitID.Crusaders_Archer,
    ];

    [Authored]
    public Camera cam;
    [Authored]
    public UIRect[] letters = [];
    [Authored]
    public Text tagline;
    [Authored]
    public Image curtain;

    [NoClone] readonly List<GameObject> _thrown = new();
    [NoClone] float _t;
    /// <summary>
    /// Index into Throws of the next fighter due. Update tests this one entry at a time, so the
    /// times in Throws must rise.
    /// </summary>
    [NoClone] int _next;

    /// <summary>Seconds into the splash at which each fighter is thrown, then the moment both sides crash mid-air.</summary>
    static readonly float[] Throws = [0.35f, 0.8f, 1.6f, 2.1f, 2.9f, 3.4f, 4.2f, 4.7f];
    /// <summary>
    /// The six are launched at this time and meet later: from 8 units out at 8.9 units a second
    /// they reach the middle after about 0.9 s, near 6.3 s on the clock.
    /// </summary>
    public const float FinaleAt = 5.4f;
    [NoClone] bool _finale;
    [NoClone] UnitCatalog _catalog;
    /// <summary>
    /// Set once loading has failed, so later throws neither try again nor repeat the warning.
    /// </summary>
    [NoClone] bool _catalogFailed;

    /// <summary>
    /// An object tests false once it is destroyed, so fighters past their 5.5 seconds drop out of
    /// this count although they stay in the list.
    /// </summary>
    public int ThrownCount => _thrown.Count(t => t);

    protected override void Start()
    {
        for (int i = 0; i < letters.Length; i++)
        {
            // Declared inside the loop so that the tween's lambdas capture this letter and not a
            // variable shared by the whole word.
            var r = letters[i];
            // Read before the letter is moved, because it is the tween's target. Y grows
            // downwards, so taking 700 away starts the letter above its place. The tenth letter
            // leaves at 0.15 + 9 × 0.08 = 0.87 s and lands at 1.57 s.
            var end = r.anchoredPosition;
            r.anchoredPosition = end - new Vector2(0f, 700f);
            Tween.To(() => r.anchoredPosition, v => r.anchoredPosition = v, end, 0.7f)
                .SetDelay(0.15f + i * 0.08f).SetEase(Ease.OutBack).SetLink(r.gameObject);
        }
        if (tagline)
        {
            var t = tagline;
            t.color = t.color with { a = 0f };
            Tween.To(() => t.color, c => t.color = c, t.color with { a = 0.85f }, 0.8f).SetDelay(1.4f).SetLink(t.gameObject);
        }
        if (curtain)
        {
            var c = curtain;
            c.color = c.color with { a = 0f };
            // The delay and the 0.6 s fade add up to SplashSeconds, so the screen is fully covered
            // just as the splash time runs out.
            Tween.To(() => c.color, v => c.color = v, c.color with { a = 1f }, 0.6f).SetDelay(GameLoader.SplashSeconds - 0.6f)
                .SetEase(Ease.Linear).SetLink(c.gameObject);
        }
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        // A loop and not a single test, so a long frame still throws everyone who came due: a
        // first step of 1 s throws the fighters of 0.35 s and 0.8 s together.
        while (_next < Throws.Length && _t >= Throws[_next])
        {
            Throw(_next);
            _next++;
        }
        if (!_finale && _t >= FinaleAt)
        {
            _finale = true;
            Finale();
        }
        if (cam)
        {
            // A slow push in, drifting a little sideways.
            float k = Math.Min(_t / GameLoader.SplashSeconds, 1f);
            // k stops at 1, so the push ends at height 2.1 and z -10.2 when the splash time is up,
            // while the sideways sway follows _t and goes on if loading takes longer.
            cam.transform.position = new Vector3(MathF.Sin(_t * 0.25f) * 0.6f, 2.4f - 0.3f * k, -12f + 1.8f * k);
            cam.transform.LookAt(new Vector3(0f, 2.6f, 0f));
        }
    }

    void Throw(int i)
    {
        // Even turns come from the left in blue, odd ones from the right. The velocity takes the
        // opposite sign of the start, so both sides fly inwards.
        bool fromLeft = i % 2 == 0;
        float side = fromLeft ? -1f : 1f;
        var start = new Vector3(side * Rand.Range(7f, 8.5f), Rand.Range(1.5f, 3f), Rand.Range(-5f, 2f));
        var v = new Vector3(-side * Rand.Range(6.5f, 9f), Rand.Range(7f, 9.5f), Rand.Range(-0.5f, 0.5f));
        Spawn(i, fromLeft, start, v);
    }

    // Three a side, aimed to meet over the middle of the sand.
    void Finale()
    {
        for (int k = 0; k < 6; k++)
        {
            bool fromLeft = k % 2 == 0;
            float side = fromLeft ? -1f : 1f;
            // Integer division pairs the throws: k of 0 and 1 give z -1.6, 2 and 3 give 0, 4 and 5
            // give 1.6. A pair shares its z and has no sideways speed, so its two fighters fly at
            // each other.
            float z = (k / 2 - 1) * 1.6f;
            Spawn(k + 3, fromLeft, new Vector3(side * 8f, 1.5f, z), new Vector3(-side * 8.9f, 6.1f, 0f));
        }
    }

    /// <summary>
    /// Puts one fighter at its start point, facing inwards, and leaves the launch to Fling. The
    /// index wraps round Fighters, so the finale's 3 to 8 ends on entry 0 again. With no catalogue
    /// or no such resource it returns early and nothing joins the list.
    /// </summary>
    void Spawn(int i, bool blue, Vector3 start, Vector3 velocity)
    {
        if (Catalog() is not { } catalog) return;
        string path = catalog.Get(Fighters[i % Fighters.Length]).LoadPath;
        if (!Resources.Exists(path))
        {
            Log.Warning($"The splash has no fighter '{path}'");
            return;
        }
        var unit = Instantiate(Resources.Load(path), start, MathX.Euler(0f, blue ? 90f : -90f, 0f));
        _thrown.Add(unit);
        var cc = unit.GetComponent<CharacterControllers>();
        if (cc)
        {
            cc.menuSimulation = true;
            cc.createByChickenManMan = true;
            cc.SetColors(blue ? 1 : 2, true);
        }
        StartCoroutine(Fling(unit, velocity));
        // The life runs from the spawn, so the first fighter, thrown at 0.35 s, is gone by about
        // 5.85 s, shortly after the finale starts.
        Destroy(unit, 5.5f);
    }

    // A broken catalogue is the game scene's to report; the opening just throws nobody.
    UnitCatalog Catalog()
    {
        if (_catalog == null && !_catalogFailed)
        {
            try { _catalog = UnitCatalog.Load(); }
            catch (ContentException e)
            {
                _catalogFailed = true;
                Log.Warning($"The splash throws no fighters: {e.Message}");
            }
        }
        return _catalog;
    }

    // A step later, once the body is built: limp, then flung across the arena with a spin.
    System.Collections.IEnumerator Fling(GameObject unit, Vector3 v)
    {
        yield return new WaitForFixedUpdate();
        // The unit may have been destroyed during the wait.
        if (!unit) yield break;
        var cc = unit.GetComponent<CharacterControllers>();
        // Comes before the velocities are set: those are assigned, not added, so they replace
        // whatever motion the bodies had.
        if (cc) cc.Die(Vector3.Zero);
        float dir = MathF.Sign(v.X);
        // Rolled once and given to all the bodies, so the fighter tumbles as one, while the small
        // random part of the velocity differs per body and loosens the limbs. The roll about Z
        // follows the direction of flight.
        var spin = new Vector3(Rand.Range(-6f, 6f), Rand.Range(-3f, 3f), dir * Rand.Range(6f, 12f));
        foreach (var rb in unit.GetComponentsInChildren<Rigidbody>(true))
        {
            rb.velocity = v + Rand.insideUnitSphere * 0.6f;
            rb.angularVelocity = spin;
        }
    }

    /// <summary>
    /// The settings are static and would otherwise outlive this scene's objects.
    /// </summary>
    protected override void OnDestroy() => RenderSettings.Reset();

    /// <summary>Builds the splash scene: arena, light, camera, the title and the start-up sequencer.</summary>
    public static SplashScreen Build()
    {
        RenderSettings.skyColorTop = Color.FromHex("#1A2740");
        RenderSettings.skyColorHorizon = Color.FromHex("#E9A25F");
        RenderSettings.fogColor = Color.FromHex("#C98A5A");
        RenderSettings.fogDensity = 0.012f;
        RenderSettings.ambientLight = new Color(0.22f, 0.2f, 0.24f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        // The same pose that Update computes for time 0. If the two differ, the camera jumps on
        // the first frame.
        cam.transform.position = new Vector3(0f, 2.4f, -12f);
        cam.transform.LookAt(new Vector3(0f, 2.6f, 0f));
        cam.gameObject.AddComponent<AudioListener>();

        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(35f, -40f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.25f;
        light.color = new Color(1f, 0.9f, 0.78f);

        var floor = new GameObject("Arena") { layer = DrawAndSetUnit.GroundLayer, tag = "Map" };
        // The slab is 1 high and centred at -0.5, which puts its top at 0; the 0.5 added for Ring
        // below is that half height.
        floor.transform.position = new Vector3(0f, -0.5f, 4f);
        floor.transform.localScale = new Vector3(60f, 1f, 30f);
        floor.AddComponent<MeshRenderer>().primitive = PrimitiveType.Cube;
        floor.GetComponent<MeshRenderer>().color = Color.FromHex("#C9A46E");
        floor.AddComponent<BoxCollider>();
        Ring(floor.transform.position.Y + 0.5f);

        var canvas = UIStyle.Canvas("SplashCanvas").transform;
        var splash = new GameObject("Splash").AddComponent<SplashScreen>();
        splash.cam = cam;
        splash.letters = TitleLetters(canvas, Title, TitleSize, new Vector2(0f, 230f));
        var stripe = UIStyle.Panel("Stripe", canvas, Anchors.Top, new(0, 345), new(340, 10), UIStyle.Accent, 5f);
        stripe.GetComponent<Image>().raycastTarget = false;
        splash.tagline = UIStyle.Label("Tagline", canvas, "PAINT AN ARMY  ·  WATCH IT BRAWL", 40f, Color.white, TextAnchor.MiddleCenter);
        splash.tagline.uiRect.Place(Anchors.Top, new(0, 385), new(1400, 60));
        splash.tagline.shadow = true;
        var curtain = UIRect.Create("Curtain", canvas).Stretch();
        splash.curtain = curtain.gameObject.AddComponent<Image>();
        // Opaque as built; Start clears the alpha before its fade begins, so the curtain must be
        // assigned by then.
        splash.curtain.color = LoadingLook.Backdrop;
        splash.curtain.raycastTarget = false;

        new GameObject("GameLoader").AddComponent<GameLoader>();
        return splash;
    }

    // A low wall of posts around the sand, so the arena reads as a place.
    static void Ring(float y)
    {
        var wall = new GameObject("Wall");
        // Gives 29 posts, 2 apart, from x -28 to 28, which stays inside the 60-wide floor. Each is
        // 1.2 high and raised by 0.6, so it stands on the sand.
        for (int i = -14; i <= 14; i++)
        {
            var post = new GameObject("Post");
            post.transform.SetParent(wall.transform, false);
            post.transform.position = new Vector3(i * 2f, y + 0.6f, 14f);
            post.transform.localScale = new Vector3(0.9f, 1.2f, 0.9f);
            var mr = post.AddComponent<MeshRenderer>();
            mr.primitive = PrimitiveType.Cube;
            mr.color = i % 2 == 0 ? UIStyle.Blue : UIStyle.Red;
        }
    }

    /// <summary>One text per letter, placed as the whole word would set them, centred at <paramref name="centre"/> from the top.</summary>
    public static UIRect[] TitleLetters(Transform canvas, string word, float size, Vector2 centre)
    {
        var renderer = GameHost.Current?.Platform.Renderer;
        // Without a renderer a letter counts as 0.6 of the size: ten letters at 210 make 1260, and
        // the first is centred at -630 + 63 = -567.
        float Measure(string s) => renderer != null ? renderer.MeasureText(s, size).X : s.Length * size * 0.6f;
        float total = Measure(word);
        var rects = new UIRect[word.Length];
        for (int i = 0; i < word.Length; i++)
        {
            // The offset is the width of the text before the letter, measured in one piece, so any
            // spacing the renderer puts between letters is kept.
            float x0 = Measure(word[..i]), w = Measure(word[i].ToString());
            var r = UIRect.Create("Letter" + i, canvas).Place(Anchors.Top, new(centre.X - total / 2f + x0 + w / 2f, centre.Y - size * 0.6f), new(w + 20f, size * 1.2f));
            var t = UIStyle.AddText(r.gameObject, word[i].ToString(), size, i % 2 == 0 ? Color.white : Color.FromHex("#FFF4D6"), TextAnchor.MiddleCenter);
            t.shadow = true;
            t.shadowOffset = new(0f, 9f);
            t.shadowColor = new Color(0.05f, 0.03f, 0.1f, 0.55f);
            rects[i] = r;
        }
        return rects;
    }
}
