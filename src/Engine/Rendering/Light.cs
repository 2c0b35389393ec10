using System.Numerics;

namespace Brawlfield.Engine;

public enum LightType { Directional }

/// <summary>A light shining along its transform's +Z. The scene is lit by the first enabled directional light.</summary>
public sealed class Light : Component, ISlotted
{
    [Authored]
    public LightType type = LightType.Directional;
    [Authored]
    public Color color = new(1f, 0.96f, 0.9f);
    [Authored(Min = 0)]
    public float intensity = 1f;
    /// <summary>Casts shadows when <see cref="RenderSettings.shadows"/> is on too.</summary>
    [Authored]
    public bool shadows = true;
    /// <summary>How dark shadows are, 0 (none) .. 1 (only ambient light remains).</summary>
    [Authored(Min = 0, Max = 1)]
    public float shadowStrength = 0.8f;

    [NoClone] int _slot;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    protected internal override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Lights.Remove(this);

    public Vector3 direction => transform.forward;
}

/// <summary>Scene-wide look: sky gradient, ambient light, fog and the shadow switch (a player setting).</summary>
public static class RenderSettings
{
    /// <summary>One host's look.</summary>
    sealed class Look
    {
        internal Color skyColorTop;
        internal Color skyColorHorizon;
        internal Color ambientLight;
        internal Color ambientGroundColor;
        internal float hemisphereIntensity;
        internal Color fogColor;
        internal float fogDensity;
        internal bool shadows;
        internal float shadowDistance;
        internal float sunDisc;
        internal float stars;
        internal float clouds;
        internal Color cloudColor;
        internal bool colorGrading;
        internal ColorGrade grade;
        public Look() => Reset(this);
    }

    static Look S => HostState.Current.Get<Look>();

    public static Color skyColorTop { get => S.skyColorTop; set => S.skyColorTop = value; }
    public static Color skyColorHorizon { get => S.skyColorHorizon; set => S.skyColorHorizon = value; }
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    /// <summary>Light from below in the hemisphere term (the ground's bounce).</summary>
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    /// <summary>Strength of the hemisphere term that blends <see cref="skyColorTop"/> above to <see cref="ambientGroundColor"/> below.</summary>
    public static float hemisphereIntensity { get => S.hemisphereIntensity; set => S.hemisphereIntensity = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    /// <summary>Exponential fog per metre; 0 is none.</summary>
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static bool shadows { get => S.shadows; set => S.shadows = value; }
    /// <summary>How far from the camera shadows are drawn, in metres.</summary>
    public static float shadowDistance { get => S.shadowDistance; set => S.shadowDistance = value; }
    /// <summary>Painted in the sky: the sun's disc opposite the main light (degrees across, 0 = none), stars and clouds (0..1).</summary>
    public static float sunDisc { get => S.sunDisc; set => S.sunDisc = value; }
    public static float stars { get => S.stars; set => S.stars = value; }
    public static float clouds { get => S.clouds; set => S.clouds = value; }
    public static Color cloudColor { get => S.cloudColor; set => S.cloudColor = value; }
    /// <summary>The full-screen colour grading of the 3D picture (a player setting); <see cref="grade"/> holds its look.</summary>
    public static bool colorGrading { get => S.colorGrading; set => S.colorGrading = value; }
    public static ColorGrade grade { get => S.grade; set => S.grade = value; }

    public static void Reset() => Reset(S);

    static void Reset(Look s)
    {
        s.skyColorTop = Color.FromHex("#4F8FD9");
        s.skyColorHorizon = Color.FromHex("#CFE3F2");
        s.ambientLight = new Color(0.16f, 0.17f, 0.2f);
        s.ambientGroundColor = Color.FromHex("#5A5040");
        s.hemisphereIntensity = 0.45f;
        s.fogColor = Color.FromHex("#CFE3F2");
        s.fogDensity = 0f;
        s.shadows = true;
        s.shadowDistance = 70f;
        s.sunDisc = 0f;
        s.stars = 0f;
        s.clouds = 0f;
        s.cloudColor = Color.white;
        s.colorGrading = false;
        s.grade = ColorGrade.Default;
    }
}

/// <summary>A colour grade applied to the finished 3D picture before the interface is drawn over it.</summary>
[Authored]
public struct ColorGrade
{
    public bool Enabled;
    /// <summary>1 leaves the picture as it is; above 1 spreads tones away from mid grey.</summary>
    public float Contrast;
    /// <summary>1 leaves colours as they are; 0 is grey.</summary>
    public float Saturation;
    /// <summary>Above 0 warms (more red, less blue), below 0 cools; about ±0.1 is already strong.</summary>
    public float Warmth;
    /// <summary>How much the corners darken, 0..1.</summary>
    public float Vignette;

    /// <summary>A gentle, slightly warm look with a little more punch than the plain picture.</summary>
    public static ColorGrade Default => new() { Enabled = true, Contrast = 1.08f, Saturation = 1.15f, Warmth = 0.035f, Vignette = 0.22f };
}
