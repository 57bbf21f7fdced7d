/*
 * Plays short generated clips through VideoPlayer and checks preparation, timing, errors and the
 * release of decoders. Clip makes the file and NewPlayer sets up the component; the test then
 * calls Prepare or Play and steps the engine with WaitFor until the expected state or event
 * arrives. Decoding runs on its own clock, so a fixed number of frames would not be a reliable
 * wait. Running decoders and spare frame buffers are counted on the static side of VideoDecoder,
 * and those tests destroy a player and step a frame before reading the counts.
 */
using Hookline.Engine.Testing;
using Hookline.Tests.Shared;

namespace Hookline.Engine.Tests.Media;

public class VideoPlayerTests : EngineTestBase
{
    /// <summary>
    /// Colour and length are part of the file name, so the red and blue clips of one test get
    /// separate files.
    /// </summary>
    private string Clip(double seconds, string colour = "red", int width = 64, int height = 36) =>
        TestClips.Make(Path.Combine(DataDir, $"clip-{colour}-{seconds}.mp4"), seconds, width, height, colour: colour);

    /// <summary>
    /// Only configures the player. With no target texture, the pictures are read from the player's
    /// own Texture.
    /// </summary>
    private static VideoPlayer NewPlayer(string url, RenderTexture? target = null)
    {
        var player = new GameObject("Player").AddComponent<VideoPlayer>();
        player.Url = url;
        player.TargetTexture = target;
        return player;
    }

    /// <summary>Steps until the condition holds; decoding runs on its own clock, so wall time bounds the wait.</summary>
    private void WaitFor(Func<bool> condition, string what) => Host.StepUntilReplied(condition, what, wallSeconds: 30);

    [VideoFact]
    public void Prepare_reads_the_length_size_and_rate_and_puts_the_first_picture_in_the_texture()
    {
        var target = new RenderTexture(64, 48);
        var player = NewPlayer(Clip(2.6), target);
        var prepared = 0;
        player.Prepared += _ => prepared++;
        player.Prepare();
        // Prepare returns before the file has been read, so readiness has to be awaited.
        Assert.False(player.IsPrepared);

        WaitFor(() => player.IsPrepared, "prepared");
        Assert.Equal(1, prepared);
        Assert.Equal((64, 36, 30.0), (player.Width, player.Height, player.FrameRate));
        Assert.Equal(2.6, player.Length, 2);
        Assert.False(player.IsPlaying);
        Assert.Equal(0.0, player.CurrentTime);

        // A 16:9 picture in a 4:3 target keeps its shape: black bars above and below, red between.
        var frame = target.FramePixels!;
        // Four bytes per pixel. The 36 picture rows are centred in 48, leaving 6 black rows above
        // and below: row 1 lies in the upper bar and row 24 in the picture.
        Assert.Equal(64 * 48 * 4, frame.Length);
        Assert.Equal((0, 0, 0), Pixel(frame, 64, 32, 1));
        Assert.True(IsRed(Pixel(frame, 64, 32, 24)), $"middle pixel {Pixel(frame, 64, 32, 24)}");
    }

    [VideoFact]
    public void Play_without_prepare_runs_on_real_time_to_the_end_once_and_stops_at_the_length()
    {
        var player = NewPlayer(Clip(1.5));
        var ended = 0;
        player.Ended += _ => ended++;
        // Nearly stops game time; playback must still take its full real-time length.
        Time.TimeScale = 0.01f;
        player.Play();
        WaitFor(() => player.IsPlaying, "playing");
        var started = Time.RealTime;
        var seen = new List<double>();
        // The condition also records the position at each check, so the sorted comparison below
        // proves that it never ran backwards.
        WaitFor(() =>
        {
            seen.Add(player.CurrentTime);
            return ended > 0;
        }, "the end");

        Assert.Equal(1, ended);
        Assert.False(player.IsPlaying);
        Assert.Equal(player.Length, player.CurrentTime);
        // Slightly under the 1.5 s length, to allow for the start being noticed between frames.
        Assert.True(Time.RealTime - started >= 1.45, $"played in {Time.RealTime - started} s of real time");
        Assert.Equal(seen.Order(), seen);
        // 1.5 s at 30 pictures a second is 45; up to five may go unshown.
        Assert.InRange(player.FramesShown, 40, 45);
        Assert.NotNull(player.Texture);
        Assert.Equal((64, 36), (player.Texture!.Width, player.Texture.Height));

        // More frames after the end must not raise Ended a second time.
        Step(30);
        Assert.Equal(1, ended);
    }

