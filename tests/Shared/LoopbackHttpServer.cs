using System.Collections.Concurrent;
using System.Globalization;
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

    /// <summary>Headers sent besides those the server sets itself (a Retry-After, say).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public static LoopbackReply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
}

/// <summary>One request the server saw.</summary>
public sealed record LoopbackRequest(string Method, string Path, string ContentType, string Body);

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for transport faults the reference server does not produce:
/// HTTP error statuses, garbage, slow or oversized replies. Counts what it receives. It binds
/// port 0 itself and speaks HTTP/1.1 by hand (one request per connection), so no other test can
/// take its port between choosing and binding, and a broken reply is exactly the bytes asked for.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<LoopbackRequest, int, LoopbackReply> _handler;
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    private readonly ConcurrentDictionary<TcpClient, byte> _open = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _hits;

    /// <param name="handler">The reply to a request and its 1-based number.</param>
    public LoopbackHttpServer(Func<LoopbackRequest, int, LoopbackReply> handler)
    {
        _handler = handler;
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _loop = Task.Run(LoopAsync);
    }

    public LoopbackHttpServer(LoopbackReply always)
        : this((_, _) => always)
    {
    }

    /// <summary>For example http://127.0.0.1:41234, without a trailing slash.</summary>
    public string BaseUrl { get; }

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
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }

            _open[client] = 0;
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            if (await ReadRequestAsync(stream).ConfigureAwait(false) is not { } request)
            {
                return;
            }

            _requests.Enqueue(request);
            var number = Interlocked.Increment(ref _hits);
            var reply = _handler(request, number);
            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, _stop.Token).ConfigureAwait(false);
            }

            if (reply.Drop)
            {
                return;
            }

            var chunked = !reply.AnnounceLength && (reply.Chunked || reply.StreamBytes > 0 || reply.Stall);
            var head = new StringBuilder()
                .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\n")
                .Append(CultureInfo.InvariantCulture, $"Content-Type: {reply.ContentType}\r\n")
                .Append("Connection: close\r\n");
            foreach (var (name, value) in reply.Headers)
            {
                head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
            }

            if (chunked)
            {
                head.Append("Transfer-Encoding: chunked\r\n");
            }
            else
            {
                var length = reply.AnnounceLength ? reply.Body.Length + reply.StreamBytes
                    : reply.CutShort ? (reply.Body.Length * 2L) + 1
                    : reply.Body.Length;
                head.Append(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n");
            }

            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token).ConfigureAwait(false);
            await WritePieceAsync(stream, reply.Body, chunked).ConfigureAwait(false);
            if (reply.Stall)
            {
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
                await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
            }

            if (reply.CutShort)
            {
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
                return;
            }

            var filler = new byte[64 * 1024];
            Array.Fill(filler, (byte)'x');
            for (var sent = 0L; sent < reply.StreamBytes; sent += filler.Length)
            {
                var n = (int)Math.Min(filler.Length, reply.StreamBytes - sent);
                await WritePieceAsync(stream, filler.AsMemory(0, n), chunked).ConfigureAwait(false);
            }

            if (chunked)
            {
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token).ConfigureAwait(false);
            }

            await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // The client went away (for example it stopped reading an oversized reply).
        }
        finally
        {
            _open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private async Task WritePieceAsync(NetworkStream stream, ReadOnlyMemory<byte> piece, bool chunked)
    {
        if (piece.IsEmpty)
        {
            return;
        }

        if (chunked)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(piece.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), _stop.Token).ConfigureAwait(false);
        }

        await stream.WriteAsync(piece, _stop.Token).ConfigureAwait(false);
        if (chunked)
        {
            await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token).ConfigureAwait(false);
        }
    }

    /// <summary>Reads the request line, the headers and a body sent with a length or in chunks; null when the client gives up.</summary>
    private async Task<LoopbackRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>(4096);
        var chunk = new byte[8192];
        int headerEnd;
        while ((headerEnd = IndexOf(buffer, HeaderEnd, 0)) < 0)
        {
            var n = await stream.ReadAsync(chunk, _stop.Token).ConfigureAwait(false);
            if (n == 0 || buffer.Count > 1 << 20)
            {
                return null;
            }

            buffer.AddRange(chunk.AsSpan(0, n));
        }

        var lines = Encoding.ASCII.GetString([.. buffer.GetRange(0, headerEnd)]).Split("\r\n");
        var first = lines[0].Split(' ');
        var method = first[0];
        var target = first.Length > 1 ? first[1] : "/";
        var path = target.Split('?', 2)[0];
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        var rest = buffer.GetRange(headerEnd + HeaderEnd.Length, buffer.Count - headerEnd - HeaderEnd.Length);
        async Task<bool> Fill(int count)
        {
            while (rest.Count < count)
            {
                var n = await stream.ReadAsync(chunk, _stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    return false;
                }

                rest.AddRange(chunk.AsSpan(0, n));
            }

            return true;
        }

        byte[] body;
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
        {
            if (!await Fill(length).ConfigureAwait(false))
            {
                return null;
            }

            body = [.. rest.GetRange(0, length)];
        }
        else if (headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            var collected = new List<byte>();
            var at = 0;
            while (true)
            {
                int lineEnd;
                while ((lineEnd = IndexOf(rest, "\r\n"u8.ToArray(), at)) < 0)
                {
                    if (!await Fill(rest.Count + 1).ConfigureAwait(false))
                    {
                        return null;
                    }
                }

                var size = int.Parse(Encoding.ASCII.GetString([.. rest.GetRange(at, lineEnd - at)]).Split(';')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                at = lineEnd + 2;
                if (size == 0)
                {
                    break;
                }

                if (!await Fill(at + size + 2).ConfigureAwait(false))
                {
                    return null;
                }

                collected.AddRange(rest.GetRange(at, size));
                at += size + 2;
            }

            body = [.. collected];
        }
        else
        {
            body = [];
        }

        headers.TryGetValue("Content-Type", out var contentType);
        return new LoopbackRequest(method, path, contentType ?? string.Empty, Encoding.UTF8.GetString(body));
    }

    private static int IndexOf(List<byte> haystack, byte[] needle, int from)
    {
        for (var i = from; i <= haystack.Count - needle.Length; i++)
        {
            var match = true;
            for (var j = 0; j < needle.Length && match; j++)
            {
                match = haystack[i + j] == needle[j];
            }

            if (match)
            {
                return i;
            }
        }

        return -1;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _open.Keys)
        {
            client.Dispose();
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
