using System.IO;
using System.Text;
using Tinderloft.Engine;

namespace Tinderloft;

/// The privacy text of the update screen: "UpdateUI/privacy.txt" in the built-in resources folder
/// when present (a deployment can ship its own), otherwise the text built into the host.
public static class PrivacyText
{
    public static string Load()
    {
        var bytes = BuiltInResources.LoadBytes(UpdateView.PrivacyResource, ".txt");
        if (bytes != null) return Encoding.UTF8.GetString(bytes);
        using var stream = typeof(PrivacyText).Assembly.GetManifestResourceStream(UpdateView.PrivacyResource + ".txt");
        if (stream == null)
        {
            Log.Error("The privacy text is missing.");
            return "";
        }
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
