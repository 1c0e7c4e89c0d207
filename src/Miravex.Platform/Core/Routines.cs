/*
 * Runs enumerator bodies as cooperative routines on the caller's thread. Start steps a body to its
 * first wait at once; after that, Tick asks Ready whether the recorded wait is over, and Advance
 * steps on to the next one. The wait lives in the Routine's own fields, written by Advance, with
 * the engine's Time and FrameCount as clock. Tick has to be called for both phases: with
 * endOfFrame true it resumes routines that yielded WaitEndOfFrame, with false the others.
 */
using System.Collections;

namespace Miravex.Platform;

/// <summary>A running routine: a stack of enumerators advanced by the frame loop.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top is the innermost nested enumerator; those below it go on when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal float WakeTime;
    internal bool AtEndOfFrame;
    internal int WaitFrame;
    internal readonly Component? Owner;
    internal readonly RoutineRunner Runner;
    public bool IsDone { get; internal set; }

    internal Routine(IEnumerator body, Component? owner, RoutineRunner runner)
    {
        Stack.Push(body);
        Owner = owner;
        Runner = runner;
    }

    /// <summary>
    /// Leaves the runner's list alone, which is why StopAll can call it while enumerating; the next
    /// Tick drops the entry.
    /// </summary>
    public void Stop() { IsDone = true; Stack.Clear(); }
}

/// <summary>Yield instructions understood by routines.</summary>
public abstract class WaitInstruction { }

public sealed class WaitSeconds : WaitInstruction
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

public sealed class WaitEndOfFrame : WaitInstruction { }

public sealed class WaitUntil : WaitInstruction
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = new();
    /// <summary>Same as yielding null.</summary>
    public static readonly object? NextFrame = null;
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> cond) => new(cond);
    public static WaitUntil While(Func<bool> cond) => new(() => !cond());
}

internal sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Tick walks this copy because a step may call Start, which adds to _routines. The list is
    /// reused, so Tick must not be called from within a routine.
    /// </summary>
    private readonly List<Routine> _snapshot = new();

    public RoutineRunner(Engine engine) { _engine = engine; }

    public int Count => _routines.Count;

    public Routine Start(IEnumerator body, Component? owner)
    {
        var r = new Routine(body, owner, this);
        _routines.Add(r);
        Advance(r); // runs up to the first wait at once
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == (object)owner) r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over (normal phase or end of frame).</summary>
    public void Tick(bool endOfFrame)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (r.IsDone) continue;
            // A routine that yields WaitEndOfFrame in the normal phase of frame 10 resumes at the
            // end of frame 10; if it then yields null, it resumes in the normal phase of frame 11.
            if (r.AtEndOfFrame != endOfFrame) continue;
            if (!endOfFrame && r.WaitFrame == _engine.FrameCount) continue; // waits begun this frame end next frame
            if (Ready(r)) Advance(r);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return true;
            case WaitSeconds: return _engine.Time >= r.WakeTime;
            case WaitEndOfFrame: return true;
            case WaitUntil u: return Evaluate(r, u.Condition);
            case Routine other: return other.IsDone;
            // IsCompleted is also true for failed and cancelled tasks, so the body has to inspect
            // the task itself.
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    /// <summary>
    /// A condition that throws ends its routine; the false result keeps Tick from advancing it.
    /// </summary>
    private static bool Evaluate(Routine r, Func<bool> cond)
    {
        try { return cond(); }
        catch (Exception ex) { Log.Failure("Routine wait condition", ex); r.Stop(); return false; }
    }

    private void Advance(Routine r)
    {
        r.WaitFrame = _engine.FrameCount;
        r.Waiting = null;
        r.AtEndOfFrame = false;
        // Loops while a step needs no real wait: nested bodies, finished tasks or routines and
        // conditions already true go on in the same frame.
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // An exception in a nested body ends the whole routine; the outer bodies get no
                // chance to catch it.
                Log.Failure($"Routine of '{r.Owner?.name ?? "engine"}'", ex);
                r.Stop();
                return;
            }
            if (r.IsDone) return; // the step stopped its own routine (it deactivated its object, say)
            if (!moved) { r.Stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitSeconds s:
                    r.Waiting = s;
                    // With Time 2.0 and Seconds 0.5, the first normal Tick at Time 2.5 or later
                    // resumes it.
                    r.WakeTime = _engine.Time + s.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.Waiting = y;
                    r.AtEndOfFrame = true;
                    return;
                case WaitUntil u:
                    if (Evaluate(r, u.Condition)) continue;
                    r.Waiting = u;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Waiting = other;
                    return;
                case Task t:
                    if (t.IsCompleted) continue;
                    r.Waiting = t;
                    return;
                default:
                    r.Waiting = null; // next frame
                    return;
            }
        }
        if (r.Stack.Count == 0) r.IsDone = true;
    }
}
