using System.Globalization;
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>One unit of a recorded battle, held as its saved-unit text keeps it (seven significant digits, rotation as
/// angles), so that a battle fought from the record and one fought from its file are the same battle.</summary>
public readonly record struct PlayedUnit(string Path, Vector3 Position, Vector3 Euler, int Team)
{
    public Quaternion Rotation => MathX.Euler(Euler.X, Euler.Y, Euler.Z);

    /// <summary>The unit as its text form will read back.</summary>
    public static PlayedUnit Kept(string path, Vector3 position, Vector3 euler, int team) =>
        new(path, Keep(position), Keep(euler), team);

    static Vector3 Keep(Vector3 v) => new(Keep(v.X), Keep(v.Y), Keep(v.Z));

    static float Keep(float f) =>
        f == 0f || !float.IsFinite(f) ? 0f : float.Parse(f.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}

/// <summary>What it takes to fight a battle again: its units, the map and sky it was fought under, where the game's random
/// numbers stood when it began (<see cref="Rand.State"/>) and the frame's game time not yet stepped then
/// (<see cref="GameHost.StepPhase"/>).</summary>
public sealed record BattleRecord(IReadOnlyList<PlayedUnit> Units, int Map, int Sky, UInt128 Seed, double StepPhase = 0);
