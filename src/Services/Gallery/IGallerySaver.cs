using System.Collections.Generic;

namespace Tinderloft.Services;

public enum GalleryPermission { Denied, Granted, ShouldAsk }

/// The phone's gallery: stores image bytes in an album and answers with the permission it had.
public interface IGallerySaver
{
    GalleryPermission SaveImageToGallery(byte[] bytes, string album, string fileName);
}

/// A desktop has no gallery: nothing is stored and the answer is a refusal.
public sealed class DesktopGallery : IGallerySaver
{
    public GalleryPermission SaveImageToGallery(byte[] bytes, string album, string fileName) => GalleryPermission.Denied;
}

/// Records what it was handed and answers as told.
public sealed class RecordingGallery : IGallerySaver
{
    public GalleryPermission Answer { get; set; } = GalleryPermission.Granted;
    public readonly List<(byte[] bytes, string album, string fileName)> Saved = new();

    public GalleryPermission SaveImageToGallery(byte[] bytes, string album, string fileName)
    {
        lock (Saved) Saved.Add((bytes, album, fileName));
        return Answer;
    }
}
