using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Hookline.Tests.Shared;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hookline.Game.Tests.Faults;

/// <summary>
/// A small Kestrel server on 127.0.0.1 (port 0, bound at once) that the game is pointed at: every
/// request goes on to the reference project server, except those to a broken path, which get a
/// bad reply instead: a dropped connection, garbage, an HTTP error, a reply that never ends, a
/// flood. Kestrel, unlike HttpListener, binds port 0 itself, so there is no race for a free port.
/// </summary>
public sealed class FaultFront : IAsyncDisposable
{
    private static readonly HttpClient Upstream = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    private readonly WebApplication _app;
    private readonly string _upstream;
    private readonly ConcurrentDictionary<string, Func<string, LoopbackReply>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _faultHits = new();
    private readonly ConcurrentDictionary<string, int> _limits = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    private FaultFront(WebApplication app, string upstream, string baseUrl)
    {
        _app = app;
        _upstream = upstream;
        BaseUrl = baseUrl;
    }

    /// <summary>For example http://127.0.0.1:41234, without a trailing slash.</summary>
    public string BaseUrl { get; }

    public static async Task<FaultFront> StartAsync(string upstream)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.SetMinimumLevel(LogLevel.Critical);
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, 0);
        });
        var app = builder.Build();
        // The handler captures this variable because the front needs the bound address, known only
        // after the start. Callers learn the address from the returned front, by which time it is
        // set.
        FaultFront? front = null;
        app.Run(context => front!.AnswerAsync(context));
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        front = new FaultFront(app, upstream.TrimEnd('/'), bound.TrimEnd('/'));
        return front;
    }

    /// <summary>From now on requests to <paramref name="path"/> (a prefix when it ends with '*') get the reply.</summary>
    public void Break(string path, Func<string, LoopbackReply> reply) => _faults[path] = reply;

    /// <summary>Requests to <paramref name="path"/> go on to the server again, as before <see cref="Break"/>.</summary>
    public void Mend(string path) => _faults.TryRemove(path, out _);

    /// <summary>Requests to <paramref name="path"/> whose body is longer than <paramref name="maxBodyBytes"/> get 413, as from a server with a smaller limit; the rest go on.</summary>
    public void Limit(string path, int maxBodyBytes) => _limits[path] = maxBodyBytes;

    /// <summary>Requests that got a bad reply, by path.</summary>
    public int FaultHits(string path) => _faultHits.Count(p => p == path || (path.EndsWith('*') && p.StartsWith(path[..^1], StringComparison.Ordinal)));

    private async Task AnswerAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        foreach (var (key, reply) in _faults)
        {
            if (key.EndsWith('*') ? path.StartsWith(key[..^1], StringComparison.Ordinal) : path == key)
            {
                _faultHits.Enqueue(path);
                await SendAsync(context, reply(path));
                return;
            }
        }

        if (_limits.TryGetValue(path, out var limit) && body.Length > limit)
        {
            _faultHits.Enqueue(path);
            await SendAsync(context, LoopbackReply.Text("Request Entity Too Large", StatusCodes.Status413PayloadTooLarge));
            return;
        }

        await ForwardAsync(context, path, body.ToArray());
    }

    private async Task ForwardAsync(HttpContext context, string path, byte[] body)
    {
        using var message = new HttpRequestMessage(new HttpMethod(context.Request.Method), _upstream + path);
        // A POST gets content even when its body is empty, so its content type still has a place
        // to go.
        if (body.Length > 0 || HttpMethods.IsPost(context.Request.Method))
        {
            message.Content = new ByteArrayContent(body);
            if (context.Request.ContentType is { } type)
            {
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            }
        }

        using var response = await Upstream.SendAsync(message, context.RequestAborted);
        // Status and content type must be set before the copy, since the first body bytes send the
        // headers.
        context.Response.StatusCode = (int)response.StatusCode;
        context.Response.ContentType = response.Content.Headers.ContentType?.ToString();
        await response.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    private async Task SendAsync(HttpContext context, LoopbackReply reply)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, context.RequestAborted);
        var token = both.Token;
        try
        {
            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, token);
            }

            if (reply.Drop)
            {
                context.Abort();
                return;
            }

            var response = context.Response;
            response.StatusCode = reply.Status;
            response.ContentType = reply.ContentType;
            foreach (var (name, value) in reply.Headers)
            {
                response.Headers[name] = value;
            }

            if (reply.AnnounceLength)
            {
                response.ContentLength = reply.Body.Length + reply.StreamBytes;
            }
            else if (reply.CutShort)
            {
                response.ContentLength = (reply.Body.Length * 2L) + 1;
            }
            else if (!reply.Chunked && reply.StreamBytes == 0 && !reply.Stall)
            {
                response.ContentLength = reply.Body.Length;
            }

            await response.Body.WriteAsync(reply.Body, token);
            if (reply.CutShort)
            {
                await response.Body.FlushAsync(token);
                context.Abort();
                return;
            }

            if (reply.Stall)
            {
                await response.Body.FlushAsync(token);
                await Task.Delay(Timeout.Infinite, token);
            }

            var filler = new byte[64 * 1024];
            Array.Fill(filler, (byte)'x');
            for (var sent = 0L; sent < reply.StreamBytes; sent += filler.Length)
            {
                await response.Body.WriteAsync(filler.AsMemory(0, (int)Math.Min(filler.Length, reply.StreamBytes - sent)), token);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            // The game gave up (a time-out, a reply over its limit) or the test is over.
            context.Abort();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, or a stalled reply would hold up StopAsync until its two seconds
        // run out.
        await _stop.CancelAsync();
        using (var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await _app.StopAsync(quick.Token);
        }

        await _app.DisposeAsync();
        _stop.Dispose();
    }
}
