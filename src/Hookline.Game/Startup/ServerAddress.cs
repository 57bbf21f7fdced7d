using Hookline.Engine;

namespace Hookline.Game.Startup;

/// <summary>Where requests go: script paths and configured pages on the project server's scheme and host.</summary>
public static class ServerAddress
{
    private static bool _offlineNoted;

    static ServerAddress() => StaticState.Register(() =>
    {
        Offline = false;
        _offlineNoted = false;
    });

    /// <summary>An offline run: nothing is sent to the project server or the pages configured on it.</summary>
    public static bool Offline { get; set; }

    /// <summary>The address of <paramref name="path"/> on the project server; none (after an error line) when the server address is unusable.</summary>
    public static string? ForPath(string path) => Resolve(path);

    /// <summary>
    /// An absolute http(s) address is taken as it is; anything else is a path on the project
    /// server. None, after an error line, when the result is not an http or https address, and
    /// none in an offline run.
    /// </summary>
    public static string? Resolve(string? configured)
    {
        if (Offline)
        {
            if (!_offlineNoted)
            {
                _offlineNoted = true;
                Log.Message("Offline run: no request goes to the project server.");
            }

            return null;
        }

        var value = (configured ?? string.Empty).Trim();
        if (IsWebAddress(value, out var absolute))
        {
            return absolute!.AbsoluteUri;
        }

        var server = (BRXSettings.GetServerURL() ?? string.Empty).Trim();
        if (!IsWebAddress(server, out var baseUri) || baseUri!.Query.Length > 0 || baseUri.Fragment.Length > 0)
        {
            Log.Error($"The project server address '{server}' is not an http or https address; no request is sent.");
            return null;
        }

        var joined = server.TrimEnd('/') + "/" + value.TrimStart('/');
        if (!IsWebAddress(joined, out var result))
        {
            Log.Error($"'{value}' is not a path on the project server; no request is sent.");
            return null;
        }

        return result!.AbsoluteUri;
    }

    /// <summary>Whether <paramref name="configured"/> names a path on the project server rather than an address of its own.</summary>
    public static bool IsOnProjectServer(string? configured) => !IsWebAddress((configured ?? string.Empty).Trim(), out _);

    private static bool IsWebAddress(string text, out Uri? uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
