using Hookline.Engine;
using Hookline.Game.Startup;
using Hookline.ProjectServer;

namespace Hookline.Desktop;

/// <summary>
/// The project server of a run: by default the reference server, started in this process on a
/// free loopback port with its sample data, so a fresh machine shows the whole system working;
/// another server given on the command line; or none at all when offline.
/// </summary>
internal static class EmbeddedServer
{
    /// <summary>Points the settings at the server of this run; disposing stops a server that was started here.</summary>
    /// <param name="inBackground">
    /// The server starts on a worker while the game goes on (a window, where it would hold up the
    /// first frame); otherwise it is listening when this returns, as a headless run of a fixed
    /// number of fast frames expects it to be from its first frame.
    /// </param>
    public static IDisposable Start(string? serverUrl, bool offline, bool inBackground = false)
    {
        if (offline)
        {
            ServerAddress.Offline = true;
            return Nothing.Instance;
        }

        if (serverUrl is not null)
        {
            if (!IsAcceptable(serverUrl, out var why))
            {
                Log.Error($"Not using the project server {serverUrl}: {why} Running offline.");
                ServerAddress.Offline = true;
                return Nothing.Instance;
            }

            BRXSettings.Instance.ServerURL = serverUrl.TrimEnd('/');
            Log.Message($"Project server: {BRXSettings.GetServerURL()}");
            return Nothing.Instance;
        }

        // Started on a worker, its address is known at once (a port reserved now) and requests to
        // it wait until it listens.
        var url = "http://127.0.0.1:" + FreeLoopbackPort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        BRXSettings.Instance.ServerURL = url;
        Log.Message($"Reference project server at {url} with the sample data.");
        var starting = Task.Run(() => StartReference(url));
        if (inBackground)
        {
            WebRequest.SendAfter(starting);
        }
        else
        {
#pragma warning disable RS0030 // the embedded server starts before the first frame
            starting.Wait();
#pragma warning restore RS0030
        }

        return new Running(starting);
    }

    private static async Task<ProjectServerHost?> StartReference(string url)
    {
        try
        {
            var host = await ProjectServerHost.StartAsync(new ProjectServerOptions
            {
                DataDirectory = ProjectServerHost.SampleDataDirectory,
                Url = url,
                // An installed game's folder may be read-only: the game only reads the replies.
                AllowReadOnlyData = true,
            }).ConfigureAwait(false);
            return host;
        }
        catch (Exception ex)
        {
            Log.Error($"The reference project server could not be started ({ex.Message}); running offline.");
            ServerAddress.Offline = true;
            return null;
        }
    }

    /// <summary>A loopback port free at this moment, for the server to take straight after.</summary>
    private static int FreeLoopbackPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    /// <summary>
    /// The signature travels with every request, so a server is https, or plain http only on this
    /// machine; and it is a bare scheme and host (with a port), nothing more.
    /// </summary>
    internal static bool IsAcceptable(string url, out string why)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            why = "it is not an http or https address.";
            return false;
        }

        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.AbsolutePath != "/")
        {
            why = "give only the scheme and host (and port), for example https://projects.example.com.";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            why = "plain http is accepted only on this machine (127.0.0.1, ::1, localhost); use https.";
            return false;
        }

        why = string.Empty;
        return true;
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();

        public void Dispose()
        {
        }
    }

    private sealed class Running(Task<ProjectServerHost?> starting) : IDisposable
    {
        public void Dispose()
        {
            WebRequest.SendAfter(null);
            try
            {
#pragma warning disable RS0030 // the embedded server stops after the last frame
                if (starting.Wait(TimeSpan.FromSeconds(30)) && starting.Result is { } host)
                {
                    host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
                }
#pragma warning restore RS0030
            }
            catch (AggregateException ex)
            {
                Log.Warning($"The reference project server did not stop cleanly: {ex.GetBaseException().Message}");
            }
        }
    }
}
