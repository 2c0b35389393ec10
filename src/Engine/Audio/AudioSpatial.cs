using System.Numerics;

namespace Brawlfield.Engine;

public enum AudioRolloffMode
{
    /// <summary>Gain = minDistance / distance beyond minDistance, silent past maxDistance.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at minDistance to 0 at maxDistance.</summary>
    Linear,
}

/// <summary>The sums behind positional sound: distance rolloff, stereo pan and doppler shift.</summary>
public static class AudioSpatial
{
    public const float SpeedOfSound = 343f;
    /// <summary>Doppler never shifts by more than an octave either way, so a teleport or a fast projectile cannot squeal.</summary>
    const float Sqrt2 = 1.41421356f;
    public const float MinDoppler = 0.5f, MaxDoppler = 2f;

    public static float Rolloff(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        minDistance = MathF.Max(minDistance, 1e-4f);
        if (distance <= minDistance) return 1f;
        if (distance > maxDistance) return 0f;
        if (mode == AudioRolloffMode.Linear)
        {
            float span = maxDistance - minDistance;
            return span <= 0f ? 0f : Math.Clamp(1f - (distance - minDistance) / span, 0f, 1f);
        }
        return minDistance / distance;
    }

    /// <summary>Stereo gains for a pan in [-1 (left), 1 (right)]: an equal-power curve scaled so the centre plays at full level
    /// in both ears, and a side at full level in its ear and silent in the other.</summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        float angle = (pan + 1f) * (MathF.PI / 4f);
        left = Math.Clamp(MathF.Cos(angle) * Sqrt2, 0f, 1f);
        right = Math.Clamp(MathF.Sin(angle) * Sqrt2, 0f, 1f);
    }

    /// <summary>Pan of a sound at <paramref name="source"/> for a listener at <paramref name="listener"/> whose right is <paramref name="listenerRight"/>.</summary>
    public static float Pan(Vector3 source, Vector3 listener, Vector3 listenerRight)
    {
        var d = source - listener;
        float len = d.Length();
        return len < 1e-4f ? 0f : Math.Clamp(Vector3.Dot(d / len, listenerRight), -1f, 1f);
    }

    /// <summary>Pitch factor heard by a moving listener from a moving source: (c + listener speed towards the source) /
    /// (c − source speed towards the listener), speeds scaled by <paramref name="level"/>, clamped.</summary>
    public static float Doppler(Vector3 source, Vector3 sourceVelocity, Vector3 listener, Vector3 listenerVelocity, float level = 1f)
    {
        if (level <= 0f) return 1f;
        var d = source - listener;
        float len = d.Length();
        if (len < 1e-4f) return 1f;
        d /= len;
        // Only a source outrunning its own sound towards the listener could divide by zero; the result is clamped anyway.
        float towardsSource = Vector3.Dot(listenerVelocity, d) * level;
        float towardsListener = MathF.Min(-Vector3.Dot(sourceVelocity, d) * level, SpeedOfSound * 0.9f);
        float f = MathF.Max(0f, SpeedOfSound + towardsSource) / (SpeedOfSound - towardsListener);
        return Math.Clamp(f, MinDoppler, MaxDoppler);
    }
}
