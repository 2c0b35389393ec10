using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>The bodies and welds of every unit follow the time scale. It changes a few times per battle, so one check per
/// frame and a pass over them only when it moved costs far less than thousands of per-frame checks that find nothing to do.</summary>
public sealed class TimeScaleFollowers : MonoBatch
{
    static TimeScaleFollowers _instance { get => PerHost<TimeScaleFollowers>.Value; set => PerHost<TimeScaleFollowers>.Value = value; }
    [NoClone] readonly List<ITimeScaleFollower> _followers = new();
    [NoClone] float _applied = float.NaN;

    internal static TimeScaleFollowers Instance
    {
        get
        {
            if (_instance == null) _instance = new GameObject("TimeScaleFollowers").AddComponent<TimeScaleFollowers>();
            return _instance;
        }
    }

    // Units outlive nothing here, but the list must outlive a scene change if they ever do.
    public override void LoadInAwake() => DontDestroyOnLoad(gameObject);

    internal static void Unregister(ITimeScaleFollower f)
    {
        if (_instance != null) _instance.Remove(f);
    }

    internal void Add(ITimeScaleFollower f)
    {
        f.Slot = _followers.Count;
        _followers.Add(f);
    }

    void Remove(ITimeScaleFollower f)
    {
        int i = f.Slot;
        if (i < 0 || i >= _followers.Count || !ReferenceEquals(_followers[i], f)) return;
        var last = _followers[^1];
        _followers[i] = last;
        last.Slot = i;
        _followers.RemoveAt(_followers.Count - 1);
        f.Slot = -1;
    }

    public override void BatchedUpdate() => Apply();

    // The frames slow motion holds (no game time passes) skip the batched updates; the bodies must follow in those too.
    protected override void Update()
    {
        if (Time.deltaTime <= 0f) Apply();
    }

    void Apply()
    {
        float scale = Time.timeScale;
        if (scale == _applied) return;
        _applied = scale;
        for (int i = 0; i < _followers.Count; i++)
        {
            var f = _followers[i];
            if (f.Active) f.Follow(scale);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        base.OnDestroy();
    }
}

internal interface ITimeScaleFollower
{
    int Slot { get; set; }
    bool Active { get; }
    void Follow(float timeScale);
}
