
/*
 * Gives each unit kind a fixed number, so that a kind can be kept as a plain integer and cast
 * back. The cast checks nothing: a number without a member, such as 20, becomes a UnitID with no
 * name.
 */
namespace Brawlfield.Game.battle;

/// <summary>Every placeable unit kind. A name is the faction key, an underscore and the kind's display name; values are
/// grouped by tens per faction and stored as numbers in layouts and picker buttons, so existing values never change.</summary>
public enum UnitID
{
    /// <summary>
    /// Zero is the enum's default, so a UnitID field that was not set reads as this real unit, not
    /// as "none".
    /// </summary>
    Viking_Axe = 0,
    Viking_Barbarian = 1,
    Viking_Headbutter = 2,
    Viking_SpearThrower = 3,
    Viking_Viking = 4,
    Viking_WarGod = 5,

    Crusaders_Archer = 10,
    /// <summary>
    /// 11 has no member, so a loop from 10 to 16 must skip it.
    /// </summary>
    Crusaders_Ballista = 12,
    Crusaders_Catapult = 13,
    Crusaders_Footman = 14,
    Crusaders_Peasant = 15,
    Crusaders_Thief = 16,

    /// <summary>
    /// The tens jump from 1 to 5 here, so a value cannot serve as a dense array index.
    /// </summary>
    Heroes_Giant = 50,
    Heroes_DarkPeasant = 51,
    Heroes_Velissa = 52,
    Heroes_RPG = 53,
    Heroes_SuperPeasant = 54,
    Heroes_Brumbo = 55,
    Heroes_SuperStar = 56,

    Brigade_Engineers = 60,
    Brigade_Infantry = 61,
    Brigade_Commander = 62,
    Brigade_Bomber = 63,
    Brigade_Artillery = 64,
    Brigade_Tank = 65,

    Imperial_Villager = 70,
    Imperial_Knight = 71,
    Imperial_Elephant = 72,
    Imperial_King = 73,
    Imperial_Healer = 74,
    Imperial_Jester = 75,

    BeyondInfinity_WolfHuman = 80,
    BeyondInfinity_LightingHammer = 81,
    BeyondInfinity_Hunk = 82,
    BeyondInfinity_TechGod = 83,
    BeyondInfinity_Cap = 84,
    BeyondInfinity_SpiderHero = 85,

    FutureWar_Cop = 90,
    FutureWar_Flasher = 91,
    FutureWar_Slasher = 92,
    FutureWar_StreetKid = 93,
    FutureWar_Hacker = 94,
    FutureWar_Doctor = 95,

    /// <summary>
    /// Integer division by ten still gives one group per faction with three digits: 100 / 10 and
    /// 105 / 10 are both 10.
    /// </summary>
    WobbleMonsters_BoneGuy = 100,
    WobbleMonsters_Fish = 101,
    WobbleMonsters_Bird = 102,
    WobbleMonsters_Bicak = 103,
    WobbleMonsters_PsiMaster = 104,
    WobbleMonsters_Dragon = 105,

    Plunko_Melee = 110,
    Plunko_Laser = 111,
    Plunko_MachineGun = 112,
    Plunko_BomberToilet = 113,
    Plunko_Scorpion = 114,
    Plunko_Helicopter = 115,

    Christmas_Elf = 120,
    Christmas_PineTree = 121,
    Christmas_SantaSledge = 122,
    Christmas_Santa = 123,
    Christmas_SweetHouse = 124,

    SpherixBall_Champion = 130,
    SpherixBall_LittleGuco = 131,
    SpherixBall_AlienGuy = 132,
    SpherixBall_GeneticCreature = 133,
    SpherixBall_Bruh = 134,
    SpherixBall_GucoPro = 135,

    ShinobiXPirate_Narotard = 140,
    ShinobiXPirate_Sasokek = 141,
    ShinobiXPirate_Sarcuza = 142,
    ShinobiXPirate_Luphe = 143,
    ShinobiXPirate_Rodozo = 144,
    ShinobiXPirate_Xangi = 145,
    /// <summary>
    /// Give a new member its own number: without one it takes the previous value plus one, which
    /// mid-list can silently duplicate the next member's.
    /// </summary>
    ShinobiXPirate_Test = 146,
}
