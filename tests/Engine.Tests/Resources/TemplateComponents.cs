/*
 * Declares the components and value types that templates are tested against, with very little
 * behaviour of their own. TplUnit gathers the field shapes, and TplStats, TplRange, TplWeapon and
 * the two enums serve as types for its fields. TplOdd holds a dictionary and a class that is
 * marked Authored but not Serializable. Two members do run code: Awake adds to a static counter,
 * and the Armour setter refuses negative values.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Resources
{
    public enum TplKind { Melee, Ranged, Magic }

    /// <summary>
    /// Each non-zero value is a single bit, so traits combine without clashing: Heavy | Armored is
    /// 5. A further trait must take a free bit, starting at 8.
    /// </summary>
    [Flags]
    public enum TplTraits { None = 0, Heavy = 1, Fast = 2, Armored = 4 }

    [Authored, Serializable]
    public class TplStats
    {
        public int hp = 1;
        public float speed;
        public TplKind kind;
    }

    [Authored]
    public struct TplRange
    {
        public float min, max;
    }

    [Authored]
    public class NotCopied { public int a; }

    /// <summary>A component with a field of every kind a template can set.</summary>
    public class TplUnit : Behaviour
    {
        /// <summary>
        /// Static and not reset in this class, so the count carries over from one test to the next;
        /// compare it with its value before the step under test.
        /// </summary>
        public static int Awakened;

        [Authored] public int health;
        [Authored] public float speed;
        [Authored] public double weight;
        [Authored] public bool isHero;
        [Authored] public string title;
        [Authored] public int? optional;
        [Authored] public TplKind kind;
        [Authored] public TplTraits traits;
        [Authored] public Vector2 size;
        [Authored] public Vector3 offset;
        [Authored] public Vector4 extra;
        [Authored] public Quaternion aim = Quaternion.Identity;
        [Authored] public Color color;
        [Authored] public Color tint;
        [Authored] public int[] levels;
        [Authored] public List<string> names;
        [Authored] public List<Vector3> points;
        [Authored] public TplStats stats;
        [Authored] public TplRange range;
        [Authored] public List<TplStats> phases;
        [Authored] public Transform head;
        [Authored] public GameObject weaponObject;
        [Authored] public TplWeapon weapon;
        [Authored] public List<Transform> hands;
        [Authored] public GameObject projectile;
        [Authored] public TplWeapon spareWeapon;
        [NoClone] public int runtimeHandle;
        /// <summary>Written by the game while running: not for templates.</summary>
        public int hitsTaken;
        [Authored(Min = 0, AboveMin = true, Max = 100)]
        public float reach = 1;
        [Authored(Min = -10, Max = 10)]
        public Vector3 anchor;
        [Authored(Min = 0, Max = 5)]
        public List<int> ranks;

        [Authored] public float Stamina { get; set; }
        public int ReadOnlyProp => 1;

        int _armour;
        /// <summary>
        /// The throw happens before the assignment, so a refused value such as -1 leaves the
        /// earlier armour in place. Zero is accepted.
        /// </summary>
        [Authored] public int Armour
        {
            get => _armour;
            set => _armour = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "armour cannot be negative");
        }

        protected internal override void Awake() => Awakened++;
    }

    [Authored]
    public class TplWeapon : Behaviour
    {
        public float damage = 1;
        public string label;
    }

    [Authored]
    public class TplLimb : Component
    {
        public float mass = 1;
    }

    [Authored]
    public class TplOdd : Component
    {
        public NotCopied shared;
        public Dictionary<string, int> table;
    }

    /// <summary>
    /// Has the same simple name as Other.TplDup below, so a lookup by simple name matches both and
    /// only the namespace tells them apart.
    /// </summary>
    public class TplDup : Component { }

    namespace Other
    {
        public class TplDup : Component { }
    }
}
