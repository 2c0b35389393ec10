using Brawlfield.Engine;

namespace Brawlfield.Game.placement;

/// <summary>The catalogue loader of the unit picker (a kind's names are looked up in <see cref="UnitCatalog"/>). The
/// picker buttons it builds come with the picker.</summary>
public partial class UnitController : Behaviour
{
    public static UnitController instance { get => PerHost<UnitController>.Value; set => PerHost<UnitController>.Value = value; }

    /// <summary>False until the last faction is loaded into the picker.</summary>
    public bool isInit;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
