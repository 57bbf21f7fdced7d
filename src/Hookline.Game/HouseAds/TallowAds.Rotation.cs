using System.Collections;
using System.Globalization;
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Game.HouseAds;

/// <summary>The rotation of each ad kind and the week-long cache of the creative files.</summary>
public sealed partial class TallowAds
{
    public const string CreativeFilesPath = "/tallowads/ads/";

    /// <summary>A cached creative is used again while it is younger than this.</summary>
    public const double FreshHours = 168;

    /// <summary>Largest icon or picture taken in (the project server takes no larger upload).</summary>
    public const long MaxPictureBytes = Hookline.Shared.CreativeLimits.MaxPictureBytes;

    /// <summary>Largest video taken in (the project server takes no larger upload).</summary>
    public const long MaxVideoBytes = Hookline.Shared.CreativeLimits.MaxVideoBytes;

    // Requests, one per kind --------------------------------------------------------------------

    public void RequestIconAd() => Request(AdTypes.ICON);

    public void RequestBanneAd() => Request(AdTypes.BANNER);

    public void RequestInterstitialAd() => Request(AdTypes.INTERSTITIAL);

    public void RequestInterstitialVideoAd() => Request(AdTypes.INTERSTITIALVIDEO);

    public void RequestVideoAd() => Request(AdTypes.VIDEO);

    public void RequestNativeAd() => Request(AdTypes.NATIVE);

    public void RequestNativeVideoAd() => Request(AdTypes.NATIVEVIDEO);

    private void Request(AdTypes kind)
    {
        if (!isInitialized || State(kind) is not { Order.Count: > 0 } state)
        {
            Initialize();
            return;
        }

        state.Ready = false;
        if (IsVideoKind(kind) && !VideoTools.CheckAvailable())
        {
            // Without the decoder a video ad could never play: the kind stays not ready.
            return;
        }

        AdRequestHandler(kind);
    }

    internal static bool IsVideoKind(AdTypes kind) => kind is AdTypes.VIDEO or AdTypes.INTERSTITIALVIDEO or AdTypes.NATIVEVIDEO;

    // Order lists -----------------------------------------------------------------------------

    /// <summary>The first shuffle of all seven lists, seeds 0 to 6 in list order.</summary>
    internal void ShuffleAdCounters()
    {
        foreach (var state in _kinds)
        {
            seedValue++;
            TallowUtils.Shuffle(state.Order, seedValue);
        }
    }

    /// <summary>Moves the kind to its next position; past the end the list is shuffled again with the next seed.</summary>
    internal void SetNextAdCounter(AdTypes adType)
    {
        if (State(adType) is not { } state)
        {
            return;
        }

        state.Current++;
        if (state.Current >= state.Order.Count)
        {
            seedValue++;
            TallowUtils.Shuffle(state.Order, seedValue);
            state.Current = 0;
        }
    }

    /// <summary>Advances to the kind's next ad and makes sure each of its files is on disk.</summary>
    internal void AdRequestHandler(AdTypes adType)
    {
        SetNextAdCounter(adType);
        if (CurrentAd(adType) is not { } record)
        {
            return;
        }

        switch (adType)
        {
            case AdTypes.INTERSTITIAL or AdTypes.NATIVE:
                record.interstitialFileCounter = NextIndex(record.interstitialFileCounter, record.interstitialFileLink);
                break;
            case AdTypes.VIDEO:
                record.videoFileCounter = NextIndex(record.videoFileCounter, record.videoFileLink);
                break;
            case AdTypes.INTERSTITIALVIDEO:
                record.interstitialVideoCounter = NextIndex(record.interstitialVideoCounter, record.interstitialVideoLink);
                record.interstitialFileCounter = NextIndex(record.interstitialFileCounter, record.interstitialFileLink);
                break;
            case AdTypes.NATIVEVIDEO:
                record.interstitialVideoCounter = NextIndex(record.interstitialVideoCounter, record.interstitialVideoLink);
                break;
        }

        var links = CurrentCreatives(adType);
        var total = links.Length;
        foreach (var (link, kind) in links)
        {
            if (!TryCachePath(link, out var path))
            {
                // A link that would leave the cache is neither fetched nor read: a failed download.
                continue;
            }

            if (FileExists(path) && IsFileFresh(AgeHours(path)))
            {
                AdRequestCompleted(adType, total);
            }
            else
            {
                StartCoroutine(AdDownloadHandler(DownloadAddress(link!), path, adType, total, kind));
            }
        }
    }

    private static int NextIndex(int counter, string[]? list)
    {
        counter++;
        return counter >= (list?.Length ?? 0) ? 0 : counter;
    }

