using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.menus;

/// <summary>One of the eight skies: its gradient, sun, air and the colours the battlefield is lit with.</summary>
public sealed class Sky
{
    public int id;
    public string name;
    /// <summary>
    /// The two ends of the sky gradient. In the table below, horizon and background are the same
    /// colour for each sky, so change them together.
    /// </summary>
    public Color top, horizon;
    /// <summary>Flat light everywhere, and the bounce from below in the hemisphere term.</summary>
    public Color ambient, ambientGround;
    public float hemisphere = 0.45f;
    public Color fog;
    /// <summary>
    /// Zero means no fog density at all, as Deep Space uses; the other skies range from 0.0015 to
    /// 0.005.
    /// </summary>
    public float fogDensity;
    public Color sun;
    public float sunIntensity = 1.2f;
    /// <summary>Where the sun shines from: pitch above the horizon, then heading, in degrees.</summary>
    public Vector2 sunAngles = new(50f, -30f);
    /// <summary>Drawn in the sky: the sun's disc (degrees across, 0 = none), stars and clouds (0 = none, 1 = full).</summary>
    public float sunDisc = 2.5f, stars, clouds;
    /// <summary>
    /// Matters only where clouds is above 0. Violet Night and Deep Space set neither, so they keep
    /// white and no clouds.
    /// </summary>
    public Color cloudColor = Color.white;
    /// <summary>The camera's clear colour under this sky.</summary>
    public Color background;

    /// <summary>Makes this the scene's sky: the gradient, ambient light, fog and the main light.</summary>
    public void Apply()
    {
        RenderSettings.skyColorTop = top;
        RenderSettings.skyColorHorizon = horizon;
        RenderSettings.ambientLight = ambient;
        RenderSettings.ambientGroundColor = ambientGround;
        RenderSettings.hemisphereIntensity = hemisphere;
        RenderSettings.fogColor = fog;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.sunDisc = sunDisc;
        RenderSettings.stars = stars;
        RenderSettings.clouds = clouds;
        RenderSettings.cloudColor = cloudColor;
        // The light comes last because it may be missing: without one, the gradient, ambient and
        // fog are already in place and only the sun's colour, strength and angle are skipped.
        var light = MainLight();
        if (light == null) return;
        light.color = sun;
        light.intensity = sunIntensity;
        // X is the pitch and Y the heading, so Day's (50, -30) tilts the light 50 degrees and
        // turns it by -30. Roll stays 0.
        light.transform.eulerAngles = new Vector3(sunAngles.X, sunAngles.Y, 0f);
    }

    /// <summary>
    /// Searches the scene on each call instead of keeping a reference, so a light replaced between
    /// two calls is still found. Disabled and non-directional lights are passed over, and with
    /// several matches the first one found wins. Returns null when there is none.
    /// </summary>
    static Light MainLight()
    {
        foreach (var l in EngineObject.FindObjectsOfType<Light>())
            if (l.type == LightType.Directional && l.isActiveAndEnabled) return l;
        return null;
    }

