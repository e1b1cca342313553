using System;

namespace Tinderloft;

/// Downloads and uploads go to the web only: never to a file, jar or ftp address.
static class WebAddress
{
    public static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    public static bool IsWeb(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsWeb(uri);
}
