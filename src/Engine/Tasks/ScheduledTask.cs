using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tinderloft.Engine;

internal enum TaskPhase { Start, Frame, EndOfFrame }

/// A resumable task (an iterator) owned by a component. Yield null for the next frame, a
/// WaitForEndOfFrame, a WaitForSeconds, an IWaitable, a Task or another iterator to wait on it.
public sealed class ScheduledTask : IWaitable
{
    readonly Component owner;
    readonly Stack<IEnumerator> stack = new();
    object waitingOn;
    double resumeAt;
    bool finished;

    internal ScheduledTask(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool IsDone => finished;

    internal bool WantsEndOfFrame => !finished && waitingOn is WaitForEndOfFrame;

    /// Ends the task; its iterators are disposed so that their finally blocks run.
    internal void Stop()
    {
        finished = true;
        DisposeStack();
    }

    void DisposeStack()
    {
        while (stack.Count > 0)
        {
            var it = stack.Pop();
            try { (it as IDisposable)?.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"Stopping a task of {owner.Name} failed"); }
        }
    }

    /// Resumes the task when what it waits on allows it in this phase.
    internal void Step(Runtime rt, TaskPhase phase)
    {
        if (finished) return;
        if (phase != TaskPhase.Start && !Ready(rt, phase)) return;
        waitingOn = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Task of {owner.Name} failed");
                finished = true;
                stack.Pop();
                DisposeStack();
                return;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            waitingOn = y switch
            {
                Task t => new WaitForTask(t),
                _ => y,
            };
            if (waitingOn is WaitForSeconds s) resumeAt = rt.Time.Elapsed + s.Seconds;
            // A wait that is already satisfied still yields to the next frame, like the engine does.
            waitingOn ??= NextFrame;
            waitFrame = rt.Time.FrameCount;
            return;
        }
        finished = true;
    }

    static readonly object NextFrame = new();
    int waitFrame;

    bool Ready(Runtime rt, TaskPhase phase)
    {
        switch (waitingOn)
        {
            case WaitForEndOfFrame:
                return phase == TaskPhase.EndOfFrame;
            case WaitForSeconds:
                return phase == TaskPhase.Frame && rt.Time.FrameCount > waitFrame && rt.Time.Elapsed >= resumeAt;
            case IWaitable w:
                return phase == TaskPhase.Frame && w.IsDone && rt.Time.FrameCount > waitFrame;
            default:
                return phase == TaskPhase.Frame && rt.Time.FrameCount > waitFrame;
        }
    }
}

internal sealed class RepeatingCall
{
    public readonly Action Action;
    public double Next;
    public readonly double Interval;

    public RepeatingCall(Action action, double first, double interval)
    {
        Action = action;
        Next = first;
        Interval = interval;
    }
}
