using System.Text.Json;
using Hookline.Engine;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Core;

/// <summary>Writes and reads "SavedGame.json" with its SHA-256 tamper check.</summary>
public static class BRX_SaveSystem
{
    public const string FileName = "SavedGame.json";

    /// <summary>Set aside because it could not be read (cut short, garbage, too large, not a file).</summary>
    public const string CorruptSuffix = ".corrupt";

    /// <summary>Set aside because it was read but failed the hash check (edited, a flipped bit, a newer build's record).</summary>
    public const string RejectedSuffix = ".rejected";

    /// <summary>Copies of each kind kept beside the save, newest first; older ones are deleted.</summary>
    public const int KeptDamagedCopies = 5;

    /// <summary>A save is a few hundred bytes; anything larger than this is not one and is never read into memory whole.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public const string ResetWarning = "Save file modification detected, Resetting your progress !";

    /// <summary>On screen when nothing can be saved because a folder has the save file's name.</summary>
    public const string FolderInTheWayToast = "Progress and settings cannot be saved: SavedGame.json in the data folder is a folder.";

    private static bool _folderInTheWayNoted;

    static BRX_SaveSystem() => StaticState.Register(() => _folderInTheWayNoted = false);

    /// <summary>Stores the hash, then writes the file. A failed write is logged and leaves the previous file as it was.</summary>
    public static bool SaveProgress()
    {
        var live = SaveData.Instance;
        if (live is null)
        {
            Log.Warning("SaveProgress called before the game was initialised; nothing saved.");
            return false;
        }

        live.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var path = GetSavePath();
        if (Directory.Exists(path))
        {
            NoteFolderInTheWay(path);
            return false;
        }

        try
        {
            // Written beside and moved over, so a crash or a full disk never leaves half a file.
            Storage.WriteAllTextAtomic(path, Json.ToJson(live, pretty: true));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game progress could not be saved to {path}: {ex.Message}");
            return false;
        }
    }

    public static string SaveObjectJSON()
    {
        var live = SaveData.Instance ?? new SaveData();
        return Json.ToJson(live.SaveObjectCreator(), pretty: true);
    }

    public static string HashGenerator(string saveContent) => Hashing.Sha256Hex(saveContent);

    public static void LoadProgress()
    {
        SaveData.Instance ??= new SaveData();
        var path = GetSavePath();

        // A game killed between writing a save and moving it in place leaves its temporary behind.
        Storage.RemoveStaleTemporaries(Storage.PersistentDataPath);
        if (Directory.Exists(path))
        {
            // Someone else's folder: never touched; the game runs on what it holds in memory.
            NoteFolderInTheWay(path);
            return;
        }

        if (!File.Exists(path))
        {
            // A save that could not be written has logged why; it is not reported as created.
            if (SaveProgress())
            {
                SharedUtils.ShowMessage_BRX("Game save file successfully created at: " + path);
            }

            return;
        }

        bool intact;
        var damaged = false;
        try
        {
            Json.FromJsonOverwrite(RegularFiles.ReadAllText(path, MaxFileBytes), SaveData.Instance);
            SaveData.Instance.PlayersData ??= [];
            if (SaveData.Instance.PlayersData.Contains(null!))
            {
                // The game never writes an empty entry, and every reader of the list relies on that.
                throw new JsonException("PlayersData holds an empty entry.");
            }

            intact = HashGenerator(SaveObjectJSON()) == SaveData.Instance.hashOfSaveData;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidOperationException)
        {
            // Unreadable is handled like tampered, but the file is kept aside for a look.
            var aside = SetAside(path, CorruptSuffix, out var notMoved);
            Log.Warning(aside is not null
                ? $"Save file at {path} could not be read ({ex.Message}); it is kept as {Path.GetFileName(aside)}."
                : $"Save file at {path} could not be read ({ex.Message}) and could not be moved aside ({notMoved}); it is left where it is.");
            damaged = true;
            intact = false;
        }

        if (!intact)
        {
            // The reset stays, but a save that fails its check is never deleted: a flipped bit or a
            // newer build's record would otherwise take all progress with it.
            var notMoved = string.Empty;
            var rejected = damaged ? null : SetAside(path, RejectedSuffix, out notMoved);
            SaveData.Instance = new SaveData();
            SaveProgress();
            Log.Warning(damaged ? ResetWarning
                : rejected is not null ? $"{ResetWarning} The rejected save is kept as {Path.GetFileName(rejected)}."
                : $"{ResetWarning} The rejected save could not be moved aside ({notMoved}).");
        }

        SharedUtils.ShowMessage_BRX("Game save file successfully loaded from: " + path);
    }

    public static void DeleteProgress()
    {
        var path = GetSavePath();
        if (!Storage.TryDelete(path))
        {
            Log.Warning($"Save file at {path} could not be deleted.");
        }
    }

    private static string GetSavePath() => Path.Combine(Storage.PersistentDataPath, FileName);

    /// <summary>The saves kept beside the save because they could not be read, newest first.</summary>
    public static IReadOnlyList<string> DamagedCopies() => CopiesAside(CorruptSuffix);

    /// <summary>The saves kept beside the save because they failed the hash check, newest first.</summary>
    public static IReadOnlyList<string> RejectedCopies() => CopiesAside(RejectedSuffix);

    private static IReadOnlyList<string> CopiesAside(string suffix)
    {
        try
        {
            return [.. Directory.GetFiles(Storage.PersistentDataPath, FileName + suffix + "-*").Order(StringComparer.Ordinal).Reverse()];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Said once a run, in the log and on screen: a folder of the save's name keeps every save out.</summary>
    private static void NoteFolderInTheWay(string path)
    {
        if (_folderInTheWayNoted)
        {
            return;
        }

        _folderInTheWayNoted = true;
        Log.Error($"Game progress could not be saved to {path}: a folder has that name. Progress and settings are kept only until the game closes; move the folder away to save again.");
        NativeToasts.Show(FolderInTheWayToast, 10f);
    }

    /// <summary>
    /// Moves the save to a name carrying the time it was set aside, so a second one never replaces
    /// the first, and keeps the newest few of that kind. None, with the reason, when it cannot be moved.
    /// </summary>
    private static string? SetAside(string path, string suffix, out string notMoved)
    {
        notMoved = string.Empty;
#pragma warning disable RS0030 // a set-aside save file is named after the time it was set aside
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var aside = $"{path}{suffix}-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}{suffix}-{stamp}-{n}";
        }

        try
        {
            File.Move(path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            notMoved = ex.Message;
            return null;
        }

        foreach (var old in CopiesAside(suffix).Skip(KeptDamagedCopies))
        {
            if (!Storage.TryDelete(old))
            {
                Log.Warning($"The old set-aside save {old} could not be deleted.");
            }
        }

        return aside;
    }
}
