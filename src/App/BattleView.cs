using Brawlfield.Engine;
using Brawlfield.Game.campaign;
using Brawlfield.Game.menus;

namespace Brawlfield.App;

/// <summary>Opens the Sandbox screen with armies already standing: ranks of two kinds that start fighting at once, or a
/// saved formation to look at and play on. In the window a large army is placed over several frames under a progress
/// bar; headless it is placed at once, in the same order.</summary>
internal static class BattleView
{
    static bool Spread => GameHost.Current is { IsHeadless: false };

    /// <summary>A kind that is unknown, has no template or a broken one is reported before anything opens.</summary>
    public static GameScene Battle(string kindA, string kindB, int perSide)
    {
        var (a, b) = (Simulation.Resolve(kindA), Simulation.Resolve(kindB));
        var units = Simulation.Ranks(a.LoadPath, perSide, b.LoadPath, perSide);
        Simulation.LoadTemplates(units);
        var scene = GameScene.Build().OpenSandbox();
        // Started at the top of the next frame, as the FIGHT button would be, not inside the brush's tick.
        if (Spread) scene.Brush.LoadFormationOverFrames(units, _ => GameHost.Current.Post(scene.Manager.StartLevel));
        else
        {
            scene.Brush.LoadFormation(units);
            scene.Manager.StartLevel();
        }
        return scene;
    }

    public static GameScene Formation(string file)
    {
        var units = Simulation.ReadFormation(file);
        Simulation.LoadTemplates(units);
        var scene = GameScene.Build().OpenSandbox();
        void Placed(int placed) => Log.Info($"Formation '{file}': {placed} of {units.Count} units placed");
        if (Spread) scene.Brush.LoadFormationOverFrames(units, Placed);
        else Placed(scene.Brush.LoadFormation(units));
        return scene;
    }

    /// <summary>Fights a saved replay; a file that is not a whole replay of a format this game reads stops the start
    /// with a message naming it.</summary>
    public static GameScene Replay(string file)
    {
        Replay replay;
        try { replay = ReplayFiles.Read(file); }
        catch (ContentException e) { throw new SimulationException("cannot play the replay: " + e.Message); }
        Simulation.LoadTemplates([.. replay.Battle.Units.Select(u => new Brawlfield.Game.placement.SavedUnitData(u.Path, u.Position, u.Euler, u.Team))]);
        return GameScene.Build().PlayReplay(replay);
    }
}
