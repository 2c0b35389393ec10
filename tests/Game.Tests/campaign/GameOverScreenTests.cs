using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.Tests.Campaign;

public class GameOverScreenTests : GameTest
{
    readonly GameManager _manager;
    readonly DrawAndSetUnit _builder;
    readonly GameOverScreen _screen;

    public GameOverScreenTests()
    {
        UIController.MenuState = MenuState.Sandbox;
        new GameObject("Root");
        var ground = new GameObject("Ground") { layer = 9 };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        _screen = GameOverScreen.Create(Canvas.Create("Hud").transform);
        _builder = new GameObject("Builder").AddComponent<DrawAndSetUnit>();
        _manager = new GameObject("GameManager").AddComponent<GameManager>();
        _manager.builder = _builder;
        _manager.builderCanvas = new GameObject("BuilderCanvas");
        _manager.gameOverPanel = _screen.gameObject;
        for (int team = 1; team <= 2; team++)
        {
            var marker = new GameObject("Placed");
            marker.transform.SetPositionAndRotation(new Vector3(team == 1 ? -6f : 6f, 0f, 0f), MathX.Euler(0f, team == 1 ? 90f : -90f, 0f));
            _builder.CurrentUnitLayoutToPlay.SetTile(new UnitTemplate(marker, "units/test/Dummy", team));
        }
        Host.Step(1, Time.FixedStep);
    }

    public override void Dispose()
    {
        UIController.MenuState = MenuState.Main;
        Time.timeScale = 1f;
        base.Dispose();
    }

    [Theory]
    [InlineData(1, "BLUE WIN!")]
    [InlineData(2, "RED WIN!")]
    public void SandboxResultNamesTheWinnerAndContinueReturnsToTheSameFormation(int winner, string headline)
    {
        Assert.True(_manager.PlayBattle(_builder.CurrentUnitLayoutToPlay));
        Host.Step(5, Time.FixedStep);
        foreach (var u in winner == 1 ? _manager.P_SpawnedUnitsTeam2 : _manager.P_SpawnedUnitsTeam1) u.dead = true;
        Host.Step(1, Time.FixedStep);

        Assert.True(_screen.gameObject.activeSelf);
        Assert.Equal(headline, _screen.textEndGame.text);
        var panel = _screen.endGamePanel.transform;
        var button = _screen.continueBtn.GetComponent<UIRect>();
        Assert.InRange(panel.localScale.X, 0f, 0.1f); // one frame into its growth
        Assert.Equal(GameOverScreen.ContinueHidden, button.anchoredPosition); // waits for the panel

        // The game runs at half speed behind the screen; the screen opens in real time all the same.
        Assert.Equal(0.5f, Time.timeScale);
        Host.Step(15, 1f / 60f);
        Assert.InRange(panel.localScale.X, 0.4f, 0.6f);
        Host.Step(50, 1f / 60f);
        Assert.Equal(1f, panel.localScale.X, 3);
        Assert.Equal(GameOverScreen.ContinueShown.Y, button.anchoredPosition.Y, 1);
        Assert.Equal(0f, _screen.rewardBG.GetComponent<UIRect>().sizeDelta.Y); // no reward in a sandbox battle

        UIAutomation.Click(Host, "ContinueButton");
        Host.Step(2, Time.FixedStep);
        Assert.False(_screen.gameObject.activeSelf);
        Assert.False(_manager.endGame);
        Assert.False(_manager.Playing);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(2, _builder.CurrentUnitLayoutToPlay.NumberOfUnitsInTeam(1) + _builder.CurrentUnitLayoutToPlay.NumberOfUnitsInTeam(2));
        Assert.True(Log.Contains("Analytics event: Lose_Level_Sandbox"));
        Assert.Empty(EngineObject.FindObjectsOfType<CharacterControllers>());
    }
}
