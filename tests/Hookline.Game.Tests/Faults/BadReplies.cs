using System.Text;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Faults;

/// <summary>The kinds of bad reply a server can give, by name, for [Theory] tables.</summary>
public static class BadReplies
{
    public const long FloodBytes = 50L * 1024 * 1024;

    /// <summary>Every kind: connection faults, garbage, HTTP errors, slowness and floods.</summary>
    public static readonly string[] All =
    [
        "dropped", "cut-short", "html", "binary", "empty", "wrong-shape-array", "wrong-shape-object", "truncated-json",
        "404", "500", "503", "slow", "stalled", "flood-chunked", "flood-announced",
    ];

    /// <summary>Replies with a success status whose text is not what was asked for.</summary>
    public static readonly string[] Garbage = ["html", "binary", "empty", "wrong-shape-array", "wrong-shape-object", "truncated-json"];

    /// <summary>Replies that never deliver a body: no reply, an HTTP error, too slow, too big or broken off.</summary>
    public static readonly string[] Undelivered = ["dropped", "cut-short", "404", "500", "503", "slow", "stalled", "flood-chunked", "flood-announced"];

    public static TheoryData<string> Table(string[] kinds)
    {
        var data = new TheoryData<string>();
        foreach (var kind in kinds)
        {
            data.Add(kind);
        }

        return data;
    }

    public static LoopbackReply For(string kind) => kind switch
    {
        "dropped" => LoopbackReply.Text(string.Empty) with { Drop = true },
        "cut-short" => LoopbackReply.Text("{\"Data\":[{\"Placement\":\"MainMenu\"") with { CutShort = true },
        "html" => LoopbackReply.Text("<html><body><h1>Bad Gateway</h1>nginx</body></html>"),
        "binary" => new LoopbackReply(200, Garbled(4096), "application/octet-stream"),
        "empty" => LoopbackReply.Text(string.Empty),
        "wrong-shape-array" => LoopbackReply.Text("[{\"Unexpected\":true},42,\"x\"]"),
        "wrong-shape-object" => LoopbackReply.Text("{\"Data\":\"nothing here\",\"ShowAds\":\"maybe\",\"is_request_in_eea_or_unknown\":\"perhaps\"}"),
        "truncated-json" => LoopbackReply.Text("{\"Data\":[{\"Placement\":\"MainMenu\",\"PlacementType\":\"Netw"),
        "404" => LoopbackReply.Text("<html>Not Found</html>", 404),
        "500" => LoopbackReply.Text("Internal Server Error", 500),
        "503" => LoopbackReply.Text("Service Unavailable", 503),
        "slow" => LoopbackReply.Text("{}") with { Delay = TimeSpan.FromSeconds(60) },
        "stalled" => LoopbackReply.Text("{\"Data\":[") with { Stall = true },
        "flood-chunked" => LoopbackReply.Text("{\"Data\":[") with { StreamBytes = FloodBytes },
        "flood-announced" => LoopbackReply.Text("{\"Data\":[") with { StreamBytes = FloodBytes, AnnounceLength = true },
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such bad reply"),
    };

    /// <summary>Bytes that are neither text nor any picture or video format, the same every run.</summary>
    public static byte[] Garbled(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        bytes[0] = 0xFF;
        bytes[1] = 0xFE;
        return bytes;
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
