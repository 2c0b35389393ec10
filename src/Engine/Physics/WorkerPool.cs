using JThreadPool = Jitter2.Parallelization.ThreadPool;
using JParallel = Jitter2.Parallelization.Parallel;

namespace Brawlfield.Engine;

/// <summary>Spreads per-body work of a step over the physics solver's worker threads, which sit idle between solver
/// runs. Small jobs, and worlds that step on one thread, run inline on the caller.</summary>
internal static class WorkerPool
{
    /// <summary>Below this many items of the default grain the hand-off costs more than it saves.</summary>
    internal const int MinParallelItems = 512;

    // The workers are one set per process. A world that uses them holds the gate alone, so worlds stepping on several
    // threads take turns; a world stepping on one thread shares it with the others, because its solver still parks
    // the workers after its step.
    static readonly ReaderWriterLockSlim Gate = new(LockRecursionPolicy.SupportsRecursion);

    /// <summary>Runs <paramref name="step"/> with the workers to itself (true) or beside other one-thread steps.</summary>
    internal static void Step<T>(T world, bool multiThread, Action<T, bool> step)
    {
        if (multiThread) Gate.EnterWriteLock(); else Gate.EnterReadLock();
        try { step(world, multiThread); }
        finally { if (multiThread) Gate.ExitWriteLock(); else Gate.ExitReadLock(); }
    }

    /// <summary>Runs <paramref name="work"/> over [0, count) in batches of at least <paramref name="grain"/> items, in
    /// parallel when <paramref name="parallel"/> and there are at least eight batches' worth; returns once every batch is
    /// done. <paramref name="work"/> must be a cached delegate (nothing is allocated here).</summary>
    internal static void For(int count, bool parallel, Action<JParallel.Batch> work, int grain = MinParallelItems / 8)
    {
        if (count <= 0) return;
        if (!parallel || count < 8 * grain)
        {
            work(new JParallel.Batch(0, count));
            return;
        }
        var pool = JThreadPool.Instance;
        int tasks = Math.Min(pool.ThreadCount * 2, count / grain);
        // One host uses the workers at a time; its state goes with the work.
        Gate.EnterWriteLock();
        try
        {
            s_state = HostState.Current;
            s_work = work;
            try { JParallel.ForBatch(0, count, tasks, s_asHost, execute: true); }
            finally { s_work = null; s_state = null; }
            _awake = true;
        }
        finally { Gate.ExitWriteLock(); }
    }

    static HostState s_state;
    static Action<JParallel.Batch> s_work;
    static readonly Action<JParallel.Batch> s_asHost = batch =>
    {
        var previous = HostState.Enter(s_state);
        try { s_work(batch); }
        finally { HostState.Leave(previous); }
    };

    static bool _awake;

    /// <summary>The solver left the workers running (its persistent mode): the next <see cref="Rest"/> parks them.</summary>
    internal static void LeftAwake() => _awake = true;

    /// <summary>Parks the workers woken by <see cref="For"/>: left running they spin. Kept awake across the parallel parts
    /// of one step, they are parked when the step is done.</summary>
    internal static void Rest()
    {
        Gate.EnterWriteLock();
        try
        {
            if (!_awake) return;
            _awake = false;
            JThreadPool.Instance.PauseWorkers();
        }
        finally { Gate.ExitWriteLock(); }
    }
}
