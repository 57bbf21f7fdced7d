using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hookline.Tests.Shared;

/// <summary>What the small test server answers to one request.</summary>
public sealed record LoopbackReply(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8")
{
    /// <summary>Wait before answering (real time of the server thread).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Sends the body in pieces without a length, so only the reader can stop it.</summary>
    public bool Chunked { get; init; }

    /// <summary>Streams this many bytes of filler after <see cref="Body"/> (chunked).</summary>
    public long StreamBytes { get; init; }

    /// <summary>Announces twice the body's length, sends the body and drops the connection: a broken transfer.</summary>
    public bool CutShort { get; init; }

    /// <summary>With <see cref="StreamBytes"/>: announces the whole length up front instead of sending chunks.</summary>
    public bool AnnounceLength { get; init; }

    /// <summary>Closes the connection without any reply, not even a status line.</summary>
    public bool Drop { get; init; }

    /// <summary>Sends the status, the headers and <see cref="Body"/>, then holds the connection open without ending the reply.</summary>
    public bool Stall { get; init; }

    public static LoopbackReply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
}

/// <summary>One request the server saw.</summary>
public sealed record LoopbackRequest(string Method, string Path, string ContentType, string Body);

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for transport faults the reference server does not produce:
/// HTTP error statuses, garbage, slow or oversized replies. Counts what it receives.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<LoopbackRequest, int, LoopbackReply> _handler;
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _hits;

    /// <param name="handler">The reply to a request and its 1-based number.</param>
    public LoopbackHttpServer(Func<LoopbackRequest, int, LoopbackReply> handler)
    {
        _handler = handler;
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // The port was taken between probing and binding; try another.
            }
        }

        _loop = Task.Run(LoopAsync);
    }

    public LoopbackHttpServer(LoopbackReply always)
        : this((_, _) => always)
    {
    }

    /// <summary>For example http://127.0.0.1:41234, without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    public int Hits => Volatile.Read(ref _hits);

    public IReadOnlyList<LoopbackRequest> Requests => [.. _requests];

    /// <summary>A loopback port nothing listens on (bound once, then released).</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>An address that refuses connections.</summary>
    public static string ClosedPortUrl() => $"http://127.0.0.1:{FreePort()}";

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            {
                body = await reader.ReadToEndAsync().ConfigureAwait(false);
            }

            var request = new LoopbackRequest(
                context.Request.HttpMethod, context.Request.Url?.AbsolutePath ?? "/", context.Request.ContentType ?? string.Empty, body);
            _requests.Enqueue(request);
            var number = Interlocked.Increment(ref _hits);
            var reply = _handler(request, number);
            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, _stop.Token).ConfigureAwait(false);
            }

            var response = context.Response;
            if (reply.Drop)
            {
                response.Abort();
                return;
            }

            response.StatusCode = reply.Status;
            response.ContentType = reply.ContentType;
            if (reply.AnnounceLength)
            {
                response.ContentLength64 = reply.Body.Length + reply.StreamBytes;
            }
            else if (reply.Chunked || reply.StreamBytes > 0 || reply.Stall)
            {
                response.SendChunked = true;
            }
            else
            {
                response.ContentLength64 = reply.CutShort ? (reply.Body.Length * 2L) + 1 : reply.Body.Length;
            }

            await response.OutputStream.WriteAsync(reply.Body, _stop.Token).ConfigureAwait(false);
            if (reply.Stall)
            {
                await response.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
            }
            if (reply.CutShort)
            {
                await response.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                response.Abort();
                return;
            }

            var filler = new byte[64 * 1024];
            Array.Fill(filler, (byte)'x');
            for (var sent = 0L; sent < reply.StreamBytes; sent += filler.Length)
            {
                var n = (int)Math.Min(filler.Length, reply.StreamBytes - sent);
                await response.OutputStream.WriteAsync(filler.AsMemory(0, n), _stop.Token).ConfigureAwait(false);
            }

            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // The client went away (for example it stopped reading an oversized reply).
            try
            {
                context.Response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }

        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }
}
