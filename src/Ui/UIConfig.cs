namespace Tinderloft.Ui;

/// Toolkit-wide settings.
public static class UIConfig
{
    /// The font name used where a text field names none.
    public static string defaultFont = "";
}
