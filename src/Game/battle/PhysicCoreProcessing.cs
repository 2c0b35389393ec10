using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>The footing test shared by every body that balances itself.</summary>
public static class PhysicCoreProcessing
{
    /// <summary>True when a ray from <paramref name="origin"/> finds ground within reach and the body is not stunned.
    /// While attacking a body may use a different reach (<paramref name="torsoToGroundCombat"/>, when above 0);
    /// <paramref name="justSimpleCheck"/> always uses the normal reach.</summary>
    public static bool CheckGround(Vector3 origin, Vector3 direction, float torsoToGroundLength, float torsoToGroundCombat,
        int justGround, bool attacking, float stunTime, bool justSimpleCheck)
    {
        var ray = GroundRay(origin, direction, torsoToGroundLength, torsoToGroundCombat, justGround, attacking, justSimpleCheck);
        return Cast(ray) && !(stunTime > 0f);
    }

    /// <summary>The ray of the footing test: the direction normalised (zero when too short), the reach chosen.</summary>
    public static RaycastCommand GroundRay(Vector3 origin, Vector3 direction, float torsoToGroundLength, float torsoToGroundCombat,
        int justGround, bool attacking, bool justSimpleCheck)
    {
        float len = direction.Length();
        direction = len > 1e-5f ? direction / len : Vector3.Zero;
        float reach = torsoToGroundCombat > 0f && !justSimpleCheck && attacking ? torsoToGroundCombat : torsoToGroundLength;
        return new RaycastCommand(origin, direction, reach, justGround);
    }

    public static bool Cast(in RaycastCommand ray) =>
        ray.direction != Vector3.Zero && Physics.Raycast(ray.origin, ray.direction, ray.maxDistance, ray.layerMask, ray.hitTriggers);
}
