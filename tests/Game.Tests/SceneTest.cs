using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.Tests;

/// <summary>The whole game scene driven as a player would: frames at 60 a second, clicks on interface objects by name,
/// mouse drags and taps on the battlefield, keys. Leaves the mode, the online flag and the time scale as it found them.</summary>
public abstract class SceneTest : GameTest
{
    protected const float Frame = 1f / 60f;
    protected readonly GameScene Scene;
    protected readonly HeadlessInput Input;

    protected SceneTest(Func<GameScene> build = null)
    {
        Scene = (build ?? (() => GameScene.Build()))();
        Input = ((HeadlessPlatform)Host.Platform).Input;
    }

    public override void Dispose()
    {
        UIController.MenuState = MenuState.Main;
        OnlineMatch.activeMode = false;
        Time.timeScale = 1f;
        base.Dispose();
    }

    protected void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(1, Frame); }

    protected void Click(string name)
    {
        Assert.True(UIAutomation.Click(Host, name), $"'{name}' took no click");
        Frames(2);
    }

    protected void Press(Key key)
    {
        Input.State.KeysDown[(int)key] = true;
        Frames(1);
        Input.State.KeysDown[(int)key] = false;
        Frames(1);
    }

    protected Vector2 Screen(Vector3 world)
    {
        var s = Scene.Camera.cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A drag along the ground from <paramref name="from"/> to <paramref name="to"/>, a little each frame.</summary>
    protected void Drag(Vector3 from, Vector3 to, int frames)
    {
        Input.State.MousePosition = Screen(from);
        Input.State.LeftDown = true;
        Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            Input.State.MousePosition = Screen(Vector3.Lerp(from, to, i / (float)frames));
            Frames(1);
        }
        Input.State.LeftDown = false;
        Frames(1);
    }

    protected void Tap(Vector3 world)
    {
        Input.State.MousePosition = Screen(world);
        Input.State.LeftDown = true;
        Frames(2);
        Input.State.LeftDown = false;
        Frames(2);
    }
}
