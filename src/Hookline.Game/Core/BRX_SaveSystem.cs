using System.Text.Json;
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Game.Core;

/// <summary>Writes and reads "SavedGame.json" with its SHA-256 tamper check.</summary>
public static class BRX_SaveSystem
{
    public const string FileName = "SavedGame.json";
    public const string CorruptSuffix = ".corrupt";

    /// <summary>Damaged saves kept beside the save, newest first; older ones are deleted.</summary>
    public const int KeptDamagedCopies = 5;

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
        try
        {
            Json.FromJsonOverwrite(RegularFiles.ReadAllText(path), SaveData.Instance);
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
            var aside = DamagedCopyPath(path);
            Log.Warning($"Save file at {path} could not be read ({ex.Message}); it is kept as {Path.GetFileName(aside)}.");
            MoveAside(path, aside);
            intact = false;
        }

        if (!intact)
        {
            SaveData.Instance = new SaveData();
            Storage.TryDelete(path);
            SaveProgress();
            Log.Warning("Save file modification detected, Resetting your progress !");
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

    /// <summary>The damaged saves kept beside the save, newest first.</summary>
    public static IReadOnlyList<string> DamagedCopies()
    {
        try
        {
            return [.. Directory.GetFiles(Storage.PersistentDataPath, FileName + CorruptSuffix + "-*").Order(StringComparer.Ordinal).Reverse()];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>A name carrying the time the damage was found, so a second damaged save never replaces the first.</summary>
    private static string DamagedCopyPath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}{CorruptSuffix}-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}{CorruptSuffix}-{stamp}-{n}";
        }

        return aside;
    }

    private static void MoveAside(string path, string aside)
    {
        try
        {
            File.Move(path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save file at {path} could not be moved aside: {ex.Message}");
            return;
        }

        foreach (var old in DamagedCopies().Skip(KeptDamagedCopies))
        {
            if (!Storage.TryDelete(old))
            {
                Log.Warning($"The old damaged save {old} could not be deleted.");
            }
        }
    }
}
