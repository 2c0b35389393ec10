namespace Brawlfield.Engine;

/// <summary>Work of the game's that belongs to every physics step, added with <see cref="PhysicsSystem.AddStage"/> and
/// run first in the step, before game code's changes reach the world and before this step's forces are taken.</summary>
public interface IPhysicsStage
{
    /// <summary>Runs on the main thread; it may spread its work over the physics workers with
    /// <see cref="Physics.ParallelFor"/>.</summary>
    void Run(float dt);
}
