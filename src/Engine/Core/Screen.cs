namespace Tinderloft.Engine;

/// The screen (window) size in pixels.
public static class Screen
{
    public static int Width => Runtime.Current.Backend.ScreenWidth;
    public static int Height => Runtime.Current.Backend.ScreenHeight;

    /// Captures what has been drawn in this frame; call it from an end-of-frame wait.
    public static Image Capture() => Runtime.Current.Backend.CaptureScreen();
}
