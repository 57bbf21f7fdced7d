namespace Hookline.Engine;

/// <summary>The ears of the scene. Sound is heard only while some listener is active and enabled.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Registry = [];
    private static float _volume = 1f;
    private static bool _pause;

    static AudioListener() => StaticState.Register(() =>
    {
        Registry.Clear();
        _volume = 1f;
        _pause = false;
    });

    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Pauses every source (and resumes them when set back).</summary>
    public static bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value)
            {
                return;
            }

            _pause = value;
            foreach (var s in AudioSource.All)
            {
                s.SetGlobalPause(value);
            }
        }
    }

    public static bool AnyActive => Registry.Count > 0;

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
    }

    protected override void OnDisable() => Registry.Remove(this);
}
