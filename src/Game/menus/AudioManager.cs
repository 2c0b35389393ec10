namespace Brawlfield.Game;

/// <summary>Background music: which track plays and from where. The player behind it comes later; the position is kept so
/// placement and battle music resume where they left off.</summary>
public static class AudioManager
{
    public static int CurrentBGM { get; private set; } = -1;
    static float _time;

    public static void PlayBGM(int id, float time, bool looping)
    {
        CurrentBGM = id;
        _time = time;
    }

    public static float CurrentTimeBGM() => _time;

    public static void PlaySfx(int id) { }
}
