namespace Brawlfield.Engine;

/// <summary>A template may set this. On a public field or settable property it marks that member; on a class or struct it
/// marks every public field and settable property the type itself declares (for plain data records used as field values).
/// Everything else is live state that the game writes while running, and a template that names it is refused.</summary>
/// <remarks><see cref="Min"/> and <see cref="Max"/> bound a number, each component of a vector, and each item of an array or
/// list of those; the template builder refuses a value outside them.</remarks>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class AuthoredAttribute : Attribute
{
    /// <summary>The least allowed value (inclusive unless <see cref="AboveMin"/>).</summary>
    public double Min { get; set; } = double.NegativeInfinity;
    /// <summary>The greatest allowed value, inclusive.</summary>
    public double Max { get; set; } = double.PositiveInfinity;
    /// <summary><see cref="Min"/> itself is not allowed: the value must be greater.</summary>
    public bool AboveMin { get; set; }

    public bool HasBounds => Min > double.NegativeInfinity || Max < double.PositiveInfinity;

    public bool Allows(double v) => (AboveMin ? v > Min : v >= Min) && v <= Max;

    /// <summary>The bounds as a template author reads them: "from 0 to 1000", "within ±10000", "more than 0 and at most 100000", "at least 0".</summary>
    public string Range
    {
        get
        {
            string lo = AboveMin ? $"more than {Num(Min)}" : $"at least {Num(Min)}";
            if (Min == double.NegativeInfinity) return Max == double.PositiveInfinity ? "any number" : $"at most {Num(Max)}";
            if (Max == double.PositiveInfinity) return lo;
            if (AboveMin) return $"{lo} and at most {Num(Max)}";
            return Min == -Max ? $"within ±{Num(Max)}" : $"from {Num(Min)} to {Num(Max)}";
        }
    }

    internal static string Num(double v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
