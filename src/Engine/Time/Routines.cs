/*
 * Runs iterator-based routines, each owned by a component. Starting one runs its body at once up
 * to the first wait; after that, a pass over the active list resumes it when its wait has ended.
 * Each pass names a phase, and the wait recorded on the routine decides which phase can end it.
 * Advancing turns the yielded object into that recorded wait, or carries on in the same call if
 * there is nothing to wait for. Stopping only marks a routine as done and detaches it from its
 * owner; the next pass drops it from the active list.
 */
using System.Collections;

namespace Brawlfield.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits for seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction { public readonly float seconds = seconds; }

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction { public readonly float seconds = seconds; }

public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction { public readonly Func<bool> predicate = predicate; }
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction { public readonly Func<bool> predicate = predicate; }
/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }
/// <summary>Resumes at the end of this frame, after late updates.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Component owner;
    /// <summary>
    /// Innermost iterator on top: a yielded IEnumerator is pushed, runs to its end, then is popped
    /// so that the one below continues.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal enum Wait { Frame, Scaled, Real, Until, While, Fixed, EndOfFrame, Routine }
    internal Wait wait;
    internal int resumeFrame;
    /// <summary>
    /// Shared by Scaled and Real waits, which measure on different clocks, so it means nothing
    /// without wait.
    /// </summary>
    internal float resumeAt;
    internal Func<bool> predicate;
    internal Coroutine waitingOn;
    bool _done;

    internal Coroutine(Component owner, IEnumerator root) { this.owner = owner; stack.Push(root); }

    public bool IsRunning => !_done;

    internal void Stop()
    {
        if (_done) return;
        _done = true;
        owner._routines?.Remove(this);
    }
}

internal sealed class RoutineScheduler
{
    readonly List<Coroutine> _active = new();

    public int Count => _active.Count;

    /// <summary>Waits on game time keep the time they have left when the clock is set back.</summary>
    internal void ShiftScaled(double by)
    {
        // With the clock going from 100 to 0, by is -100 and a resumeAt of 103 becomes 3, still 3
        // seconds away. Real and Frame waits don't use game time, so they stay as they are.
        foreach (var co in _active) if (co.wait == Coroutine.Wait.Scaled) co.resumeAt = (float)(co.resumeAt + by);
    }

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        (owner._routines ??= new()).Add(co);
        _active.Add(co);
        // Both lists hold the routine before its body runs, so a Stop from inside finds it
        // registered. The routine returned may already have finished.
        Advance(co);
        return co;
    }

    /// <summary>Resumes routines whose wait is over. <paramref name="phase"/> picks which waits this pass can end.</summary>
    public void Run(Coroutine.Wait phase)
    {
        // Indexed because a resumed routine can start others, which append to the list during the
        // pass. Stopped entries stay until the end so that indices don't shift.
        for (int i = 0; i < _active.Count; i++)
        {
            var co = _active[i];
            if (!co.IsRunning) continue;
            // Checked in every phase, even if the wait isn't over. Disabling the owner ends the
            // routine for good; it doesn't pause it.
            if (!co.owner || !co.owner.isActiveAndEnabled) { co.Stop(); continue; }
            if (Ready(co, phase)) Advance(co);
        }
        _active.RemoveAll(static c => !c.IsRunning);
    }

    static bool Ready(Coroutine co, Coroutine.Wait phase)
    {
        switch (co.wait)
        {
            case Coroutine.Wait.Fixed: return phase == Coroutine.Wait.Fixed;
            case Coroutine.Wait.EndOfFrame: return phase == Coroutine.Wait.EndOfFrame;
        }
        // All remaining waits, including those on predicates and other routines, end only in the
        // Frame pass.
        if (phase != Coroutine.Wait.Frame) return false;
        return co.wait switch
        {
            Coroutine.Wait.Frame => Time.frameCount >= co.resumeFrame,
            Coroutine.Wait.Scaled => Time.time >= co.resumeAt,
            Coroutine.Wait.Real => Time.unscaledTime >= co.resumeAt,
            Coroutine.Wait.Until => co.predicate(),
            Coroutine.Wait.While => !co.predicate(),
            Coroutine.Wait.Routine => !co.waitingOn.IsRunning,
            _ => true,
        };
    }

    static void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool more;
            // When rethrowing, the exception leaves the scheduler; otherwise it is logged and ends
            // this routine alone, and the pass goes on.
            if (World.RethrowExceptions) more = top.MoveNext();
            else
            {
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"Routine of {co.owner.GetType().Name} on '{co.owner.gameObject?.name}': {e}");
                    co.Stop();
                    return;
                }
            }
            if (!co.IsRunning) return; // stopped from inside
            if (!more)
            {
                // The parent iterator resumes in this same call, so finishing a nested one costs
                // no frame.
                co.stack.Pop();
                if (co.stack.Count == 0) { co.Stop(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.wait = Coroutine.Wait.Frame; co.resumeFrame = Time.frameCount + 1; return;
                case WaitForSeconds w:
                    // At time 2 a wait of 0.5 gives 2.5, and the first Frame pass at or after that
                    // resumes it.
                    co.wait = Coroutine.Wait.Scaled; co.resumeAt = Time.time + w.seconds; return;
                case WaitForSecondsRealtime r:
                    co.wait = Coroutine.Wait.Real; co.resumeAt = Time.unscaledTime + r.seconds; return;
                case WaitUntil u:
                    // A condition that already holds continues at once, without waiting for a
                    // pass.
                    if (u.predicate()) continue;
                    co.wait = Coroutine.Wait.Until; co.predicate = u.predicate; return;
                case WaitWhile ww:
                    if (!ww.predicate()) continue;
                    co.wait = Coroutine.Wait.While; co.predicate = ww.predicate; return;
                case WaitForFixedUpdate:
                    co.wait = Coroutine.Wait.Fixed; return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.Wait.EndOfFrame; return;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    co.wait = Coroutine.Wait.Routine; co.waitingOn = other; return;
                case IEnumerator nested:
                    co.stack.Push(nested); continue;
                // Any other yielded value waits one frame, just like null.
                default:
                    co.wait = Coroutine.Wait.Frame; co.resumeFrame = Time.frameCount + 1; return;
            }
        }
    }
}
