namespace Hookline.Engine;

/// <summary>Something a routine yields to wait on; the routine resumes once it stops waiting.</summary>
public interface IWait
{
    /// <summary>Called once when the routine starts waiting on it.</summary>
    void Begin();

    bool KeepWaiting { get; }
}

/// <summary>Waits game seconds (slowed and frozen by the time scale).</summary>
public sealed class WaitForSeconds(float seconds) : IWait
{
    private double _until;

    public float Seconds { get; } = seconds;

    public bool KeepWaiting => Time.GameTime < _until - 1e-9;

    public void Begin() => _until = Time.GameTime + Seconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : IWait
{
    private double _until;

    public float Seconds { get; } = seconds;

    public bool KeepWaiting => Time.RealTime < _until - 1e-9;

    public void Begin() => _until = Time.RealTime + Seconds;
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();

    public void Begin()
    {
    }
}

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();

    public void Begin()
    {
    }
}
