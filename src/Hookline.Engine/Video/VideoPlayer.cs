namespace Hookline.Engine;

/// <summary>
/// Plays a local video file into a render texture, without sound. <see cref="Prepare"/> probes the
/// file and decodes ahead until the first picture is in (then <see cref="Prepared"/>);
/// <see cref="Play"/> prepares first when needed. Playback runs on real time, so a slowed game
/// does not slow the video; when decoding falls behind the clock waits for the pictures instead of
/// skipping them. <see cref="Ended"/> fires when the last picture has had its time.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component's end is OnDestroy, which stops the decoder.")]
public sealed class VideoPlayer : Component
{
    /// <summary>Largest picture decoded when the player has no target texture of its own size.</summary>
    public const int MaxWidth = 1280;
    public const int MaxHeight = 720;

    private string _url = string.Empty;
    private PlayerState _state = PlayerState.Idle;
    private Task<(VideoInfo? Info, string Error)>? _probe;
    private VideoDecoder? _decoder;
    private VideoFrame? _next;
    private RenderTexture? _ownTexture;
    private double _clock;
    private double _lastShown;
    private bool _playRequested;

    private enum PlayerState
    {
        Idle,
        Probing,
        Buffering,
        Ready,
        Ended,
        Failed,
    }

    /// <summary>Raised once the first picture is decoded and the length is known.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised when playback reaches the end (also at each end of a looping video).</summary>
    public event Action<VideoPlayer>? Ended;

    /// <summary>Raised when the file cannot be probed or decoded; the player stays unprepared.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The video: a local file path or a file:// address. Changing it stops the player.</summary>
    public string Url
    {
        get => _url;
        set
        {
            var next = value ?? string.Empty;
            if (next == _url)
            {
                return;
            }

            Stop();
            _url = next;
        }
    }

    /// <summary>Where the pictures go, scaled to its size with the video's proportions kept; none: a texture of the video's size is made.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The texture being drawn into: the target, or the one the player made.</summary>
    public RenderTexture? Texture => TargetTexture.IsAlive() ? TargetTexture : _ownTexture.IsAlive() ? _ownTexture : null;

    public bool IsLooping { get; set; }

    public bool IsPrepared => _state is PlayerState.Ready or PlayerState.Ended;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds; 0 until prepared.</summary>
    public double Length { get; private set; }

