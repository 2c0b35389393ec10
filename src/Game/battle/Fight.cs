using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>Shows one randomly chosen decorative scene under its panel while the panel is active.</summary>
public class Fight : Behaviour
{
    [Authored]
    public GameObject[] allScene = [];
    /// <summary>The copy currently shown.</summary>
    [NoClone] public GameObject sceneSpawn;

    protected override void OnEnable() => RandomScene();

    protected override void OnDisable() => DropScene();

    /// <summary>Replaces the shown scene by a copy of a uniformly chosen one.</summary>
    public void RandomScene()
    {
        DropScene();
        if (allScene == null || allScene.Length == 0) return;
        var chosen = allScene[Rand.Range(0, allScene.Length)];
        if (chosen == null)
        {
            Log.Warning($"'{name}' has an empty entry among its decorative scenes");
            return;
        }
        sceneSpawn = Instantiate(chosen, transform);
    }

    public void ActivePanel() { }

    public void DeactivePanel() { }

    void DropScene()
    {
        if (sceneSpawn) Destroy(sceneSpawn);
        sceneSpawn = null;
    }
}
