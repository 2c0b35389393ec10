using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The footing test shared by every body that balances itself.</summary>
public static class PhysicCoreProcessing
{
    /// <summary>True when a ray from <paramref name="origin"/> finds ground within reach and the body is not stunned.
    /// While attacking a body may use a different reach (<paramref name="torsoToGroundCombat"/>, when above 0);
    /// <paramref name="justSimpleCheck"/> always uses the normal reach.</summary>
    public static bool CheckGround(Vector3 origin, Vector3 direction, float torsoToGroundLength, float torsoToGroundCombat,
        int justGround, bool attacking, float stunTime, bool justSimpleCheck)
    {
        float len = direction.Length();
        direction = len > 1e-5f ? direction / len : Vector3.Zero;
        float reach = torsoToGroundCombat > 0f && !justSimpleCheck && attacking ? torsoToGroundCombat : torsoToGroundLength;
        bool hit = direction != Vector3.Zero && Physics.Raycast(origin, direction, reach, justGround);
        return hit && !(stunTime > 0f);
    }
}
