using Hookline.Engine;

namespace Hookline.Game.HouseAds;

/// <summary>What a creative file is meant to be, which decides how it is checked.</summary>
public enum CreativeKind
{
    Picture,
    Video,
}

/// <summary>The outcome of storing a creative: the reason it was refused, and the decoded picture when it is one.</summary>
public sealed record CreativeArrival(string? Failure, DecodedPicture? Picture)
{
    public bool Stored => Failure is null;
}

/// <summary>
/// A creative is checked when it arrives, before it takes the place of the cached copy and before
/// its kind counts as ready: a picture must decode, a video must be readable by ffprobe. A file
/// that fails is a failed download; the old copy stays. Runs off the main thread (a decode or a
/// probe takes long enough to be seen as a stutter); it makes no engine object.
/// </summary>
public static class CreativeCheck
{
    /// <summary>Largest creative picture decoded: four times the full-screen size the views are made for.</summary>
    public const long MaxPicturePixels = 3840L * 2160;

    /// <summary>Checks <paramref name="bytes"/> as a <paramref name="kind"/> and, when they pass, writes them whole to <paramref name="path"/>.</summary>
    /// <param name="probeVideos">Whether videos can be probed (ffprobe is there); without it they are stored unchecked, as they cannot be shown either way.</param>
    public static CreativeArrival Store(byte[] bytes, CreativeKind kind, string path, bool probeVideos)
    {
        DecodedPicture? picture = null;
        if (kind == CreativeKind.Picture)
        {
            picture = Texture2D.DecodePixels(bytes, MaxPicturePixels);
            if (!picture.Success)
            {
                return new CreativeArrival("the file is not a usable picture: " + picture.Error, null);
            }
        }

        string? refused = null;
        Action<string>? probe = kind == CreativeKind.Video && probeVideos
            ? temp =>
            {
                if (!VideoProbe.TryProbe(temp, out _, out var error))
                {
                    refused = "the file is not a playable video: " + error;
                    throw new InvalidDataException(refused);
                }
            }
            : null;
        try
        {
            Storage.WriteAllBytesAtomic(path, bytes, probe);
            return new CreativeArrival(null, picture);
        }
        catch (InvalidDataException) when (refused is not null)
        {
            return new CreativeArrival(refused, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new CreativeArrival(ex.Message, null);
        }
    }
}