    static Color Hex(string s) => Color.FromHex(s);
    /// <summary>
    /// Scales 0-255 channels to 0-1. Dividing by a float matters, as integer division would turn
    /// 167 / 255 into 0 instead of about 0.655.
    /// </summary>
    static Color Bytes(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>The eight skies by id. Ids 0, 1 and 3 have water under them, 2, 4, 5 and 6 lava, 7 nothing.</summary>
    public static Sky[] CreateAll() =>
    [
        new()
        {
            id = 0, name = "Day", top = Hex("#3F86DA"), horizon = Hex("#CDE6F5"),
            ambient = Bytes(167, 174, 160), ambientGround = Hex("#5A5040"), hemisphere = 0.1f,
            fog = Hex("#CDE6F5"), fogDensity = 0.0015f, sun = Hex("#FFF6E6"), sunIntensity = 0.9f, sunAngles = new(50f, -30f),
            clouds = 0.35f, cloudColor = Hex("#FFFFFF"), background = Hex("#CDE6F5"),
        },
        new()
        {
            id = 1, name = "Sunset", top = Hex("#324A8A"), horizon = Hex("#F6AE62"),
            // The sun stays short of deep orange and the haze thin, so a blue army still reads blue from afar.
            ambient = Hex("#3A3A52"), ambientGround = Bytes(107, 122, 160), hemisphere = 0.5f,
            fog = Hex("#E9A36A"), fogDensity = 0.002f, sun = Hex("#FFD9B4"), sunIntensity = 1.15f, sunAngles = new(24f, -60f),
            sunDisc = 4f, clouds = 0.3f, cloudColor = Hex("#F7C7A0"), background = Hex("#F6AE62"),
        },
        new()
        {
            id = 2, name = "Ember Dusk", top = Hex("#2B1226"), horizon = Hex("#C9492C"),
            ambient = Hex("#3A3036"), ambientGround = Hex("#6A2A18"), hemisphere = 0.55f,
            fog = Hex("#8C3A2A"), fogDensity = 0.0025f, sun = Hex("#FFB496"), sunIntensity = 1.1f, sunAngles = new(30f, 40f),
            sunDisc = 6f, clouds = 0.2f, cloudColor = Hex("#6A2A2A"), background = Hex("#C9492C"),
        },
        new()
        {
            id = 3, name = "Overcast", top = Hex("#8C98A5"), horizon = Hex("#D6DADD"),
            ambient = Hex("#4A4E54"), ambientGround = Hex("#5A5A52"), hemisphere = 0.5f,
            fog = Hex("#C9CED2"), fogDensity = 0.005f, sun = Hex("#F2F2EE"), sunIntensity = 0.8f, sunAngles = new(62f, -20f),
            sunDisc = 0f, clouds = 0.85f, cloudColor = Hex("#EEF0F2"), background = Hex("#D6DADD"),
        },
        new()
        {
            id = 4, name = "Violet Night", top = Hex("#120A2C"), horizon = Hex("#5C3B7E"),
            // A night: the moon lights the field at about a fifth of the day's light; the armies' own glow carries them.
            ambient = Hex("#1E1A34"), ambientGround = Hex("#3A1E2A"), hemisphere = 0.6f,
            fog = Hex("#2A1E44"), fogDensity = 0.003f, sun = Hex("#8C86D8"), sunIntensity = 0.7f, sunAngles = new(45f, 20f),
            sunDisc = 3f, stars = 0.6f, background = Hex("#5C3B7E"),
        },
        new()
        {
            id = 5, name = "Toxic", top = Hex("#1C3121"), horizon = Hex("#9CC84C"),
            ambient = Hex("#2E3430"), ambientGround = Hex("#3C4A1A"), hemisphere = 0.55f,
            fog = Hex("#7FA43E"), fogDensity = 0.004f, sun = Hex("#F0FFD0"), sunIntensity = 1.05f, sunAngles = new(40f, -45f),
            sunDisc = 4f, clouds = 0.4f, cloudColor = Hex("#B8D880"), background = Hex("#9CC84C"),
        },
        new()
        {
            id = 6, name = "Ember Storm", top = Hex("#1B1413"), horizon = Hex("#8C3D1E"),
            ambient = Hex("#363034"), ambientGround = Hex("#5A2412"), hemisphere = 0.5f,
            fog = Hex("#5E2E1E"), fogDensity = 0.005f, sun = Hex("#FFC09A"), sunIntensity = 1.0f, sunAngles = new(35f, -70f),
            sunDisc = 0f, clouds = 0.9f, cloudColor = Hex("#3A2622"), background = Hex("#8C3D1E"),
        },
        new()
        {
            id = 7, name = "Deep Space", top = Hex("#03040C"), horizon = Hex("#18204A"),
            // As dark as the violet night, starlit blue rather than violet, and the far ground sinks into the dark.
            ambient = Hex("#141A30"), ambientGround = Hex("#141628"), hemisphere = 0.6f,
            fog = Hex("#10142C"), fogDensity = 0.003f, sun = Hex("#8FA2E0"), sunIntensity = 0.65f, sunAngles = new(55f, 30f),
            sunDisc = 1.5f, stars = 1f, background = Hex("#18204A"),
        },
    ];
}
