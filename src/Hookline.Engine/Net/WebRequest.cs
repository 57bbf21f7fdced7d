using System.Net;
using System.Text;

namespace Hookline.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No reply: refused, unreachable, name not resolved, timed out or aborted.</summary>
    ConnectionError,

    /// <summary>A reply with a status outside 2xx; the body is still kept.</summary>
    ProtocolError,

    /// <summary>A reply that could not be taken in, such as one over <see cref="WebRequest.MaxReplyBytes"/>.</summary>
    DataProcessingError,
}

/// <summary>
/// A GET or form-encoded POST over HttpClient. The transfer runs on the thread pool; its outcome is
/// taken in on the main thread at the start of a frame, so <see cref="IsDone"/> and every result
/// property change only between frames and a routine can simply <c>yield return</c>
/// <see cref="SendWebRequest"/>. Replies are capped in size and requests time out.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const long DefaultMaxReplyBytes = 16L * 1024 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private static volatile Task? _sendGate;

    /// <summary>
    /// Transfers wait for <paramref name="ready"/> (a server still starting, say) before they send;
    /// its failure does not fail them. None lets them go at once.
    /// </summary>
    public static void SendAfter(Task? ready) => _sendGate = ready;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly WebForm? _form;
    private CancellationTokenSource? _cts;
    private Task<Outcome>? _transfer;
    private WebRequestAsyncOperation? _operation;
    private byte[]? _data;
    private string? _text;
    private bool _aborted;

    private WebRequest(string url, string method, WebForm? form)
    {
        Url = url ?? string.Empty;
        Method = method;
        _form = form;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Longest time from sending to the last byte of the reply.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Largest reply body taken in; a longer one ends the request as a data-processing error.</summary>
    public long MaxReplyBytes { get; set; } = DefaultMaxReplyBytes;

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>HTTP status of the reply; 0 when none came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>How long the server asked to be left alone (its Retry-After header); none when it did not say.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    /// <summary>Why the request did not succeed; none on success.</summary>
    public string? Error { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Reply body (also of an HTTP error reply); empty while running and after disposal.</summary>
    public byte[] Data => _data ?? [];

    /// <summary>Reply body as UTF-8 text.</summary>
    public string Text => _text ??= DecodeText(_data);

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A POST of <paramref name="form"/> as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form ?? []);

    /// <summary>Starts the transfer (once); the operation finishes in the first frame after the reply is in.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_operation is not null)
        {
            return _operation;
        }

        _operation = new WebRequestAsyncOperation(this);
        if (!TryCreateMessage(out var message, out var refusal))
        {
            // Still delivered through the module, so every outcome arrives the same way.
            _transfer = Task.FromResult(Outcome.Connection(refusal));
        }
        else
        {
            _cts = new CancellationTokenSource();
            if (Timeout > TimeSpan.Zero && Timeout != System.Threading.Timeout.InfiniteTimeSpan)
            {
                _cts.CancelAfter(Timeout);
            }

            var token = _cts.Token;
            var cap = Math.Max(0, MaxReplyBytes);
            _transfer = Task.Run(() => TransferAsync(message, cap, token), CancellationToken.None);
        }

        EngineCore.GetOrAddModule<WebRequestModule>().Track(this);
        return _operation;
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone || _operation is null)
        {
            return;
        }

        _aborted = true;
        Cancel();
        Finish(Outcome.Connection("Request aborted"));
    }

    /// <summary>Releases the connection and the reply; a running request is cancelled.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Cancel();
        _cts?.Dispose();
        _cts = null;
        _data = null;
        _text = null;
    }

    /// <summary>True once the transfer has ended on its worker, taken in or not (what tests wait for).</summary>
    internal bool TransferEnded => _transfer is { IsCompleted: true };

    /// <summary>Takes in the outcome once the transfer has ended; called on the main thread.</summary>
    internal bool TryComplete()
    {
        if (IsDone)
        {
            return true;
        }

        if (_transfer is not { IsCompleted: true } transfer)
        {
            return false;
        }

        var outcome = transfer.IsCompletedSuccessfully
            ? transfer.Result
            : Outcome.Connection(transfer.Exception?.GetBaseException().Message ?? "Request failed");
        if (outcome.TimedOut && _aborted)
        {
            outcome = Outcome.Connection("Request aborted");
        }

        Finish(outcome);
        return true;
    }

    /// <summary>Cancels the transfer without finishing the operation (the engine is shutting down).</summary>
    internal void Cancel()
    {
        try
        {
            _cts?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already released.
        }
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone)
        {
            return;
        }

        if (outcome.Result == WebRequestResult.DataProcessingError)
        {
            // Whoever sent the request may log only when its logs are on; a refused flood is always worth a line.
            Log.Warning($"The reply from {AddressForLog(Url)} was dropped: {outcome.Error}.");
        }

        Result = outcome.Result;
        ResponseCode = outcome.Code;
        RetryAfter = outcome.RetryAfter;
        Error = outcome.Error;
        _data = IsDisposed ? null : outcome.Data;
        _text = null;
        IsDone = true;
        _cts?.Dispose();
        _cts = null;
        _operation?.Complete();
    }

    private bool TryCreateMessage(out HttpRequestMessage message, out string refusal)
    {
        message = null!;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            refusal = "Not an http or https address";
            return false;
        }

        message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (_form is not null)
        {
            message.Content = new FormUrlEncodedContent(_form);
        }

        refusal = string.Empty;
        return true;
    }

    private static async Task<Outcome> TransferAsync(HttpRequestMessage message, long cap, CancellationToken token)
    {
        try
        {
            if (_sendGate is { IsCompleted: false } gate)
            {
                await gate.WaitAsync(token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                token.ThrowIfCancellationRequested();
            }

            using (message)
            using (var response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                var code = (long)response.StatusCode;
                var retryAfter = RetryAfterOf(response);
                if (response.Content.Headers.ContentLength is { } announced && announced > cap)
                {
                    return Outcome.TooLarge(code, cap) with { RetryAfter = retryAfter };
                }

                var body = await ReadCappedAsync(response.Content, cap, token).ConfigureAwait(false);
                if (body is null)
                {
                    return Outcome.TooLarge(code, cap) with { RetryAfter = retryAfter };
                }

                if (!response.IsSuccessStatusCode)
                {
                    var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)code).ToString() : response.ReasonPhrase;
                    return new Outcome(WebRequestResult.ProtocolError, code, $"HTTP/{response.Version} {code} {reason}", body, false) { RetryAfter = retryAfter };
                }

                return new Outcome(WebRequestResult.Success, code, null, body, false) { RetryAfter = retryAfter };
            }
        }
        catch (OperationCanceledException)
        {
            return Outcome.Timeout();
        }
        catch (HttpRequestException ex)
        {
            return Outcome.Connection(Cause(ex));
        }
        catch (IOException ex)
        {
            return Outcome.Connection(Cause(ex));
        }
    }

    /// <summary>Retry-After as seconds or as a date (against the reply's own Date, so the two clocks need not agree).</summary>
    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        if (response.Headers.RetryAfter is not { } header)
        {
            return null;
        }

        var wait = header.Delta ?? (header.Date is { } date ? date - (response.Headers.Date ?? DateTimeOffset.UtcNow) : null);
        return wait is { } w && w < TimeSpan.Zero ? TimeSpan.Zero : wait;
    }

    /// <summary>
    /// The exception's message with those of its inner ones: "Error while copying content to a
    /// stream." alone hides that the server's reply ended early.
    /// </summary>
    private static string Cause(Exception ex)
    {
        var parts = new List<string>(3);
        for (var e = ex; e is not null; e = e.InnerException)
        {
            var text = e.Message.Trim();
            if (text.Length > 0 && !parts.Exists(p => p.Contains(text, StringComparison.Ordinal)))
            {
                parts.Add(text);
            }
        }

        return string.Join(" ", parts);
    }

    /// <summary>The body, or none when it grows past <paramref name="cap"/> bytes (reading stops there).</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, long cap, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > cap)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>Scheme, host and path only: no user name, password or query reaches the log.</summary>
    private static string AddressForLog(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
            ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
            : "an unusable address";

    private static string DecodeText(byte[]? data)
    {
        if (data is null || data.Length == 0)
        {
            return string.Empty;
        }

        ReadOnlySpan<byte> span = data;
        if (span.StartsWith(Utf8.Preamble))
        {
            span = span[Utf8.Preamble.Length..];
        }

        return Utf8.GetString(span);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };

        // Each request carries its own time-out.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[]? Data, bool TimedOut)
    {
        public TimeSpan? RetryAfter { get; init; }

        public static Outcome Connection(string error) => new(WebRequestResult.ConnectionError, 0, error, null, false);

        public static Outcome Timeout() => new(WebRequestResult.ConnectionError, 0, "Request timeout", null, true);

        public static Outcome TooLarge(long code, long cap) =>
            new(WebRequestResult.DataProcessingError, code, $"Reply is larger than the limit of {cap} bytes", null, false);
    }
}

/// <summary>Takes in finished web requests at the start of each frame, on the main thread.</summary>
internal sealed class WebRequestModule : EngineModule
{
    private readonly List<WebRequest> _pending = [];

    public override int Order => -1000;

    public int PendingCount => _pending.Count;

    public void Track(WebRequest request) => _pending.Add(request);

    public override void BeginFrame()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var request = _pending[i];
            bool done;
            try
            {
                done = request.TryComplete();
            }
            catch (Exception ex)
            {
                // A completion handler failed; the request itself is done.
                Log.Exception(ex, $"completing the web request to {request.Url}");
                done = true;
            }

            if (done)
            {
                _pending.RemoveAt(i--);
            }
        }
    }

    public override void Dispose()
    {
        foreach (var request in _pending)
        {
            request.Cancel();
        }

        _pending.Clear();
        base.Dispose();
    }
}
