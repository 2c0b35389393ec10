/*
 * Checks that a panel shows one randomly picked scene as its child per activation and drops it on
 * deactivation. Panel builds the inactive object with its scene list, and Shown reads the children
 * back after SetActive, RandomScene and frame steps.
 */
using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.Tests.Battle;

public class FightTests : GameTest
{
    static Fight Panel(params GameObject[] scenes)
    {
        var panel = new GameObject("FightPanel");
        // Switched off before the component is added, so that activation comes only after the
        // scene list is set.
        panel.SetActive(false);
        var fight = panel.AddComponent<Fight>();
        fight.allScene = scenes;
        return fight;
    }

    static List<Transform> Shown(Fight fight) => fight.transform.Children.ToList();

    [Fact]
    public void EachActivationShowsOneRandomSceneAndDeactivationRemovesIt()
    {
        string[] names = ["Duel", "Charge", "Siege"];
        var fight = Panel(names.Select(GameObject.CreateTemplate).ToArray());
        var seen = new HashSet<string>();
        // With even picks, one given scene stays unseen through 40 rounds with a chance of
        // (2/3)^40, about 1 in 10 million.
        for (int i = 0; i < 40; i++)
        {
            fight.gameObject.SetActive(true);
            Host.Step(1);
            var shown = Assert.Single(Shown(fight));
            Assert.Same(fight.sceneSpawn, shown.gameObject);
            Assert.Contains(shown.gameObject.name, names.Select(n => n + "(Clone)"));
            seen.Add(shown.gameObject.name);

            fight.gameObject.SetActive(false);
            Host.Step(1);
            Assert.Empty(Shown(fight));
            Assert.Null(fight.sceneSpawn);
        }
        Assert.Equal(3, seen.Count);

        // A new scene while shown replaces the old one instead of stacking.
        fight.gameObject.SetActive(true);
        fight.RandomScene();
        Host.Step(1);
        Assert.Single(Shown(fight));
    }

    [Fact]
    public void APanelWithoutScenesShowsNothing()
    {
        var fight = Panel();
        fight.gameObject.SetActive(true);
        Host.Step(1);
        Assert.Empty(Shown(fight));

        fight.gameObject.SetActive(false);
        // A list holding only a null entry must also show nothing, and the warning must name the
        // panel.
        fight.allScene = [null];
        fight.gameObject.SetActive(true);
        Assert.Empty(Shown(fight));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("FightPanel"));
    }
}
