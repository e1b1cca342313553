namespace Tinderloft.Engine;

/// What an asset of a content bundle holds, and so what loading it gives.
public enum AssetKind
{
    /// A TextAsset: raw bytes, also readable as UTF-8 text (scripts, data, texts shown on screen).
    Text,
    /// A Texture2D decoded from PNG, JPEG, BMP or QOI data; its sprites are sub-assets.
    Texture,
    /// A Sprite: a rect and pivot of a texture of the same bundle (only as a texture's sub-asset).
    Sprite,
    /// An AudioClip from WAV, OGG, MP3 or FLAC data.
    Audio,
    /// An ObjectTemplate: a small tree of scene objects to instantiate.
    Template,
    /// A UiPackageAsset: a user-interface package, bytes handed to the toolkit.
    UiPackage,
    /// A ContentManifest: every bundle with its dependencies.
    Manifest,
}
