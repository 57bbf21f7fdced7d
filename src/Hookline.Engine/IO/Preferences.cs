/*
 * Holds the preferences in one in-memory dictionary that is filled from disk on first use and
 * shared by the getters and setters. Values live there only as int, double or string, and each
 * getter checks the stored type before returning it. Setters and deletions change the dictionary,
 * then go through one gate that either saves at once or, while a deferred scope is open, marks the
 * state dirty for the last scope to save. A save rewrites the whole file from the dictionary, so
 * entries skipped while loading are absent from it afterwards.
 */
using System.Globalization;
using System.Text.Json;

namespace Hookline.Engine;

/// <summary>
/// Key-value preferences (whole numbers, numbers and texts) kept in "prefs.json" in the data folder:
/// the player's options that are not progress. Each change is written at once, or once at the end
/// of a <see cref="Deferred"/> scope. A value of the wrong kind reads as the default, with a warning.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Null means not loaded yet; the next access through Values reads the file.
    /// </summary>
    private static Dictionary<string, object>? _values;
    /// <summary>
    /// Number of open deferred scopes; saving on change is held back while it is above zero.
    /// </summary>
    private static int _deferred;
    private static bool _dirty;

    /// <summary>
    /// The reset discards memory without saving, so a change still waiting in a scope is lost and
    /// the next access reads the file again.
    /// </summary>
    static Preferences() => StaticState.Register(() =>
    {
        _values = null;
        _deferred = 0;
        _dirty = false;
    });

    private static string FilePath => Path.Combine(Storage.PersistentDataPath, FileName);

    private static Dictionary<string, object> Values => _values ??= Load();

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var v))
        {
            return defaultValue;
        }

        if (v is int i)
        {
            return i;
        }

        return WrongKind(key, v, "a whole number", defaultValue);
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v))
        {
            return defaultValue;
        }

        // A whole float comes back from disk as an int: 2f is stored as the double 2, written as
        // "2" and loaded as int 2, so both arms are needed.
        return v switch
        {
            int i => i,
            double d => (float)d,
            _ => WrongKind(key, v, "a number", defaultValue),
        };
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var v))
        {
            return defaultValue;
        }

        return v as string ?? WrongKind(key, v, "a text", defaultValue);
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value)
    {
        // JSON has no number for NaN or infinity, and the serializer would throw on them, so they
        // are turned away before reaching the dictionary.
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preferences: {key} = {value} is not a number that can be kept; left as it was.");
            return;
        }

        Set(key, (double)value);
    }

    public static void SetString(string key, string value) => Set(key, value);

    public static void DeleteKey(string key)
    {
        // An absent key changes nothing and so causes no write.
        if (Values.Remove(key))
        {
            Changed();
        }
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Changed();
    }

    /// <summary>Until the scope ends, changes are kept in memory and then written once.</summary>
    public static IDisposable Deferred()
    {
        _deferred++;
        return new DeferredScope();
    }

    public static void Save()
    {
        // Cleared before the write is tried, so a failed save is logged and not repeated until
        // another change or an explicit call.
        _dirty = false;
        try
        {
            // Ordinal key order makes the file's text independent of the order in which keys were
            // set.
            var sorted = new SortedDictionary<string, object>(Values, StringComparer.Ordinal);
            Storage.WriteAllTextAtomic(FilePath, JsonSerializer.Serialize(sorted, Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
        }
    }

    private static void Set(string key, object value)
    {
        Values[key] = value;
        Changed();
    }

    private static void Changed()
    {
        if (_deferred > 0)
        {
            _dirty = true;
            return;
        }

        Save();
    }

    /// <summary>
    /// Only the caller's result falls back to the default; the stored value stays as it is.
    /// </summary>
    private static T WrongKind<T>(string key, object found, string wanted, T defaultValue)
    {
        var shown = found is string text ? $"\"{text}\"" : Convert.ToString(found, CultureInfo.InvariantCulture);
        Log.Warning($"Preferences: {key} = {shown} is not {wanted}; using {Convert.ToString(defaultValue, CultureInfo.InvariantCulture)}.");
        return defaultValue;
    }

    private static Dictionary<string, object> Load()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(RegularFiles.ReadAllText(path));
            foreach (var (key, element) in read ?? [])
            {
                // The int arm must come first: 5 loads as an int, while 1.5 and 3000000000 fail
                // the 32-bit test and load as doubles.
                object? value = element.ValueKind switch
                {
                    JsonValueKind.Number when element.TryGetInt32(out var i) => i,
                    JsonValueKind.Number => element.GetDouble(),
                    JsonValueKind.String => element.GetString(),
                    _ => null,
                };
                if (value is null)
                {
                    Log.Warning($"Preferences: {key} in {path} holds {element.ValueKind}, not a number or a text; left out.");
                    continue;
                }

                values[key] = value;
            }

            return values;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Preferences in {path} could not be read ({ex.Message}); starting with none.");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    private sealed class DeferredScope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            // A second Dispose must not lower the count again, or it would end another scope's
            // deferral.
            if (_done)
            {
                return;
            }

            _done = true;
            _deferred--;
            // With two nested scopes the inner one takes the count from 2 to 1 and writes nothing;
            // the outer one reaches 0 and saves if anything changed.
            if (_deferred == 0 && _dirty)
            {
                Save();
            }
        }
    }
}
