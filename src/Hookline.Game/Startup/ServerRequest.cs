using Hookline.Engine;

namespace Hookline.Game.Startup;

/// <summary>Requests for the small text replies of the project server and the region lookup, capped in size and time.</summary>
public static class ServerRequest
{
    /// <summary>Largest reply taken in; the real ones are a few kilobytes.</summary>
    public const long MaxReplyBytes = 1024 * 1024;

    /// <summary>Largest part of the probe page read: only its status counts, so a long page is not read to the end.</summary>
    public const long MaxProbeBytes = 64 * 1024;

    public static WebRequest Get(string url) => Limited(WebRequest.Get(url), MaxReplyBytes);

    public static WebRequest Post(string url, WebForm form) => Limited(WebRequest.Post(url, form), MaxReplyBytes);

    /// <summary>A GET of the connectivity probe page.</summary>
    public static WebRequest Probe(string url) => Limited(WebRequest.Get(url), MaxProbeBytes);

    /// <summary>
    /// Whether a probe reached a server that answered with success. A page longer than
    /// <see cref="MaxProbeBytes"/> is cut off unread, but its success status still counts.
    /// </summary>
    public static bool Reached(WebRequest probe) =>
        probe.Result == WebRequestResult.Success
        || (probe.Result == WebRequestResult.DataProcessingError && probe.ResponseCode is >= 200 and < 300);

    /// <summary>
    /// Whether a probe got any HTTP answer at all, whatever its status: a server that answers is
    /// reachable. A connection error or time-out has no status and still fails.
    /// </summary>
    public static bool Answered(WebRequest probe) =>
        probe.Result != WebRequestResult.ConnectionError && probe.ResponseCode is >= 100 and < 600;

    private static WebRequest Limited(WebRequest request, long maxBytes)
    {
        request.MaxReplyBytes = maxBytes;
        request.Timeout = BRXSettings.GetRequestTimeout();
        return request;
    }
}
