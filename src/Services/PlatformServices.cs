namespace Tinderloft.Services;

/// The outside services of the platform layer. Each starts as its desktop stand-in; tests and the
/// Android profile put fakes in their place.
public static class PlatformServices
{
    public static IGallerySaver Gallery { get; set; } = new DesktopGallery();
    public static ITapAdKit TapAd { get; set; } = new DesktopTapAdKit();
    public static ITopOnKit TopOn { get; set; } = new DesktopTopOnKit();
    public static IAnalyticsService Analytics { get; set; } = new LocalAnalytics();

    public static void Reset()
    {
        Gallery = new DesktopGallery();
        TapAd = new DesktopTapAdKit();
        TopOn = new DesktopTopOnKit();
        Analytics = new LocalAnalytics();
    }
}
