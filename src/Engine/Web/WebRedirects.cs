using System;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Tinderloft.Engine;

/// Redirects are followed here, never by the HTTP handler: a server's Location may not take a
/// request from https to plain http, nor from a plain-http loopback address (development and
/// tests) to any other host over plain http, and a loop ends after a few hops.
public static class WebRedirects
{
    public const int MaxRedirects = 5;

    /// Why a redirect from `from` to `to`, in a request that began at `first`, is refused; null
    /// when it may be followed.
    public static string Refusal(Uri first, Uri from, Uri to)
    {
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
            return "a redirect to a " + to.Scheme + " address is not followed";
        if (to.Scheme == Uri.UriSchemeHttp && from.Scheme == Uri.UriSchemeHttps)
            return "a redirect from https to plain http is not followed";
        if (to.Scheme == Uri.UriSchemeHttp && first.Scheme == Uri.UriSchemeHttp && first.IsLoopback
            && !string.Equals(to.Host, first.Host, StringComparison.OrdinalIgnoreCase))
            return "a redirect from a loopback address to another host over plain http is not followed";
        return null;
    }

    static bool IsRedirect(HttpStatusCode s) => s is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// Sends the request and follows its redirects under the rules above; the answer of the last
    /// hop, its headers read. A refused or endless redirect is an HttpRequestException. The first
    /// request is the caller's to dispose; the later hops are this method's.
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpRequestMessage first, CancellationToken token)
    {
        var request = first;
        var start = first.RequestUri;
        try
        {
            for (int hops = 0; ; hops++)
            {
                var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (!IsRedirect(response.StatusCode) || response.Headers.Location == null) return response;
                var from = request.RequestUri;
                var status = response.StatusCode;
                var to = response.Headers.Location.IsAbsoluteUri ? response.Headers.Location : new Uri(from, response.Headers.Location);
                response.Dispose();
                var refusal = hops >= MaxRedirects ? "more than " + MaxRedirects + " redirects" : Refusal(start, from, to);
                // A body cannot be sent twice: only the redirects that turn the request into a GET are followed.
                if (refusal == null && request.Content != null && status is HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect)
                    refusal = "a redirect that repeats a " + request.Method + " is not followed";
                if (refusal != null) throw new HttpRequestException(refusal + " (to " + to + ")");
                var next = new HttpRequestMessage(request.Content != null ? HttpMethod.Get : request.Method, to);
                next.Headers.ConnectionClose = request.Headers.ConnectionClose;
                if (!ReferenceEquals(request, first)) request.Dispose();
                request = next;
            }
        }
        finally
        {
            if (!ReferenceEquals(request, first)) request.Dispose();
        }
    }
}
