using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>A short message shown over the game for a few seconds of real time.</summary>
public sealed record NativeToast(string Text, double Until);

/// <summary>
/// Short confirmations (a copied link, a reminder that came due): shown one after another at the
/// edge of the screen on real time, so they also leave while the game is paused.
/// </summary>
public static class NativeToasts
{
    public const float DefaultSeconds = 3f;

    private static readonly List<NativeToast> Queue = [];
    private static readonly List<string> HistoryList = [];

    static NativeToasts() => StaticState.Register(() =>
    {
        Queue.Clear();
        HistoryList.Clear();
    });

    /// <summary>The toast on screen, or none.</summary>
    public static NativeToast? Current => Queue.Count > 0 ? Queue[0] : null;

    /// <summary>Every toast text shown since the engine started.</summary>
    public static IReadOnlyList<string> History => HistoryList;

    public static void Show(string text, float seconds = DefaultSeconds)
    {
        // Each toast's time starts when it reaches the screen; queued ones wait behind it.
        var start = Queue.Count > 0 ? Queue[^1].Until : Time.RealTime;
        Queue.Add(new NativeToast(text, start + Math.Max(0.5f, seconds)));
        HistoryList.Add(text);
        Log.Message($"Toast: {text}");
        _ = NativeKitModule.Current;
    }

    internal static void Expire()
    {
        while (Queue.Count > 0 && Time.RealTime >= Queue[0].Until)
        {
            Queue.RemoveAt(0);
        }
    }
}
