/*
 * Checks that an Animator picks its state from a bool parameter, moves a child along a keyed
 * track, calls methods through clip events and scales time by speed. Both tests build the same rig
 * with MakeArm, set parameters, run Host's clock and read the results.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests;

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Nothing here calls Fire directly; the clip event finds it by the string "Fire", so the two
    /// must be renamed together.
    /// </summary>
    sealed class Gun : Behaviour { public int shots; void Fire() => shots++; }

    static Animator MakeArm(out GameObject arm, out Gun gun)
    {
        var root = new GameObject("Launcher");
        arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform);
        gun = root.AddComponent<Gun>();
        var anim = root.AddComponent<Animator>();
        anim.clips.Add(new AnimationClip { name = "idle", length = 1f });
        anim.clips.Add(new AnimationClip
        {
            name = "shoot", length = 1f, loop = true,
            tracks = { new AnimationTrack { path = "Arm", property = AnimatedProperty.LocalPosition,
                keys = { new Keyframe { time = 0, value = Vector3.Zero }, new Keyframe { time = 1, value = new Vector3(0, 2, 0) } } } },
            events = { new AnimationEvent { time = 0.5f, function = "Fire" } },
        });
        anim.states.Add(new AnimatorState { name = "Shoot", clip = "shoot", when = { "attacking" } });
        // Idle has no condition, so it is the fallback while "attacking" is false.
        anim.states.Add(new AnimatorState { name = "Idle", clip = "idle" });
        return anim;
    }

    [Fact]
    public void BoolParameterPicksStateAndEventsCallNamedMethods()
    {
        var anim = MakeArm(out var arm, out var gun);
        Assert.Equal("Idle", anim.CurrentState);
        anim.SetBool("attacking", true);
        Assert.Equal("Shoot", anim.CurrentState);
        Host.RunFor(0.25f);
        // The track rises 2 units in 1 second, so 0.25 s gives 0.5.
        Assert.Equal(0.5, arm.transform.localPosition.Y, 0.04);
        Host.RunFor(2.1f); // events at 0.5, 1.5
        Assert.Equal(2, gun.shots);
        anim.SetBool("attacking", false);
        Assert.Equal("Idle", anim.CurrentState);
        // Play time would pass 2.5 s here, so a clip still running would fire a third shot.
        Host.RunFor(1f);
        Assert.Equal(2, gun.shots);
    }

    [Fact]
    public void SpeedScalesPlayback()
    {
        var anim = MakeArm(out var arm, out _);
        anim.SetBool("attacking", true);
        anim.speed = 0.5f;
        Host.RunFor(0.5f);
        Assert.Equal(0.25, anim.NormalizedTime, 0.02);
    }
}
