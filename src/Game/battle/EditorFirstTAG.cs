using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>Marks the top object of a placed or enemy preview: destroying it removes the preview as a whole.</summary>
public sealed class EditorFirstTAG : Component { }
