/*
 * Selects the vertical axis for LinearLayoutGroup by answering Horizontal with false.
 */
namespace Brawlfield.Engine;

public sealed class VerticalLayoutGroup : LinearLayoutGroup { internal override bool Horizontal => false; }
