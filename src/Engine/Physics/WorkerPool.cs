using JThreadPool = Jitter2.Parallelization.ThreadPool;
using JParallel = Jitter2.Parallelization.Parallel;

namespace Brawlfield.Engine;

/// <summary>Spreads per-body work of a step over the physics solver's worker threads, which sit idle between solver
/// runs. Small jobs, and worlds that step on one thread, run inline on the caller.</summary>
internal static class WorkerPool
{
    /// <summary>Below this many items the hand-off costs more than it saves.</summary>
    internal const int MinParallelItems = 512;

    /// <summary>Runs <paramref name="work"/> over [0, count) in batches, in parallel when <paramref name="parallel"/>;
    /// returns once every batch is done. <paramref name="work"/> must be a cached delegate (nothing is allocated here).</summary>
    internal static void For(int count, bool parallel, Action<JParallel.Batch> work)
    {
        if (count <= 0) return;
        if (!parallel || count < MinParallelItems)
        {
            work(new JParallel.Batch(0, count));
            return;
        }
        var pool = JThreadPool.Instance;
        int tasks = Math.Min(pool.ThreadCount * 2, Math.Max(1, count / 64));
        JParallel.ForBatch(0, count, tasks, work, execute: true);
        // Left running, the workers would spin until the solver's next step pauses them.
        pool.PauseWorkers();
    }
}
