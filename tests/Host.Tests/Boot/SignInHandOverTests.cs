using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// On Android the gate's hand-over calls the start callback at the end of the frame that took the
/// store's answer: after that frame's updates, never inside the step that handled the answer.
public class SignInHandOverTests
{
    sealed class LateProbe : Component
    {
        public int LastLateFrame = -1;
        protected override void LateUpdate() => LastLateFrame = Runtime.Current.Time.FrameCount;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_start_callback_runs_at_the_end_of_a_frame(bool answerFromPoolThread)
    {
        using var gate = new Gate(PlatformCode.Android);
        gate.Store.SignedIn = true;
        gate.Store.FromPoolThread = answerFromPoolThread;
        var probe = new GameObject("Probe").AddComponent<LateProbe>();
        int ran = 0, frame = -1, lateFrame = -1;
        gate.Main.Login(() =>
        {
            ran++;
            frame = Runtime.Current.Time.FrameCount;
            lateFrame = probe.LastLateFrame;
        });
        Assert.Equal(0, ran);
        Assert.True(gate.Until(() => ran > 0));
        // The frame's late updates had run already: the call came in its end-of-frame pass.
        Assert.Equal(frame, lateFrame);
        Assert.Equal(1, ran);
    }
}
