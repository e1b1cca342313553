/*
 * Starts a three-step task from different places within a frame and checks in which frames its
 * steps run. Counted records a letter and the frame number at each step, and Starter delays the
 * start until the task pass of the next frame. The two hosts are made in order, so that a task can
 * target a component stepped before or after its own.
 */
using System.Collections;
using System.Collections.Generic;

namespace Tinderloft.Engine.Tests;

/// A task started while tasks are being stepped runs to its first wait at once and is not stepped
/// again in that frame, whoever starts it.
public class TaskPassTests : EngineFixture
{
    sealed class Host : Component
    {
        public System.Action OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    readonly List<string> trace = new();

    IEnumerator Counted()
    {
        trace.Add("a" + Rt.Time.FrameCount);
        yield return null;
        trace.Add("b" + Rt.Time.FrameCount);
        yield return null;
        trace.Add("c" + Rt.Time.FrameCount);
    }

    IEnumerator Starter(Component on)
    {
        yield return null;
        on.StartTask(Counted());
    }

    IEnumerator Waiting()
    {
        while (true) yield return null;
    }

    [Theory]
    [InlineData("from Update")]
    [InlineData("from a task of the same component")]
    [InlineData("from a task onto a component stepped later")]
    [InlineData("from a task onto a component stepped earlier")]
    public void A_task_started_in_a_frame_is_stepped_once_in_it(string how)
    {
        var first = new GameObject("First").AddComponent<Host>();
        var second = new GameObject("Second").AddComponent<Host>();
        // Both already own a task, so both are in the frame's task pass.
        first.StartTask(Waiting());
        second.StartTask(Waiting());
        Frame();
        // The start is only set up here, between frames, and happens in the next one. If that is
        // frame 5, the trace must read a5, b6, c7.
        int start = Rt.Time.FrameCount + 1;
        switch (how)
        {
            case "from Update":
                // The callback clears itself first, or the next Update would start a second task.
                first.OnUpdate = () => { first.OnUpdate = null; first.StartTask(Counted()); };
                break;
            case "from a task of the same component": first.StartTask(Starter(first)); break;
            case "from a task onto a component stepped later": first.StartTask(Starter(second)); break;
            case "from a task onto a component stepped earlier": second.StartTask(Starter(first)); break;
        }
        // Three frames finish the trace; the fourth would show a step too many.
        for (int i = 0; i < 4; i++) Frame();
        Assert.Equal(new[] { "a" + start, "b" + (start + 1), "c" + (start + 2) }, trace);
    }
}
