using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>One button of a native alert: its label and what pressing it does.</summary>
public sealed record AlertButton(string Label, Action? OnPressed = null);

/// <summary>A modal dialog of the native kit: a title, a message and its buttons.</summary>
public sealed class NativeAlert
{
    internal NativeAlert(string title, string message, IReadOnlyList<AlertButton> buttons)
    {
        Title = title;
        Message = message;
        Buttons = buttons;
    }

    public string Title { get; }

    public string Message { get; }

    public IReadOnlyList<AlertButton> Buttons { get; }

    public bool IsOpen { get; internal set; } = true;

    /// <summary>The label of the button that closed it; none while open.</summary>
    public string? Answer { get; private set; }

    /// <summary>Presses the button with this label; false when the alert is closed or has no such button.</summary>
    public bool Press(string label)
    {
        for (var i = 0; i < Buttons.Count; i++)
        {
            if (Buttons[i].Label == label)
            {
                return Press(i);
            }
        }

        return false;
    }

    /// <summary>Presses button <paramref name="index"/>: the alert closes, then the button's action runs.</summary>
    public bool Press(int index)
    {
        if (!IsOpen || index < 0 || index >= Buttons.Count)
        {
            return false;
        }

        var button = Buttons[index];
        Answer = button.Label;
        NativeAlerts.Close(this);
        if (button.OnPressed is not null)
        {
            try
            {
                button.OnPressed();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"the \"{button.Label}\" button of the alert \"{Title}\"");
            }
        }

        return true;
    }

    public override string ToString() => $"{Title}: {Message} [{string.Join(" | ", Buttons.Select(b => b.Label))}]";
}

/// <summary>
/// Native alert dialogs, shown as modal in-game dialogs: one at a time, later ones wait their
/// turn. Alerts belong to the process, not to a scene, so they stay up across scene changes.
/// </summary>
public static class NativeAlerts
{
    private static readonly List<NativeAlert> Queue = [];
    private static readonly List<NativeAlert> HistoryList = [];

    static NativeAlerts() => StaticState.Register(() =>
    {
        Queue.Clear();
        HistoryList.Clear();
        Changed = null;
    });

    /// <summary>Raised when the shown alert changes (a view redraws).</summary>
    public static event Action? Changed;

    /// <summary>The alert on screen, or none.</summary>
    public static NativeAlert? Current => Queue.Count > 0 ? Queue[0] : null;

    /// <summary>The alerts on screen and waiting, in order.</summary>
    public static IReadOnlyList<NativeAlert> Open => Queue;

    /// <summary>Every alert shown since the engine started, for the log and for tests.</summary>
    public static IReadOnlyList<NativeAlert> History => HistoryList;

    /// <summary>Shows an alert with its buttons; with no buttons it gets one "Ok" so it can always be closed.</summary>
    public static NativeAlert Show(string title, string message, params AlertButton[] buttons)
    {
        var list = buttons is { Length: > 0 } ? buttons : [new AlertButton("Ok")];
        var alert = new NativeAlert(title ?? string.Empty, message ?? string.Empty, list);
        Queue.Add(alert);
        HistoryList.Add(alert);
        Log.Message($"Alert: {alert}");
        Changed?.Invoke();
        return alert;
    }

    /// <summary>An alert with one dismiss button.</summary>
    public static NativeAlert ShowDismiss(string title, string message, string dismissLabel = "Ok") =>
        Show(title, message, new AlertButton(dismissLabel));

    internal static void Close(NativeAlert alert)
    {
        alert.IsOpen = false;
        if (Queue.Remove(alert))
        {
            Changed?.Invoke();
        }
    }

    /// <summary>Presses <paramref name="label"/> on the shown alert; false when none is shown or it lacks that button.</summary>
    public static bool PressOnCurrent(string label) => Current?.Press(label) ?? false;
}
