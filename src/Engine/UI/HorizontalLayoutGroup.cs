/*
 * Makes the shared linear layout run horizontally by overriding its axis.
 */
namespace Brawlfield.Engine;

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { internal override bool Horizontal => true; }
