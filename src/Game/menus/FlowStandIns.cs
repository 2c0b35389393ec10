using Brawlfield.Engine;

namespace Brawlfield.Game;

// Stand-ins for members other parts of the game own, so the menus build on their own. Each is the smallest thing the
// menus call; the real members take their place (a type's own member wins over these extensions).

public static class FlowStandInExtensions
{
    extension(AudioManager)
    {
        public static void PlayBGM(int id, bool looping) => AudioManager.PlayBGM(id, 0f, looping);
        public static void PauseAll() { }
        public static void ResumeAll() { }
    }
}
