namespace Tinderloft.Engine;

/// The system clipboard of the window, where the backend has one.
public static class Clipboard
{
    /// Puts the text on the clipboard; false when the backend has none.
    public static bool SetText(string text) => Runtime.Current.Backend.SetClipboardText(text);
}
