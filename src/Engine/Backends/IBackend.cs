using System;

namespace Tinderloft.Engine;

/// The platform seam: window or none, clock, input, graphics, audio and screen capture.
public interface IBackend : IDisposable
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool ShouldClose { get; }
    IClock Clock { get; }
    IGraphicsDevice Graphics { get; }
    IAudioDevice Audio { get; }
    void PollInput(InputState input);
    void BeginFrame();
    void EndFrame();
    /// Reads what has been drawn in this frame so far.
    Image CaptureScreen();
    void SetTargetFrameRate(int fps);
}
