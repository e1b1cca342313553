namespace Tinderloft.Engine;

/// The screen (window) size in pixels.
public static class Screen
{
    public static int Width => Runtime.Current.Backend.ScreenWidth;
    public static int Height => Runtime.Current.Backend.ScreenHeight;
    /// The refresh rate of the window's monitor in hertz; 0 when the backend cannot tell.
    public static int RefreshRate => Runtime.Current.Backend.RefreshRate;

    /// Captures what has been drawn in this frame; call it from an end-of-frame wait.
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
    /// How long the screen may stay on without input before the device dims it; the desktop
    /// window keeps the value for the host's queries only.
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static Image Capture() => Runtime.Current.Backend.CaptureScreen();
}
