using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.Settings;

/// <summary>
/// The settings panel's controls page: for every action two keyboard and mouse slots and a gamepad
/// slot. A slot pressed waits for the next key (or pad control) and takes it; Esc leaves it as it
/// was, Backspace empties it. A control bound to two actions that can be wanted at the same moment
/// shows in red on both, and the panel cannot be confirmed until it is resolved. Changes apply at
/// once; confirm keeps them in the preferences, discard goes back to those in force at opening.
/// </summary>
public sealed class ControlsSettingsPage : Component
{
    public static readonly Color SlotColor = new(0.22f, 0.27f, 0.35f);
    public static readonly Color WaitingColor = new(0.98f, 0.7f, 0.1f);
    public static readonly Color ClashColor = new(0.8f, 0.22f, 0.2f);

    public const string WaitingText = "Press…";

    /// <summary>The slot buttons by action and slot (0, 1 keyboard and mouse; 2 gamepad).</summary>
    public readonly Dictionary<(string Action, int Slot), Button> Slots = [];

    /// <summary>Says what is wrong (a clash) or what a waiting slot wants; empty otherwise.</summary>
    public Text? Status;

    /// <summary>The panel's confirm button, held back while controls clash.</summary>
    public Button? Confirm;

    private Dictionary<string, ActionBindings> _atOpen = [];
    private (string Action, int Slot)? _waiting;
    private long _waitFrom;

    /// <summary>The slot waiting for a control, if one is.</summary>
    public (string Action, int Slot)? Waiting => _waiting;

    public IReadOnlyList<(InputBinding Control, string First, string Second)> Clashes { get; private set; } = [];

    public void Opened()
    {
        _atOpen = ControlSettings.Current();
        StopWaiting();
        Refresh();
    }

    public void Confirmed() => ControlSettings.Save(ControlSettings.Current());

    public void Discarded()
    {
        StopWaiting();
        ControlSettings.Apply(_atOpen);
        Refresh();
    }

    public void ResetToDefaults()
    {
        StopWaiting();
        InputMap.ResetAll();
        Refresh();
    }

    /// <summary>A slot was pressed: it waits for the next control.</summary>
    public void Listen(string action, int slot)
    {
        _waiting = (action, slot);
        _waitFrom = Time.FrameCount;
        EventSystem.Ensure().InputTakenBy = this;
        Refresh();
    }

    /// <summary>Puts <paramref name="binding"/> in <paramref name="slot"/> of <paramref name="action"/> at once.</summary>
    public void Bind(string action, int slot, InputBinding binding)
    {
        if (!ControlSettings.Fits(binding, slot))
        {
            return;
        }

        var b = InputMap.Get(action);
        InputMap.Set(action, slot switch
        {
            0 => b with { Key = binding },
            1 => b with { Key2 = binding },
            _ => b with { Pad = binding },
        });
        Refresh();
    }

    protected override void OnDisable() => StopWaiting();

    private void StopWaiting()
    {
        _waiting = null;
        if (EventSystem.Current is { } es && es.InputTakenBy == this)
        {
            es.InputTakenBy = null;
        }
    }

    protected override void Update()
    {
        // The click that started the wait is not the control it waits for.
        if (_waiting is not { } w || Time.FrameCount <= _waitFrom)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            StopWaiting();
            Refresh();
            return;
        }

        if (w.Slot < 2 && (Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.Delete)))
        {
            StopWaiting();
            Bind(w.Action, w.Slot, InputBinding.None);
            return;
        }

        if (Caught(w.Slot) is { } caught)
        {
            StopWaiting();
            if (!ControlSettings.Fits(caught, w.Slot))
            {
                Refresh();
                if (Status.IsAlive())
                {
                    Status.Content = $"{caught.DisplayName} belongs to the window (full screen, screenshot, frame rate).";
                }

                return;
            }

            Bind(w.Action, w.Slot, caught);
        }
    }

    protected override void LateUpdate()
    {
        if (Confirm.IsAlive())
        {
            Confirm.Interactable = Clashes.Count == 0;
        }
    }

    /// <summary>The control pressed this frame for a slot of that device, if one was.</summary>
    private static InputBinding? Caught(int slot)
    {
        if (slot < 2)
        {
            foreach (var key in Enum.GetValues<KeyCode>())
            {
                if (key != KeyCode.None && Input.GetKeyDown(key))
                {
                    return InputBinding.Key(key);
                }
            }

            return Input.GetMouseButtonDown(2) ? InputBinding.MouseButton(2) : null;
        }

        foreach (var button in Enum.GetValues<GamepadButton>())
        {
            if (button != GamepadButton.None && Input.GetGamepadButtonDown(button))
            {
                return InputBinding.Pad(button);
            }
        }

        foreach (var axis in Enum.GetValues<GamepadAxis>())
        {
            if (Input.GetGamepadAxisCrossed(axis, InputBinding.PressThreshold))
            {
                return InputBinding.PadAxis(axis, true);
            }

            if (Input.GetGamepadAxisCrossed(axis, -InputBinding.PressThreshold))
            {
                return InputBinding.PadAxis(axis, false);
            }
        }

        return null;
    }

    /// <summary>Every slot shows its control, the waiting one its prompt, clashing ones in red.</summary>
    public void Refresh()
    {
        Clashes = InputMap.Conflicts();
        var clashing = new HashSet<(string, InputBinding)>();
        foreach (var (control, first, second) in Clashes)
        {
            clashing.Add((first, control));
            clashing.Add((second, control));
        }

        foreach (var ((action, slot), button) in Slots)
        {
            if (!button.IsAlive())
            {
                continue;
            }

            var b = InputMap.Get(action);
            var binding = slot switch { 0 => b.Key, 1 => b.Key2, _ => b.Pad };
            var waiting = _waiting == (action, slot);
            if (button.GetComponentInChildren<Text>() is { } label)
            {
                label.Content = waiting ? WaitingText : binding.DisplayName;
            }

            if (button.TargetGraphic is { } g)
            {
                g.Color = waiting ? WaitingColor : clashing.Contains((action, binding)) ? ClashColor : SlotColor;
            }
        }

        if (Status.IsAlive())
        {
            Status.Content = _waiting is { } w
                ? (w.Slot == 2 ? "Press a gamepad button or push a stick or trigger (Esc: leave as it was)." : "Press a key (Esc: leave as it was, Backspace: none).")
                : Clashes.Count > 0
                    ? $"{Clashes[0].Control.DisplayName} does both {LabelOf(Clashes[0].First)} and {LabelOf(Clashes[0].Second)}: change one to confirm."
                    : string.Empty;
        }
    }

    public static string LabelOf(string action) => PlayerActions.Labelled.FirstOrDefault(l => l.Action == action).Label ?? action;
}
