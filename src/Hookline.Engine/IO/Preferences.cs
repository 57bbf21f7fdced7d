/*
 * Holds integer settings in a dictionary that is read from disk on first use and then serves
 * lookups from memory. Changes go to that dictionary first, then the whole set is written back at
 * once, so callers need no separate save. Disk failures are logged rather than thrown, and the
 * session carries on with the values in memory.
 */
using System.Text.Json;

namespace Hookline.Engine;

/// <summary>Key-value integer preferences kept in "prefs.json" in the data folder.</summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static Dictionary<string, int>? _values;

    /// <summary>
    /// Dropping the cache writes nothing; the next access loads again from the path then in force.
    /// </summary>
    static Preferences() => StaticState.Register(() => _values = null);

    private static string FilePath => Path.Combine(Storage.PersistentDataPath, FileName);

    private static Dictionary<string, int> Values => _values ??= Load();

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// A stored 0 is returned as 0; the default applies only when the key is absent.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            Save();
        }
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    public static void Save()
    {
        try
        {
            // Ordinal sorting makes the text depend on the contents alone, not on insertion order.
            var sorted = new SortedDictionary<string, int>(Values, StringComparer.Ordinal);
            Storage.WriteAllTextAtomic(FilePath, JsonSerializer.Serialize(sorted, Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
        }
    }

    private static Dictionary<string, int> Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }

        try
        {
            // A FIFO or folder here raises IOException, which ends as an empty set below.
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(RegularFiles.ReadAllText(path));
            // The JSON text "null" deserializes to null without throwing.
            return read is null ? new(StringComparer.Ordinal) : new(read, StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Preferences in {path} could not be read ({ex.Message}); starting with none.");
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }
}
