using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>The placement screen's effect sounds by number: 0 a button press, 1 a unit taken off the field, 3 a unit set
/// down. The clips are synthesised on first use.</summary>
public static class PlacementSfx
{
    public const int Press = 0, Remove = 1, Place = 3;

    static AudioClip _press, _remove, _place;

    public static AudioClip Clip(int id) => id switch
    {
        Press => _press ??= Synth.Click(3),
        Remove => _remove ??= Synth.Swing(5),
        Place => _place ??= Synth.Hit(7),
        _ => null,
    };

    public static void Play(int id)
    {
        var clip = Clip(id);
        if (clip == null)
        {
            Log.Warning($"No placement sound {id}");
            return;
        }
        AudioSystem.PlayUI(clip, id == Place ? 0.6f : 0.8f);
    }
}
