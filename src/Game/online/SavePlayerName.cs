using Brawlfield.Engine;

namespace Brawlfield.Game.online;

/// <summary>The name editor: the name under which the player appears in the lobby and on the leaderboard.</summary>
public class SavePlayerName : Behaviour
{
    public const string UserNameKey = "UserName";

    public static SavePlayerName instance { get => PerHost<SavePlayerName>.Value; set => PerHost<SavePlayerName>.Value = value; }

    /// <summary>Builds the editor panel (hidden) under <paramref name="parent"/>; the returned object is the panel the
    /// lobby shows as its name panel.</summary>
    public static GameObject Build(Transform parent) => throw new NotImplementedException();

    /// <summary>Called after every stored change of the name, so the lobby can show it.</summary>
    public Action<string> onSaved;
}
