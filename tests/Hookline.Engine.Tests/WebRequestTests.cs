/*
 * Runs WebRequest against a loopback HTTP server and checks the result, error text and data it
 * ends with. A test that needs a reply gives LoopbackHttpServer a canned LoopbackReply, sends to
 * its BaseUrl and steps the engine until the request is done. The transfer runs apart from the
 * frames, so TransferEnded and IsDone are two separate moments: a finished transfer becomes a
 * finished request only when a frame runs. Abort is the exception, as it completes the request at
 * once.
 */
using System.Collections;
using Hookline.Engine.Testing;
using Hookline.Tests.Shared;

namespace Hookline.Engine.Tests;

public class WebRequestTests : EngineTestBase
{
    /// <summary>
    /// Url is assigned after AddComponent returns. That works because Start, which begins the
    /// coroutine, runs in a later step and not inside AddComponent.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public string? Url;
        public string? Text;
        public WebRequestResult Result;
        public bool Done;

        protected override void Start() => StartCoroutine(Fetch());

        private IEnumerator Fetch()
        {
            // The request is disposed when the routine ends, and disposal empties its data, so
            // Text and Result are copied into fields first. Done is set last, so whoever waits on
            // it finds both filled.
            using var request = WebRequest.Get(Url!);
            yield return request.SendWebRequest();
            Text = request.Text;
            Result = request.Result;
            Done = true;
        }
    }

    /// <summary>
    /// Steps frames until the request is done, whether it succeeded or failed; the URL labels the
    /// wait.
    /// </summary>
    private void WaitFor(WebRequest request) => Host.StepUntilReplied(() => request.IsDone, request.Url);

    [Fact]
    public void A_routine_waits_for_a_get_and_reads_the_reply_text()
    {
        using var server = new LoopbackHttpServer(LoopbackReply.Text("hello"));
        var fetcher = new GameObject("f").AddComponent<Fetcher>();
        fetcher.Url = server.BaseUrl + "/page";
        Host.StepUntilReplied(() => fetcher.Done, "the routine to resume");
        Assert.Equal(WebRequestResult.Success, fetcher.Result);
        Assert.Equal("hello", fetcher.Text);
        Assert.Equal("GET", server.Requests.Single().Method);
    }

    [Fact]
    public void A_post_sends_its_fields_form_encoded_in_order()
    {
        using var server = new LoopbackHttpServer(LoopbackReply.Text("ok"));
        // The names are out of alphabetical order so that sorting would show. A space becomes +, &
        // becomes %26, é becomes its two UTF-8 bytes %C3%A9, and a null value keeps its name with
        // nothing after the equals sign.
        using var request = WebRequest.Post(server.BaseUrl + "/form", new WebForm { { "B", "2 & 3" }, { "A", "é=1" }, { "Empty", null } });
        request.SendWebRequest();
        WaitFor(request);
        var seen = server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        Assert.Equal("B=2+%26+3&A=%C3%A9%3D1&Empty=", seen.Body);
    }

    [Fact]
    public void Completion_is_taken_in_between_frames_on_the_main_thread()
    {
        using var server = new LoopbackHttpServer(LoopbackReply.Text("fast"));
        using var request = WebRequest.Get(server.BaseUrl);
        var op = request.SendWebRequest();
        // No managed thread has the id -1, so the last check also fails if the handler never runs.
        var completedOn = -1;
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Spinning runs no frames, so the transfer can end while the request stays untouched.
        Assert.True(SpinWait.SpinUntil(() => request.TransferEnded, TimeSpan.FromSeconds(10)), "the reply never arrived");

        // The reply is in, but nothing changes until a frame runs.
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        WaitFor(request);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.True(op.IsDone);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable")]
    public void An_error_status_is_a_protocol_error_with_status_and_body(int status, string error)
    {
        using var server = new LoopbackHttpServer(LoopbackReply.Text("nope", status));
        using var request = WebRequest.Get(server.BaseUrl);
        request.SendWebRequest();
        WaitFor(request);
        // An error status still counts as a full reply, so code and body stay readable and Error
        // holds the status line.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("nope", request.Text);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        using var request = WebRequest.Get(LoopbackHttpServer.ClosedPortUrl() + "/x");
        request.SendWebRequest();
        WaitFor(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No HTTP reply came, so there is no status and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_requested(string url)
    {
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        // A single step has to be enough, since a rejected address leaves no transfer to wait for.
        Step();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void A_slow_reply_times_out()
    {
        using var server = new LoopbackHttpServer(LoopbackReply.Text("late") with { Delay = TimeSpan.FromSeconds(5) });
        using var request = WebRequest.Get(server.BaseUrl);
        // The 200 ms limit runs out long before the 5 second reply, so only the timeout can end
        // this request.
        request.Timeout = TimeSpan.FromMilliseconds(200);
        request.SendWebRequest();
        WaitFor(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_over_the_cap_is_refused_without_being_read_whole(bool announced)
    {
        // One case is a 3 MiB body held in memory, the other a 50 MiB stream; both exceed the 1
        // MiB cap set below.
        var reply = announced
            ? new LoopbackReply(200, new byte[3 * 1024 * 1024])
            : LoopbackReply.Text("start") with { StreamBytes = 50L * 1024 * 1024 };
        using var server = new LoopbackHttpServer(reply);
        using var request = WebRequest.Get(server.BaseUrl);
        request.MaxReplyBytes = 1024 * 1024;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        request.SendWebRequest();
        WaitFor(request);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("larger than the limit", request.Error);
        Assert.Empty(request.Data);
        // Buffering the whole 50 MiB stream would break this bound. The counter covers the whole
        // process, server included, which is why it sits well above the cap.
        Assert.True(allocated < 20L * 1024 * 1024, $"allocated {allocated} bytes");
    }

    [Fact]
    public void Abort_ends_a_running_request_as_a_connection_error()
    {
        using var server = new LoopbackHttpServer(LoopbackReply.Text("late") with { Delay = TimeSpan.FromSeconds(5) });
        using var request = WebRequest.Get(server.BaseUrl);
        var op = request.SendWebRequest();
        request.Abort();
        // No step has run since Abort, so completion must happen inside the call.
        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // A later frame must not replace the abort's error with the outcome of the cancelled
        // transfer.
        Step();
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Dispose_releases_the_reply_and_an_engine_reset_drops_running_requests()
    {
        using var server = new LoopbackHttpServer(LoopbackReply.Text("body"));
        var request = WebRequest.Get(server.BaseUrl);
        request.SendWebRequest();
        WaitFor(request);
        Assert.Equal("body", request.Text);
        request.Dispose();
        Assert.Empty(request.Data);

        using var slow = new LoopbackHttpServer(LoopbackReply.Text("late") with { Delay = TimeSpan.FromSeconds(5) });
        var pending = WebRequest.Get(slow.BaseUrl);
        var op = pending.SendWebRequest();
        // The wait that follows allows 4 seconds while the reply takes 5, so a transfer that
        // merely ran its course would end too late to pass.
        EngineCore.Reset();

        // The reset cancels the transfer; once it has ended, a frame still must not finish the dropped request.
        Assert.True(SpinWait.SpinUntil(() => pending.TransferEnded, TimeSpan.FromSeconds(4)), "the reset left the transfer running");
        Step();
        Assert.False(op.IsDone);
        pending.Dispose();
    }
}
