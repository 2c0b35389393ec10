/*
 * Supplies the components and value types that the template tests name in their JSON. TplUnit
 * holds the many kinds of value to be set, TplWeapon and TplLimb serve as reference targets and
 * repeated components, and TplOdd and the two TplDup classes are there to be refused. The JSON and
 * the expected messages use these names literally, so renaming a type or field means changing the
 * tests too.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Resources
{
    public enum TplKind { Melee, Ranged, Magic }

    [Flags]
    public enum TplTraits { None = 0, Heavy = 1, Fast = 2, Armored = 4 }

    [Serializable]
    public class TplStats
    {
        /// <summary>
        /// The default is not zero, so a test can tell a field left unset from one that was
        /// cleared.
        /// </summary>
        public int hp = 1;
        public float speed;
        public TplKind kind;
    }

    public struct TplRange
    {
        public float min, max;
    }

    public class NotCopied { public int a; }

    /// <summary>A component with a field of every kind a template can set.</summary>
    public class TplUnit : Behaviour
    {
        public static int Awakened;

        public int health;
        public float speed;
        public double weight;
        public bool isHero;
        public string title;
        public int? optional;
        public TplKind kind;
        public TplTraits traits;
        public Vector2 size;
        public Vector3 offset;
        public Vector4 extra;
        public Quaternion aim = Quaternion.Identity;
        public Color color;
        public Color tint;
        public int[] levels;
        public List<string> names;
        public List<Vector3> points;
        public TplStats stats;
        public TplRange range;
        public List<TplStats> phases;
        public Transform head;
        public GameObject weaponObject;
        public TplWeapon weapon;
        public List<Transform> hands;
        public GameObject projectile;
        public TplWeapon spareWeapon;
        /// <summary>
        /// A template that sets this field is refused, because [NoClone] marks it as runtime state.
        /// </summary>
        [NoClone] public int runtimeHandle;

        public float Stamina { get; set; }
        public int ReadOnlyProp => 1;

        int _armour;
        public int Armour
        {
            get => _armour;
            // The loader reports this message as the reason when a template gives a negative
            // value.
            set => _armour = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "armour cannot be negative");
        }

        protected internal override void Awake() => Awakened++;
    }

    public class TplWeapon : Behaviour
    {
        public float damage = 1;
        public string label;
    }

    public class TplLimb : Component
    {
        public float mass = 1;
    }

    public class TplOdd : Component
    {
        /// <summary>
        /// Refused because NotCopied lacks [Serializable], unlike TplStats.
        /// </summary>
        public NotCopied shared;
        public Dictionary<string, int> table;
    }

    /// <summary>
    /// Has the same short name as Other.TplDup, so "TplDup" in a template is ambiguous.
    /// </summary>
    public class TplDup : Component { }

    namespace Other
    {
        public class TplDup : Component { }
    }
}
