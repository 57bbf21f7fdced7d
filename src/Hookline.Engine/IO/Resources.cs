/*
 * Looks up assets by path and turns them into the type the caller asks for. A load first
 * normalises the path, then tries the registered factories, and only when none holds that key
 * walks the folders in the order they were added. Each folder is searched for a matching file,
 * which is read as bytes, text or a JSON record depending on the requested type. Factories and
 * folders are static state shared by all callers, and a reset empties both and puts back the
 * default folder.
 */
namespace Hookline.Engine;

/// <summary>
/// Assets found by a path such as "TallowInteractive/Brixel/BRXSettings": objects registered by
/// code (generated textures, clips, templates) first, then files under the resource folders
/// ("PATH.json" read as a record, any "PATH.*" as bytes or text).
/// </summary>
public static class Resources
{
    /// <summary>
    /// Keys are normalised paths compared by exact case; registering a path again replaces its
    /// earlier factory.
    /// </summary>
    private static readonly Dictionary<string, Func<object?>> Registered = new(StringComparer.Ordinal);
    private static readonly List<string> Folders = [];

    static Resources()
    {
        // The reset is handed over for later use and also run at once, since that first run is
        // what adds the default folder.
        StaticState.Register(Reset);
        Reset();
    }

    /// <summary>Makes <paramref name="factory"/> answer loads of <paramref name="path"/>; it runs at each load.</summary>
    public static void Register(string path, Func<object?> factory) => Registered[Normalise(path)] = factory;

    public static void Unregister(string path) => Registered.Remove(Normalise(path));

    /// <summary>Adds a folder searched for resource files (the content's "Resources" folder by default).</summary>
    public static void AddFolder(string folder)
    {
        // Made absolute so that a relative and a full spelling of one folder count as the same
        // entry; a repeated folder keeps its earlier place in the search order.
        var full = Path.GetFullPath(folder);
        if (!Folders.Contains(full))
        {
            Folders.Add(full);
        }
    }

    public static IReadOnlyList<string> SearchFolders => Folders;

    /// <summary>The asset at <paramref name="path"/> if there is one of type <typeparamref name="T"/>; otherwise none.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        var key = Normalise(path);
        // Two dots anywhere refuse the key, so "a/../b" cannot climb out of a folder; "a..b" is
        // refused too.
        if (key.Length == 0 || key.Contains("..", StringComparison.Ordinal))
        {
            Log.Warning($"Resource path '{path}' is not valid.");
            return null;
        }

        // A registered path ends the search here: if its factory throws, returns null or makes
        // another type, the result is null and no file is tried.
        if (Registered.TryGetValue(key, out var factory))
        {
            object? made;
            try
            {
                made = factory();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"resource {key}");
                return null;
            }

            return made as T;
        }

        foreach (var folder in Folders)
        {
            var loaded = LoadFromFolder<T>(folder, key);
            if (loaded is not null)
            {
                return loaded;
            }
        }

        return null;
    }

    public static bool Exists(string path)
    {
        // The factory is not run and no file is read, so true does not promise that a load will
        // succeed.
        var key = Normalise(path);
        if (Registered.ContainsKey(key))
        {
            return true;
        }

        return Folders.Any(f => FindFile(f, key) is not null);
    }

    private static T? LoadFromFolder<T>(string folder, string key)
        where T : class
    {
        var file = FindFile(folder, key);
        if (file is null)
        {
            return null;
        }

        try
        {
            if (typeof(T) == typeof(byte[]))
            {
                return File.ReadAllBytes(file) as T;
            }

            var text = File.ReadAllText(file);
            if (typeof(T) == typeof(string))
            {
                return text as T;
            }

            // Only JSON can become a record; for other types a file such as "PATH.png" gives null
            // without a warning, and the next folder is tried.
            if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }

            if (Json.TryFromJson<T>(text, out var record, out var error))
            {
                return record;
            }

            Log.Warning($"Resource '{key}' is not a {typeof(T).Name}: {error}");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource '{key}' could not be read: {ex.Message}");
            return null;
        }
    }

    private static string? FindFile(string folder, string key)
    {
        var json = Path.Combine(folder, key + ".json");
        if (File.Exists(json))
        {
            return json;
        }

        var dir = Path.GetDirectoryName(Path.Combine(folder, key));
        if (dir is null || !Directory.Exists(dir))
        {
            return null;
        }

        var name = Path.GetFileName(key);
        foreach (var candidate in Directory.EnumerateFiles(dir, name + ".*"))
        {
            // The pattern "clip.*" also matches "clip.old.wav", whose name without its last
            // extension is "clip.old", so it is passed over.
            if (Path.GetFileNameWithoutExtension(candidate) == name)
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Turns "\A\B\" into "A/B" and null into an empty key. A leading slash left in place could
    /// make Path.Combine drop the folder.
    /// </summary>
    private static string Normalise(string path) => (path ?? string.Empty).Replace('\\', '/').Trim('/');

    private static void Reset()
    {
        Registered.Clear();
        Folders.Clear();
        var defaultFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(defaultFolder))
        {
            Folders.Add(defaultFolder);
        }
    }
}
