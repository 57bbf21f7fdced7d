using System.Collections;
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>
/// Creatives made ready before their show: once a kind's files are in, the pictures its next show
/// needs are read and decoded on a worker (or taken as decoded by the check on their arrival) and
/// made into textures in a frame of their own, so the show only takes them and fills its view; it
/// owns them from then on, as it owned the ones it decoded itself. A show that finds nothing ready,
/// or a file changed since, reads and decodes it itself, as before. Videos are still probed by
/// their show: doing it ahead moved the first frames the interstitial video shows.
/// </summary>
public sealed partial class TallowAds
{
    /// <summary>Textures waiting for the next show of a kind, by kind and cache path, with the copy of the file they were made from.</summary>
    private readonly Dictionary<(AdTypes Kind, string Path), ReadyPicture> _ready = [];

    /// <summary>Reads and decodes under way (one token each), by kind and cache path.</summary>
    private readonly Dictionary<(AdTypes Kind, string Path), object> _ahead = [];

    private sealed record ReadyPicture(long Length, DateTime Written, Texture2D Texture);

    private readonly record struct FileCopy(long Length, DateTime Written)
    {
        public static FileCopy? Of(string path)
        {
            try
            {
                var file = new FileInfo(path);
                return file.Exists ? new FileCopy(file.Length, file.LastWriteTimeUtc) : null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>Textures of pictures made ready (for the tests and the benchmark).</summary>
    public int ReadyPictureCount => _ready.Count;

    /// <summary>Whether no read or decode is still running.</summary>
    public bool NothingAhead => _ahead.Count == 0;

    /// <summary>Starts getting the pictures of the kind's current ad ready, off the main thread.</summary>
    internal void PrepareAhead(AdTypes kind)
    {
        if (CurrentAd(kind) is null)
        {
            return;
        }

        var wanted = new List<string>(2);
        foreach (var (link, creative) in CurrentCreatives(kind))
        {
            if (creative == CreativeKind.Picture && TryFile(link, out var path))
            {
                wanted.Add(path);
            }
        }

        // What an earlier ad of the kind left unused goes; the rotation has moved on.
        foreach (var key in _ready.Keys.Where(k => k.Kind == kind && !wanted.Contains(k.Path)).ToList())
        {
            Forget(key);
        }

        foreach (var path in wanted)
        {
            DecodeAhead(kind, path);
        }
    }

    /// <summary>A picture just checked on arrival: its decoded pixels become the texture of that copy at once.</summary>
    internal void PictureArrived(AdTypes kind, string path, DecodedPicture picture)
    {
        if (picture.Success && FileCopy.Of(path) is { } copy)
        {
            Keep((kind, path), new ReadyPicture(copy.Length, copy.Written, Texture2D.FromDecoded(picture, Path.GetFileName(path), takePixels: true)));
        }
    }

    private void DecodeAhead(AdTypes kind, string path)
    {
        var key = (kind, path);
        if (_ahead.ContainsKey(key) || Ready(key, take: false) is not null)
        {
            return;
        }

        var token = new object();
        _ahead[key] = token;
        StartCoroutine(DecodeRoutine(key, token));
    }

    private static (FileCopy Copy, DecodedPicture Picture)? ReadAndDecode(string path)
    {
        if (FileCopy.Of(path) is not { } copy)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = RegularFiles.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // A copy replaced while it was read is left to the show.
        return bytes.Length == copy.Length ? (copy, Texture2D.DecodePixels(bytes, MaxPicturePixels)) : null;
    }

    /// <summary>Starts from the next frame: the show that asked for the next ad is not held up by the worker starting.</summary>
    private IEnumerator DecodeRoutine((AdTypes Kind, string Path) key, object token)
    {
        yield return null;
        if (!IsCurrent(key, token))
        {
            yield break;
        }

        var work = Task.Run(() => ReadAndDecode(key.Path));
        while (!work.IsCompleted)
        {
            yield return null;
        }

        if (!IsCurrent(key, token))
        {
            yield break;
        }

        _ahead.Remove(key);

        // One that does not decode is left to the show, which deletes it and fetches it anew.
        if (work.Result is { Picture.Success: true } done && FileCopy.Of(key.Path) == done.Copy)
        {
            Keep(key, new ReadyPicture(done.Copy.Length, done.Copy.Written, Texture2D.FromDecoded(done.Picture, Path.GetFileName(key.Path), takePixels: true)));
        }
    }

    /// <summary>
    /// The texture made ahead for the kind from the copy of the file now on disk, if there is one;
    /// taken, it belongs to the show (which releases it as its own).
    /// </summary>
    private Texture2D? Ready((AdTypes Kind, string Path) key, bool take)
    {
        if (!_ready.TryGetValue(key, out var ready))
        {
            return null;
        }

        if (!ready.Texture.IsAlive() || FileCopy.Of(key.Path) is not { } copy || copy.Length != ready.Length || copy.Written != ready.Written)
        {
            Forget(key);
            return null;
        }

        if (take)
        {
            _ready.Remove(key);
        }

        return ready.Texture;
    }

    private bool IsCurrent((AdTypes Kind, string Path) key, object token) => _ahead.TryGetValue(key, out var current) && current == token;

    private void Keep((AdTypes Kind, string Path) key, ReadyPicture ready)
    {
        Forget(key);
        _ready[key] = ready;
    }

    private void Forget((AdTypes Kind, string Path) key)
    {
        _ahead.Remove(key);
        if (_ready.Remove(key, out var old))
        {
            EngineObject.Destroy(old.Texture);
        }
    }

    /// <summary>Drops what was made ready from a file for every kind (the file was found broken and deleted).</summary>
    private void Forget(string path)
    {
        foreach (var key in _ready.Keys.Concat(_ahead.Keys).Where(k => k.Path == path).Distinct().ToList())
        {
            Forget(key);
        }
    }
}
