using System;

namespace Tinderloft.Engine;

/// What a bundle may inflate to, whatever its archive declares: an asset above MaxAssetBytes is
/// skipped, a bundle whose assets declare more than MaxBundleBytes in all is refused. The host sets
/// them from its settings at start; the defaults are generous.
public static class BundleLimits
{
    public const long DefaultMaxAssetBytes = 256L << 20;
    public const long DefaultMaxBundleBytes = 1L << 30;

    static long maxAsset = DefaultMaxAssetBytes, maxBundle = DefaultMaxBundleBytes;

    /// At most the largest array the runtime can make.
    public static long MaxAssetBytes
    {
        get => maxAsset;
        set => maxAsset = Math.Clamp(value, 0, Array.MaxLength);
    }

    public static long MaxBundleBytes
    {
        get => maxBundle;
        set => maxBundle = Math.Max(0, value);
    }
}
