using Brawlfield.Engine;
using Brawlfield.Game.battle;

namespace Brawlfield.Game.weapons;

/// <summary>A charge a unit carries: every time it bumps into a unit of another team it removes <see cref="removeThis"/> and,
/// while a battle runs, leaves a copy of <see cref="spawnThis"/> (usually a blast) where it is.</summary>
public class BarrelEvent : Behaviour
{
    [Authored]
    public GameObject spawnThis;
    [Authored]
    public GameObject removeThis;
    [Authored]
    public bool doItOnDestroy = true;
    [NoClone] public UIEvent myCollisionEvent = new();
    [NoClone] public CharacterControllers unitHandler;

    protected override void Start()
    {
        unitHandler = transform.root.GetComponent<CharacterControllers>();
        myCollisionEvent ??= new UIEvent();
        myCollisionEvent.AddListener(DestroyThis);
        myCollisionEvent.AddListener(SpawnThis);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other == null) return;
        var unit = other.transform.root.GetComponent<CharacterControllers>();
        if (unit == null || unit == unitHandler) return;
        // Carried by no unit, it goes off at anyone.
        if (unitHandler != null && unit.team == unitHandler.team) return;
        myCollisionEvent.Invoke();
    }

    public void DestroyThis()
    {
        if (removeThis != null) Destroy(removeThis);
    }

    public void SpawnThis()
    {
        if (!doItOnDestroy || spawnThis == null) return;
        var gm = GameManager.Instance;
        if (gm == null || !gm.Playing) return;
        Instantiate(spawnThis, transform.position, transform.rotation);
    }
}
