using System.Text.Json;
using Hookline.Engine;

namespace Hookline.Game.Startup;

/// <summary>Arrays on the wire: a JSON object whose key "Data" holds the array of records.</summary>
public static class JsonHelper
{
    /// <summary>The records of <paramref name="text"/>; throws <see cref="JsonException"/> when it is not such an object.</summary>
    public static T[] FromJson<T>(string text)
    {
        var wrapper = Json.FromJson<JsonArrayWrapper<T>>(text);
        return wrapper.Data ?? throw new JsonException("The object holds no \"Data\" array.");
    }

    /// <summary>The records, or false with the reason; never throws.</summary>
    public static bool TryFromJson<T>(string? text, out T[] items, out string error)
    {
        items = [];
        if (!Json.TryFromJson<JsonArrayWrapper<T>>(text, out var wrapper, out var reason))
        {
            error = reason ?? "not readable";
            return false;
        }

        if (wrapper?.Data is not { } data)
        {
            error = "the object holds no \"Data\" array";
            return false;
        }

        items = data;
        error = string.Empty;
        return true;
    }

    public static string ToJson<T>(T[] array, bool prettyPrint = false) =>
        Json.ToJson(new JsonArrayWrapper<T> { Data = array }, prettyPrint);
}

/// <summary>The wrapping object of <see cref="JsonHelper"/>.</summary>
internal sealed class JsonArrayWrapper<T>
{
    public T[]? Data;
}
