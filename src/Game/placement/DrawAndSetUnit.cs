using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The placement brush. So far it only holds the formation both teams placed; painting comes later.</summary>
public class DrawAndSetUnit : Behaviour
{
    [NoClone] public UnitLayout CurrentUnitLayoutToPlay = new();
    [NoClone] public bool enabledForPlacement = true;
    /// <summary>The per-team unit counts the brush shows (blue is team 1).</summary>
    [NoClone] public string blueCountText = "", redCountText = "";
    /// <summary>The kind on the brush, if any.</summary>
    [NoClone] public UnitInfoWrapper currentUnitWrapper;
    /// <summary>The start control; its first child is the waiting indicator of an online match.</summary>
    public GameObject startButton;

    public void Enable(bool newLevel)
    {
        enabledForPlacement = true;
        if (newLevel) Clear(false);
    }

    public void Disable() => enabledForPlacement = false;

    public void Clear(bool resetBudget) => CurrentUnitLayoutToPlay.Clear(0);

    public void RefreshBattle() { }

    public void UpdateEnemies() { }
}