    /// <summary>Playback position in seconds, 0 … <see cref="Length"/>.</summary>
    public double CurrentTime { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FrameRate { get; private set; }

    /// <summary>Pictures written into the texture since the last start.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Why the last prepare failed; none otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts probing and decoding ahead; nothing when already preparing or prepared.</summary>
    public void Prepare()
    {
        if (_state is not (PlayerState.Idle or PlayerState.Failed))
        {
            return;
        }

        Error = null;
        if (!TryLocalPath(_url, out var path, out var refusal))
        {
            Fail(refusal);
            return;
        }

        if (!VideoTools.CheckAvailable())
        {
            Fail("ffmpeg and ffprobe are not installed");
            return;
        }

        _state = PlayerState.Probing;
        _probe = Task.Run(() =>
        {
            var ok = VideoProbe.TryProbe(path, out var info, out var error);
            return (ok ? info : null, error);
        });
    }

    /// <summary>Plays from the current position; prepares first, and after the end starts again from the beginning.</summary>
    public void Play()
    {
        switch (_state)
        {
            case PlayerState.Idle or PlayerState.Failed:
                _playRequested = true;
                Prepare();
                break;
            case PlayerState.Probing or PlayerState.Buffering:
                _playRequested = true;
                break;
            case PlayerState.Ended:
                Restart();
                IsPlaying = true;
                break;
            default:
                IsPlaying = true;
                break;
        }
    }

    public void Pause()
    {
        _playRequested = false;
        IsPlaying = false;
    }

    /// <summary>Stops decoding and forgets the preparation; the picture in the texture stays.</summary>
    public void Stop()
    {
        _playRequested = false;
        IsPlaying = false;
        _probe = null;
        DisposeDecoder();
        _state = PlayerState.Idle;
        _clock = 0;
        CurrentTime = 0;
    }

    protected override void Update()
    {
        switch (_state)
        {
            case PlayerState.Probing:
                TakeProbe();
                break;
            case PlayerState.Buffering:
                WaitForFirstFrame();
                break;
            case PlayerState.Ready when IsPlaying:
                Advance(Time.UnscaledDeltaTime);
                break;
        }
    }

    protected override void OnDestroy()
    {
        Stop();
        if (_ownTexture.IsAlive())
        {
            Destroy(_ownTexture);
        }
    }

    private void TakeProbe()
    {
        if (_probe is not { IsCompleted: true } probe)
        {
            return;
        }

        _probe = null;
        var (info, error) = probe.IsCompletedSuccessfully ? probe.Result : (null, probe.Exception?.GetBaseException().Message ?? "probe failed");
        if (info is null)
        {
            Fail(error);
            return;
        }

        Width = info.Width;
        Height = info.Height;
        FrameRate = info.FrameRate;
        Length = info.Length;
        if (!StartDecoder())
        {
            return;
        }

        _state = PlayerState.Buffering;
        WaitForFirstFrame();
    }

    private bool StartDecoder()
    {
        DisposeDecoder();
        var target = OutputTexture();
        _decoder = new VideoDecoder(FullPath(), target.Width, target.Height, FrameRate);
        if (target.Width != _decoder.Width || target.Height != _decoder.Height)
        {
            // Decoders need even sizes.
            target.Resize(_decoder.Width, _decoder.Height);
        }

        if (!_decoder.Start())
        {
            var why = _decoder.Failure ?? "ffmpeg did not start";
            DisposeDecoder();
            Fail(why);
            return false;
        }

        _clock = 0;
        _lastShown = -1.0 / FrameRate;
        FramesShown = 0;
        return true;
    }

    private void WaitForFirstFrame()
    {
        if (_decoder is null)
        {
            return;
        }

        if (_next is null && !_decoder.TryTake(out _next))
        {
            if (_decoder.Finished)
            {
                var why = _decoder.Failure ?? "the file holds no picture";
                DisposeDecoder();
                Fail(why);
            }

            return;
        }

        Show(_next!);
        _next = null;
        if (Length <= 0 && _decoder.Finished)
        {
            Length = _decoder.DecodedFrames / FrameRate;
        }

        _state = PlayerState.Ready;
        if (_playRequested)
        {
            _playRequested = false;
            IsPlaying = true;
        }

        Raise(Prepared);
    }

    private void Advance(double delta)
    {
        var decoder = _decoder!;
        _clock += Math.Max(0, delta);
        VideoFrame? due = null;
        while (true)
        {
            if (_next is null && !decoder.TryTake(out _next))
            {
                break;
            }

            if (_next!.Time > _clock + 1e-6)
            {
                break;
            }

            if (due is not null)
            {
                decoder.Recycle(due);
            }

            due = _next;
            _next = null;
        }

        if (due is not null)
        {
            Show(due);
            decoder.Recycle(due);
        }

        var frameTime = 1.0 / FrameRate;
        if (_next is null && !decoder.Finished)
        {
            // Decoding is behind: hold the clock at the next picture instead of running ahead.
            _clock = Math.Min(_clock, _lastShown + frameTime);
        }
        else if (_next is null)
        {
            var end = decoder.DecodedFrames * frameTime;
            if (Length <= 0)
            {
                Length = end;
            }

            if (_clock >= end - 1e-6)
            {
                ReachEnd();
                return;
            }
        }

        CurrentTime = Math.Clamp(_clock, 0, Length > 0 ? Length : _clock);
    }

    private void ReachEnd()
    {
        CurrentTime = Length;
        if (IsLooping)
        {
            Restart();
        }
        else
        {
            IsPlaying = false;
            _state = PlayerState.Ended;
            DisposeDecoder();
        }

        Raise(Ended);
    }

    /// <summary>Decodes again from the first picture; the clock waits until it is in.</summary>
    private void Restart()
    {
        if (StartDecoder())
        {
            _state = PlayerState.Ready;
            CurrentTime = 0;
        }
    }

    private void Show(VideoFrame frame)
    {
        var texture = Texture;
        _lastShown = frame.Time;
        if (texture is null || _decoder is null || texture.Width != _decoder.Width || texture.Height != _decoder.Height)
        {
            return;
        }

        texture.SetFrame(frame.Pixels);
        FramesShown++;
    }

    private RenderTexture OutputTexture()
    {
        if (TargetTexture.IsAlive())
        {
            return TargetTexture;
        }

        var scale = Math.Min(1.0, Math.Min((double)MaxWidth / Width, (double)MaxHeight / Height));
        var w = Math.Max(2, (int)(Width * scale));
        var h = Math.Max(2, (int)(Height * scale));
        if (!_ownTexture.IsAlive())
        {
            _ownTexture = new RenderTexture(w, h) { Name = "Video " + Name };
        }
        else if (_ownTexture.Width != w || _ownTexture.Height != h)
        {
            _ownTexture.Resize(w, h);
        }

        return _ownTexture;
    }

    private void Fail(string reason)
    {
        _state = PlayerState.Failed;
        _playRequested = false;
        IsPlaying = false;
        Error = reason;
        Log.Warning($"Video '{_url}' cannot be played: {reason}");
        Subscribers.CallEach(ErrorReceived, h => h(this, reason), "a video error handler");
    }

    private void Raise(Action<VideoPlayer>? handlers) => Subscribers.CallEach(handlers, h => h(this), "a video event handler");

    private void DisposeDecoder()
    {
        _next = null;
        _decoder?.Dispose();
        _decoder = null;
    }

    private string FullPath() => TryLocalPath(_url, out var path, out _) ? path : _url;

    /// <summary>Only local files are played: a plain path or a file:// address, never a network address.</summary>
    internal static bool TryLocalPath(string url, out string path, out string refusal)
    {
        path = string.Empty;
        refusal = string.Empty;
        if (string.IsNullOrWhiteSpace(url))
        {
            refusal = "no video file given";
            return false;
        }

        var text = url.Trim();
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && !Path.IsPathRooted(text))
        {
            if (!uri.IsFile)
            {
                refusal = "only local files are played";
                return false;
            }

            text = uri.LocalPath;
        }

        try
        {
            path = Path.GetFullPath(text);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            refusal = "not a file path";
            return false;
        }

        if (!File.Exists(path))
        {
            refusal = "no such file";
            return false;
        }

        return true;
    }
}
