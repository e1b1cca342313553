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
    /// The display's refresh rate in Hz; 0 when it reports none.
    int RefreshRate { get; }
    /// 0 or less: as fast as the frames go.
    void SetTargetFrameRate(int fps);
    /// 0: no vsync; 1 or more: wait for the vertical blank.
    void SetVSync(int count);
}