    private static string? Entry(string[]? list, int index) => list is not null && index >= 0 && index < list.Length ? list[index] : null;

    /// <summary>Creative downloads started and not yet ended (their settling second included).</summary>
    internal int DownloadsInFlight { get; private set; }

    /// <summary>Downloads one creative into the cache; the file appears whole or not at all.</summary>
    internal IEnumerator AdDownloadHandler(string? downloadURL, string saveURL, AdTypes adType, int totalFiles, CreativeKind kind = CreativeKind.Picture)
    {
        DownloadsInFlight++;
        try
        {
            yield return DownloadCreative(downloadURL, saveURL, adType, totalFiles, kind);
        }
        finally
        {
            DownloadsInFlight--;
        }
    }

    private IEnumerator DownloadCreative(string? downloadURL, string saveURL, AdTypes adType, int totalFiles, CreativeKind kind)
    {
        try
        {
            EnsureCacheFolder(saveURL);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SharedUtils.ShowWarning_ZP("Ads download Failed." + ex.Message);
            yield break;
        }

        if (downloadURL is null)
        {
            SharedUtils.ShowWarning_ZP("Ads download Failed." + "no usable project server address");
            yield break;
        }

        byte[] data;
        using (var request = WebRequest.Get(downloadURL))
        {
            request.MaxReplyBytes = kind == CreativeKind.Video ? MaxVideoBytes : MaxPictureBytes;
            request.Timeout = BRXSettings.GetDownloadTimeout();
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                SharedUtils.ShowWarning_ZP("Ads download Failed." + request.Error);
                yield break;
            }

            data = request.Data;
        }

        // Checked and written off the main thread; the file appears whole, and only if it can be shown.
        var probeVideos = VideoTools.IsAvailable;
        var arrival = Task.Run(() => CreativeCheck.Store(data, kind, saveURL, probeVideos));
        yield return new WaitUntil(() => arrival.IsCompleted);
        if (arrival.Result.Failure is { } failure)
        {
            SharedUtils.ShowWarning_ZP("Ads download Failed." + failure);
            yield break;
        }

        if (arrival.Result.Picture is { } picture)
        {
            // Decoded on arrival: the show need not read or decode this copy again.
            PictureArrived(adType, saveURL, picture);
        }

