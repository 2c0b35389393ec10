using Brawlfield.Engine;

namespace Brawlfield.Game.foundation;

/// <summary>Base of battle components: instead of one engine callback each, they are walked in dense lists by
/// <see cref="MonoBatchService"/>. Override the Batched* operations you need; only the ones a class defines itself count.</summary>
public abstract class MonoBatch : Behaviour
{
    [NoClone] internal MonoBatchService _manager;

    protected sealed override void Awake()
    {
        _manager = MonoBatchService.Instance;
        _manager.AddBatchedBehaviour(this);
        LoadInAwake();
    }

    /// <summary>Subclasses that redefine this call the base version too.</summary>
    protected override void OnDestroy()
    {
        if (_manager != null) _manager.RemoveBatchedBehaviour(this);
    }

    public virtual void LoadInAwake() { }
    public virtual void BatchedUpdate() { }
    public virtual void BatchedFixedUpdate() { }
    public virtual void BatchedLateUpdate() { }
}
