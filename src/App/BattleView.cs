using Brawlfield.Engine;
using Brawlfield.Game;

namespace Brawlfield.App;

/// <summary>Opens the Sandbox screen with armies already standing: ranks of two kinds that start fighting at once, or a
/// saved formation to look at and play on.</summary>
internal static class BattleView
{
    /// <summary>A kind that is unknown, has no template or a broken one is reported before anything opens.</summary>
    public static GameScene Battle(string kindA, string kindB, int perSide)
    {
        var (a, b) = (Simulation.Resolve(kindA), Simulation.Resolve(kindB));
        var units = Simulation.Ranks(a.LoadPath, perSide, b.LoadPath, perSide);
        Simulation.LoadTemplates(units);
        var scene = GameScene.Build().OpenSandbox();
        scene.Brush.LoadFormation(units);
        scene.Manager.StartLevel();
        return scene;
    }

    public static GameScene Formation(string file)
    {
        var units = Simulation.ReadFormation(file);
        Simulation.LoadTemplates(units);
        var scene = GameScene.Build().OpenSandbox();
        int placed = scene.Brush.LoadFormation(units);
        Log.Info($"Formation '{file}': {placed} of {units.Count} units placed");
        return scene;
    }
}
