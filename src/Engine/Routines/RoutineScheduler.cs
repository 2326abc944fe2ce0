/*
 * Drives routines from their start to their end. Start runs a body at once up to its first wait;
 * Advance steps it and Park files it in one of three lists according to the value it yielded.
 * RunFrame, RunEndOfFrame and RunFixedStep each walk one list, advancing the routines that are
 * ready and carrying the others over. Finish ends a routine and takes it off its owner's list.
 */
using System.Collections;
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine;

/// <summary>
/// Resumes routines. Each waiting routine sits in the list of the phase that can wake it: the frame
/// list (next frame, seconds, conditions, nested routines, operations), the end-of-frame list or the
/// fixed-step list. Lists are swapped, never edited while walked.
/// </summary>
internal sealed class RoutineScheduler
{
    readonly TimeState time;
    /// <summary>
    /// Each phase has a pair of lists: one collects waiting routines while the other is being
    /// walked.
    /// </summary>
    List<Routine> frameList = new(), frameSpare = new();
    List<Routine> endList = new(), endSpare = new();
    List<Routine> fixedList = new(), fixedSpare = new();

    public RoutineScheduler(TimeState time) => this.time = time;

    /// <summary>
    /// Includes stopped routines until the next pass over their list drops them.
    /// </summary>
    public int Waiting => frameList.Count + endList.Count + fixedList.Count;

    /// <summary>
    /// The routine may already have finished when this returns, if its body never waits. It joins
    /// the owner's list before Advance because Finish removes it from there; added afterwards, a
    /// finished routine would stay listed.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        (owner.routines ??= new List<Routine>()).Add(r);
        r.stack.Push(body);
        Advance(r);
        return r;
    }

    public void RunFrame() => Run(ref frameList, ref frameSpare, fixedPhase: false);
    public void RunEndOfFrame() => Run(ref endList, ref endSpare, fixedPhase: false);
    public void RunFixedStep() => Run(ref fixedList, ref fixedSpare, fixedPhase: true);

    void Run(ref List<Routine> list, ref List<Routine> spare, bool fixedPhase)
    {
        if (list.Count == 0) return;
        List<Routine> current = list;
        // The ref parameters swap the fields themselves, so a routine that parks again during the
        // walk lands in the new list and is not tested twice in this pass.
        list = spare;
        spare = current;
        for (int i = 0; i < current.Count; i++)
        {
            Routine r = current[i];
            if (!r.IsRunning) continue;
            if (IsReady(r)) Advance(r);
            else list.Add(r);
        }
        current.Clear();
    }

    /// <summary>
    /// NextFrame compares frame numbers, so a routine parked before this frame's pass still waits
    /// for a later frame. A nested routine counts as done however it ended, by completing, failing
    /// or being stopped. End-of-frame and fixed-step waits are ready whenever their list is walked.
    /// </summary>
    bool IsReady(Routine r) => r.kind switch
    {
        Routine.WaitKind.NextFrame => time.FrameCount > r.frame,
        Routine.WaitKind.GameTime => time.TimeAsDouble >= r.until,
        Routine.WaitKind.RealTime => time.RealtimeSinceStartup >= r.until,
        Routine.WaitKind.Until => r.condition!(),
        Routine.WaitKind.While => !r.condition!(),
        Routine.WaitKind.Nested => !r.nested!.IsRunning,
        Routine.WaitKind.Operation => r.operation!.IsDone,
        _ => true,
    };

    /// <summary>
    /// Loops until the routine waits or ends. A yielded IEnumerator is pushed and entered
    /// immediately, and when it ends its caller resumes in the same call, so nesting costs no extra
    /// frame.
    /// </summary>
    void Advance(Routine r)
    {
        while (true)
        {
            if (r.stack.Count == 0) { Finish(r); return; }
            IEnumerator top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // The exception ends this routine alone, including its outer enumerators, and the
                // pass goes on with the next one.
                EngineLog.Error($"Routine on '{r.Owner.GameObject.Name}' failed: {e}", r.Owner);
                Finish(r);
                return;
            }
            // Stop has already cleared the stack, so going on to Pop would throw.
            if (!r.IsRunning) return; // stopped from inside its own body
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            object? y = top.Current;
            if (y is IEnumerator inner)
            {
                r.stack.Push(inner);
                continue;
            }
            Park(r, y);
            return;
        }
    }

    void Park(Routine r, object? y)
    {
        // Drops what the previous wait referred to, so the routine does not keep it alive.
        r.condition = null;
        r.nested = null;
        r.operation = null;
        switch (y)
        {
            case null:
                r.kind = Routine.WaitKind.NextFrame;
                r.frame = time.FrameCount;
                frameList.Add(r);
                break;
            case WaitForSeconds s:
                r.kind = Routine.WaitKind.GameTime;
                // An absolute deadline: parked at 10.0 with 0.5 seconds, it wakes in the first
                // frame pass at or after 10.5.
                r.until = time.TimeAsDouble + s.Seconds;
                frameList.Add(r);
                break;
            case WaitForSecondsRealtime s:
                r.kind = Routine.WaitKind.RealTime;
                r.until = time.RealtimeSinceStartup + s.Seconds;
                frameList.Add(r);
                break;
            case WaitUntil u:
                r.kind = Routine.WaitKind.Until;
                r.condition = u.Condition;
                frameList.Add(r);
                break;
            case WaitWhile w:
                r.kind = Routine.WaitKind.While;
                r.condition = w.Condition;
                frameList.Add(r);
                break;
            case Routine n:
                r.kind = Routine.WaitKind.Nested;
                r.nested = n;
                frameList.Add(r);
                break;
            case AsyncOperation op:
                r.kind = Routine.WaitKind.Operation;
                r.operation = op;
                frameList.Add(r);
                break;
            default:
                // The markers carry no data and are recognised by identity.
                if (ReferenceEquals(y, Wait.EndOfFrame))
                {
                    r.kind = Routine.WaitKind.EndOfFrame;
                    endList.Add(r);
                }
                else if (ReferenceEquals(y, Wait.FixedStep))
                {
                    r.kind = Routine.WaitKind.FixedStep;
                    fixedList.Add(r);
                }
                else
                {
                    // Anything else waits one frame, so a stray value never spins the routine.
                    r.kind = Routine.WaitKind.NextFrame;
                    r.frame = time.FrameCount;
                    frameList.Add(r);
                }
                break;
        }
    }

    static void Finish(Routine r)
    {
        r.Stop();
        r.Owner.routines?.Remove(r);
    }
}