    [VideoFact]
    public void Play_after_the_end_starts_again_from_the_beginning()
    {
        var player = NewPlayer(Clip(0.5));
        var ended = 0;
        player.Ended += _ => ended++;
        player.Play();
        WaitFor(() => ended == 1, "first end");

        player.Play();
        // A restart takes effect at once: the player is playing at position 0 before any frame is
        // stepped.
        Assert.True(player.IsPlaying);
        Assert.Equal(0.0, player.CurrentTime);
        Step();
        WaitFor(() => ended == 2, "second end");
        Assert.Equal(player.Length, player.CurrentTime);
    }

    [VideoFact]
    public void Pause_holds_the_position()
    {
        var player = NewPlayer(Clip(2));
        player.Play();
        WaitFor(() => player.CurrentTime > 0.3, "some playback");
        player.Pause();
        var at = player.CurrentTime;
        StepSeconds(0.5f);
        Assert.Equal(at, player.CurrentTime);
        player.Play();
        WaitFor(() => player.CurrentTime > at + 0.2, "playing on");
    }

    [Fact]
    public void Without_ffmpeg_a_video_reports_an_error_and_is_never_prepared()
    {
        var file = Path.Combine(DataDir, "any.mp4");
        File.WriteAllBytes(file, [1, 2, 3]);
        VideoTools.Use(Path.Combine(DataDir, "no-ffmpeg"), Path.Combine(DataDir, "no-ffprobe"));
        Assert.False(VideoTools.IsAvailable);
        var player = NewPlayer(file);
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        player.Play();
        // A few frames are enough here, as no decoder has to start before the error is reported.
        Step(10);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.NotNull(error);
        Assert.True(Log.Contains("ffmpeg and ffprobe were not found", LogLevel.Warning));
    }

    [VideoFact]
    public void A_file_that_is_not_a_video_reports_an_error()
    {
        var file = Path.Combine(DataDir, "broken.mp4");
        File.WriteAllText(file, "this is not a video");
        var player = NewPlayer(file);
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        player.Prepare();
        // Unlike a missing file, bad content is found only after the file has been opened, so the
        // error arrives later.
        WaitFor(() => error is not null, "the error");
        Assert.False(player.IsPrepared);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/video.mp4")]
    [InlineData("")]
    [InlineData("/no/such/file.mp4")]
    public void Only_existing_local_files_are_opened(string url)
    {
        var player = NewPlayer(url);
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        player.Prepare();
        // No frame is stepped between Prepare and this check: these addresses are refused before
        // the call returns.
        Assert.NotNull(error);
        Assert.False(player.IsPrepared);
    }

    [VideoFact]
    public void A_file_address_plays_like_a_path()
    {
        var player = NewPlayer(new Uri(Clip(0.4)).AbsoluteUri);
        player.Prepare();
        WaitFor(() => player.IsPrepared, "prepared");
    }

    [VideoFact]
    public void Destroying_the_player_stops_its_decoder()
    {
        var player = NewPlayer(Clip(3));
        player.Play();
        WaitFor(() => player.IsPlaying, "playing");
        Assert.Equal(1, VideoDecoder.RunningCount);
        EngineObject.Destroy(player.GameObject);
        // Destroy takes effect at the end of a frame, so the decoder is still counted until this
        // step has run.
        Step();
        Assert.Equal(0, VideoDecoder.RunningCount);
    }

    [VideoFact]
    public void The_next_decoder_takes_over_the_frame_buffers_of_the_last_and_shows_its_own_pictures()
    {
        // One RGBA picture of the clip, 9216 bytes. Spare buffers are counted by size, so this
        // must match the size passed to Clip.
        const int FrameBytes = 64 * 36 * 4;
        var first = NewPlayer(Clip(3, "red"));
        first.Play();
        WaitFor(() => first.CurrentTime > 0.3, "the red clip playing");
        EngineObject.Destroy(first.GameObject);
        Step();
        var handedOn = VideoDecoder.SharedSpareCount(FrameBytes);
        Assert.InRange(handedOn, 1, VideoDecoder.SharedSpareLimit);

        var second = NewPlayer(Clip(3, "blue"));
        second.Play();
        WaitFor(() => second.CurrentTime > 0.3, "the blue clip playing");
        // The count drops because the second decoder takes buffers from the spares left by the
        // first.
        Assert.True(VideoDecoder.SharedSpareCount(FrameBytes) < handedOn, "the second decoder made new buffers instead");
        var texture = second.Texture!;
        var p = Pixel(texture.FramePixels!, texture.Width, texture.Width / 2, texture.Height / 2);
        // A reused buffer still holding the red clip's picture would fail here; the margins allow
        // for lossy compression.
        Assert.True(p.B > 200 && p.R < 60 && p.G < 60, $"the second player shows {p}");
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int x, int y)
    {
        // Rows are stored one after another, four bytes per pixel: with width 64, (32, 24) starts
        // at byte 6272. Alpha is left out.
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static bool IsRed((int R, int G, int B) p) => p.R > 200 && p.G < 60 && p.B < 60;
}