        yield return new WaitForSecondsRealtime(1f);
        AdRequestCompleted(adType, totalFiles);
        SharedUtils.ShowMessage_ZP("Ads download Complete.");
    }

    internal static bool IsFileFresh(double hours) => hours < FreshHours;

    /// <summary>Whether a regular file is there: anything else in the cache is fetched anew, never read.</summary>
    internal static bool FileExists(string path) => File.Exists(path) && RegularFiles.IsRegularOrMissing(path);

    /// <summary>
    /// Hours since the file was written. The file's last write time stands for its creation time:
    /// downloads replace a file whole, so it is when that copy arrived, and Linux file systems do
    /// not all keep a creation time.
    /// </summary>
    internal static double AgeHours(string path)
    {
        try
        {
#pragma warning disable RS0030 // the week-long cache's age compares the file's write time, a wall-clock time
            return (DateTime.UtcNow - File.GetLastWriteTimeUtc(path)).TotalHours;
#pragma warning restore RS0030
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return double.PositiveInfinity;
        }
    }

    /// <summary>Counts one file of the kind's request as on disk; the last one makes the kind ready.</summary>
    internal void AdRequestCompleted(AdTypes adType, int TotalFiles)
    {
        if (State(adType) is not { } state)
        {
            return;
        }

        state.FilesDone++;
        if (state.FilesDone < TotalFiles)
        {
            return;
        }

        state.FilesDone = 0;
        state.Ready = true;
        PrepareAhead(adType);
        if (adType == AdTypes.VIDEO)
        {
            Subscribers.CallEach(OnVideoAdReady, h => h(), "a handler of TallowAds.OnVideoAdReady");
        }
    }

    /// <summary>
    /// The file the game leaves in each project folder it creates. The data folder may be one the
    /// player also keeps their own things in (a "2024" folder of photos), so only a folder holding
    /// it is ever removed.
    /// </summary>
    internal const string CacheMarkerName = ".hookline-cache";

    /// <summary>The project folder <paramref name="savePath"/> lies in; marked as the game's own when this call creates it, left as it was otherwise.</summary>
    internal static void EnsureCacheFolder(string savePath)
    {
        var relative = Path.GetRelativePath(CacheRoot, savePath);
        var top = relative.Split(Path.DirectorySeparatorChar)[0];
        var folder = Path.Combine(CacheRoot, top);
        if (top.Length == 0 || top == ".." || relative == top || Directory.Exists(folder))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, CacheMarkerName), "Creative cache of the house ads; removed when its project is no longer promoted.\n");
    }

    /// <summary>Deletes the cache folders the game made for projects that are no longer promoted; every other folder and file stays.</summary>
    internal void CleanExtraAds()
    {
        var root = CacheRoot;
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(root);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The creative cache in {root} could not be listed: {ex.Message}");
            return;
        }

        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder);
            if (name.Length == 0 || !name.All(char.IsAsciiDigit)
                || !int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || (projects?.Contains(id) ?? false))
            {
                continue;
            }

            try
            {
                // A link was never made by the game, and neither was a folder without the mark.
                if (new DirectoryInfo(folder).LinkTarget is not null || !File.Exists(Path.Combine(folder, CacheMarkerName)))
                {
                    continue;
                }

                Directory.Delete(folder, recursive: true);
                Log.Message($"Removed the creative cache {folder}: project {id} is no longer promoted.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The creative cache folder {folder} could not be deleted: {ex.Message}");
            }
        }
    }

    // Cache paths -------------------------------------------------------------------------------

    internal static string CacheRoot => Storage.PersistentDataPath;

    /// <summary>
    /// The cache path of creative link <paramref name="link"/>: the link joined to the cache root.
    /// False for a link that is empty, absolute, has an empty, "." or ".." segment or a backslash,
    /// does not start with a project folder (a decimal id, so a link can never reach the save file,
    /// the preferences or the log beside the cache), or passes through a symbolic link: its file
    /// is never fetched, written or read.
    /// </summary>
    internal static bool TryCachePath(string? link, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrWhiteSpace(link) || link.Contains('\\', StringComparison.Ordinal) || link.Contains('\0', StringComparison.Ordinal)
            || Path.IsPathRooted(link))
        {
            return false;
        }

        var segments = link.Split('/');
        if (segments.Length < 2 || !segments[0].All(char.IsAsciiDigit) || segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            return false;
        }

        var root = Path.GetFullPath(CacheRoot);
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, link));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }

        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            return false;
        }

        // Nothing between the root and the file may be a link that leads elsewhere.
        var step = root;
        foreach (var segment in segments)
        {
            step = Path.Combine(step, segment);
            try
            {
                FileSystemInfo info = Directory.Exists(step) ? new DirectoryInfo(step) : new FileInfo(step);
                if (info.Exists && info.LinkTarget is not null)
                {
                    return false;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        path = full;
        return true;
    }

    /// <summary>The server address of a creative link, each segment escaped; none when the server address is unusable.</summary>
    internal static string? DownloadAddress(string link) =>
        ServerAddress.ForPath(CreativeFilesPath + string.Join('/', link.Split('/').Select(Uri.EscapeDataString)));

    // Current ad --------------------------------------------------------------------------------

    /// <summary>The index in <see cref="adData"/> of the kind's current ad; none before its first request.</summary>
    internal int? CurrentIndex(AdTypes kind)
    {
        if (State(kind) is not { } state || state.Current < 0 || state.Current >= state.Order.Count)
        {
            return null;
        }

        var index = state.Order[state.Current];
        return index >= 0 && index < adData.Count ? index : null;
    }

    internal AdData? CurrentAd(AdTypes kind) => CurrentIndex(kind) is { } index ? adData[index] : null;

    /// <summary>The creative files the kind's current ad shows, in the order they are fetched, as its last request chose them.</summary>
    private (string? Link, CreativeKind Kind)[] CurrentCreatives(AdTypes kind)
    {
        if (CurrentAd(kind) is not { } ad)
        {
            return [];
        }

        var icon = (ad.iconFileLink, CreativeKind.Picture);
        var image = (Entry(ad.interstitialFileLink, ad.interstitialFileCounter), CreativeKind.Picture);
        var clip = (Entry(ad.interstitialVideoLink, ad.interstitialVideoCounter), CreativeKind.Video);
        return kind switch
        {
            AdTypes.ICON or AdTypes.BANNER => [icon],
            AdTypes.INTERSTITIAL or AdTypes.NATIVE => [image, icon],
            AdTypes.VIDEO => [(Entry(ad.videoFileLink, ad.videoFileCounter), CreativeKind.Video)],
            AdTypes.INTERSTITIALVIDEO => [clip, image, icon],
            AdTypes.NATIVEVIDEO => [clip, icon],
            _ => [],
        };
    }
}
