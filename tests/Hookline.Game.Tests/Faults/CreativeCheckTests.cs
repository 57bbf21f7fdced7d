using System.Buffers.Binary;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.ProjectServer;

namespace Hookline.Game.Tests.Faults;

/// <summary>The checks a downloaded creative passes before a view shows it: pictures by their header, videos read to the end.</summary>
public class CreativeCheckTests : EngineTestBase
{
    private static string SampleVideo => Path.Combine(ProjectServerHost.SampleDataDirectory, "Creatives", "2001", "video.mp4");

    /// <summary>The sample icon with its header changed to name <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    private static byte[] Inflated(int width, int height)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ProjectServerHost.SampleDataDirectory, "Creatives", "2001", "icon.png"));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    [Theory]
    [InlineData(10000, 10000, Texture2D.DefaultMaxDecodePixels)]
    [InlineData(100_000, 700, Texture2D.DefaultMaxDecodePixels)]
    [InlineData(4000, 3000, Hookline.Game.HouseAds.TallowAds.MaxPicturePixels)]
    public void A_small_file_naming_a_huge_picture_is_refused_from_its_header(int width, int height, long limit)
    {
        // Sizes the decoder itself would take on: hundreds of megabytes from a file of two kilobytes.
        var result = Texture2D.Decode(Inflated(width, height), "bomb", limit);
        Assert.False(result.Success);
        Assert.Contains("more than the limit", result.Error);
    }

    [Fact]
    public void A_picture_within_the_limit_still_decodes_and_a_lower_limit_refuses_it()
    {
        var icon = File.ReadAllBytes(Path.Combine(ProjectServerHost.SampleDataDirectory, "Creatives", "2001", "icon.png"));
        Assert.True(Texture2D.Decode(icon, "icon").Success);
        Assert.False(Texture2D.Decode(icon, "icon", maxPixels: 16).Success);
    }

    [Fact]
    public void A_video_cut_short_is_refused_and_the_whole_file_is_accepted()
    {
        var whole = File.ReadAllBytes(SampleVideo);
        var half = Path.Combine(DataDir, "half.mp4");
        File.WriteAllBytes(half, whole[..(whole.Length / 2)]);

        Assert.True(VideoProbe.TryProbe(SampleVideo, out var info, out _));
        Assert.True(info!.Width > 0);
        Assert.False(VideoProbe.TryProbe(half, out _, out var error));
        Assert.Contains("ends early", error);
    }
}
