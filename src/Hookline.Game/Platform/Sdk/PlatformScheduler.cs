using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>
/// Runs the SDK stand-ins' delayed callbacks on the main thread, at the start of a frame, on real
/// time (an SDK's own timers do not slow with the game's time scale).
/// </summary>
internal sealed class PlatformScheduler : EngineModule
{
    private readonly List<(double Due, long Order, Action Action)> _queue = [];
    private long _order;

    public override int Order => -900;

    public int Pending => _queue.Count;

    public static PlatformScheduler Current => EngineCore.GetOrAddModule<PlatformScheduler>();

    public void After(double realSeconds, Action action) => _queue.Add((Time.RealTime + Math.Max(0, realSeconds), _order++, action));

    public override void BeginFrame()
    {
        if (_queue.Count == 0)
        {
            return;
        }

        // Most frames nothing is due: find that out without building anything.
        var now = Time.RealTime + 1e-9;
        var anyDue = false;
        for (var i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].Due <= now)
            {
                anyDue = true;
                break;
            }
        }

        if (anyDue)
        {
            RunDue(now);
        }
    }

    private void RunDue(double now)
    {
        var due = _queue.Where(e => e.Due <= now).OrderBy(e => e.Due).ThenBy(e => e.Order).ToList();
        _queue.RemoveAll(e => e.Due <= now);
        foreach (var entry in due)
        {
            try
            {
                entry.Action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "an SDK callback");
            }
        }
    }

    public override void Dispose()
    {
        _queue.Clear();
        base.Dispose();
    }
}
