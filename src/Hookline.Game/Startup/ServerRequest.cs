using Hookline.Engine;

namespace Hookline.Game.Startup;

/// <summary>Requests for the small text replies of the project server and the region lookup, capped in size.</summary>
public static class ServerRequest
{
    /// <summary>Largest reply taken in; the real ones are a few kilobytes.</summary>
    public const long MaxReplyBytes = 1024 * 1024;

    public static WebRequest Get(string url) => Capped(WebRequest.Get(url));

    public static WebRequest Post(string url, WebForm form) => Capped(WebRequest.Post(url, form));

    private static WebRequest Capped(WebRequest request)
    {
        request.MaxReplyBytes = MaxReplyBytes;
        return request;
    }
}
