using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Content.Settings;

/// <summary>
/// Keeps the player's controls in the preferences ("Controls.ACTION.Key", ".Key2", ".Pad": a
/// binding's text, "" for none). A missing value is the action's default; one that names no
/// control, or a control of the wrong device for its slot, is the default with a warning. Bindings
/// that clash are kept as stored (the settings page shows them in red until they are resolved).
/// </summary>
public static class ControlSettings
{
    public const string Prefix = "Controls.";

    /// <summary>Keys the window keeps for itself (full screen, screenshot, frame-rate counter).</summary>
    public static readonly KeyCode[] Reserved = [KeyCode.F11, KeyCode.F12, KeyCode.F3];

    public static string KeyOf(string action, int slot) => Prefix + action + (slot switch { 0 => ".Key", 1 => ".Key2", _ => ".Pad" });

    /// <summary>The stored controls of every action.</summary>
    public static Dictionary<string, ActionBindings> Load()
    {
        var all = new Dictionary<string, ActionBindings>(StringComparer.Ordinal);
        foreach (var action in PlayerActions.All)
        {
            var d = PlayerActions.Defaults(action);
            all[action] = new ActionBindings(Read(action, 0, d.Key), Read(action, 1, d.Key2), Read(action, 2, d.Pad));
        }

        return all;
    }

    /// <summary>Puts <paramref name="bindings"/> in force (not stored).</summary>
    public static void Apply(IReadOnlyDictionary<string, ActionBindings> bindings)
    {
        foreach (var (action, b) in bindings)
        {
            InputMap.Set(action, b);
        }
    }

    public static void ApplyStored() => Apply(Load());

    /// <summary>The controls in force now, for every action.</summary>
    public static Dictionary<string, ActionBindings> Current() =>
        PlayerActions.All.ToDictionary(a => a, InputMap.Get, StringComparer.Ordinal);

    public static void Save(IReadOnlyDictionary<string, ActionBindings> bindings)
    {
        using var _ = Preferences.Deferred();
        foreach (var (action, b) in bindings)
        {
            Preferences.SetString(KeyOf(action, 0), b.Key.Name);
            Preferences.SetString(KeyOf(action, 1), b.Key2.Name);
            Preferences.SetString(KeyOf(action, 2), b.Pad.Name);
        }
    }

    /// <summary>Whether <paramref name="binding"/> may sit in <paramref name="slot"/> (0, 1: keyboard and mouse; 2: gamepad).</summary>
    public static bool Fits(InputBinding binding, int slot) =>
        binding.IsNone || ((binding.Device == InputDevice.Gamepad) == (slot == 2)
            && !(binding.Kind == BindingKind.Key && Reserved.Contains((KeyCode)binding.Code)));

    private static InputBinding Read(string action, int slot, InputBinding fallback)
    {
        var key = KeyOf(action, slot);
        if (!Preferences.HasKey(key))
        {
            return fallback;
        }

        var text = Preferences.GetString(key, fallback.Name);
        if (InputBinding.TryParse(text, out var binding) && Fits(binding, slot))
        {
            return binding;
        }

        var wanted = slot == 2 ? "a gamepad control (Pad:South, Axis:RightTrigger+)" : "a key or mouse button (Key:W, Mouse:0) the window does not keep for itself";
        Log.Warning($"Preferences: {key} = \"{text}\" is not {wanted}; using {(fallback.IsNone ? "none" : fallback.Name)}.");
        return fallback;
    }
}
