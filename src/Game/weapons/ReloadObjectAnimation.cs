using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.weapons;

/// <summary>Shows ammunition being spent and made ready again: the loaded object vanishes for the first half of each
/// attack interval and grows back after.</summary>
public class ReloadObjectAnimation : MonoBatch
{
    [Authored]
    public Transform obj;
    [NoClone] public AttackController attackController;
    [NoClone] CharacterControllers _unit;
    [NoClone] Vector3 _full = Vector3.One;

    public override void LoadInAwake()
    {
        attackController = transform.root.GetComponent<AttackController>();
        _unit = transform.root.GetComponent<CharacterControllers>();
        if (obj != null) _full = obj.localScale;
    }

    public override void BatchedUpdate()
    {
        if (obj == null || attackController == null) return;
        bool justShot = attackController.rate > 2f * attackController.attackCounter && attackController.HasAttacked
            && _unit != null && _unit.attacking;
        if (justShot) { obj.localScale = Vector3.Zero; return; }
        float k = MathF.Min(5f * Time.deltaTime, 1f);
        obj.localScale += (_full - obj.localScale) * k;
    }
}
