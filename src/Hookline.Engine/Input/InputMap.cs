namespace Hookline.Engine;

/// <summary>The three controls an action can have: two keys (or mouse buttons) and one gamepad control.</summary>
public readonly record struct ActionBindings(InputBinding Key, InputBinding Key2, InputBinding Pad)
{
    public IEnumerable<InputBinding> All
    {
        get
        {
            yield return Key;
            yield return Key2;
            yield return Pad;
        }
    }

    /// <summary>The bindings of one device, the first slot first.</summary>
    public IEnumerable<InputBinding> For(InputDevice device) => All.Where(b => !b.IsNone && b.Device == device);
}

/// <summary>
/// Named actions and the controls that trigger them. A game defines each action once with its
/// default controls and the situation it is used in (actions of situations that never meet may
/// share a control); the player's own bindings replace the defaults until reset. Definitions are
/// fixed for the process; the player's bindings start fresh with every engine.
/// </summary>
public static class InputMap
{
    private static readonly Dictionary<string, (ActionBindings Defaults, string Context)> Definitions = new(StringComparer.Ordinal);
    private static readonly List<string> Order = [];
    private static readonly Dictionary<string, ActionBindings> Bound = new(StringComparer.Ordinal);

    /// <summary>Actions of this context meet every other context.</summary>
    public const string Everywhere = "Everywhere";

    static InputMap() => StaticState.Register(() =>
    {
        Bound.Clear();
        Version++;
    });

    /// <summary>Bumped whenever a binding changes, so what shows them (prompts, the overlay) notices.</summary>
    public static int Version { get; private set; }

    /// <summary>The defined actions, in the order they were defined.</summary>
    public static IReadOnlyList<string> Actions => Order;

    /// <summary>Defines <paramref name="action"/> (again, with the same defaults, changes nothing).</summary>
    public static void Define(string action, ActionBindings defaults, string context = Everywhere)
    {
        lock (Definitions)
        {
            if (!Definitions.ContainsKey(action))
            {
                Order.Add(action);
            }

            Definitions[action] = (defaults, context);
        }
    }

    public static bool IsDefined(string action) => Definitions.ContainsKey(action);

    public static ActionBindings Defaults(string action) => Definitions.TryGetValue(action, out var d) ? d.Defaults : default;

    public static string ContextOf(string action) => Definitions.TryGetValue(action, out var d) ? d.Context : Everywhere;

    /// <summary>The controls <paramref name="action"/> listens to now.</summary>
    public static ActionBindings Get(string action) => Bound.TryGetValue(action, out var b) ? b : Defaults(action);

    public static void Set(string action, ActionBindings bindings)
    {
        if (!IsDefined(action))
        {
            Log.Warning($"Input action '{action}' is not defined; its bindings are not kept.");
            return;
        }

        Bound[action] = bindings;
        Version++;
    }

    /// <summary>Every action back to its default controls.</summary>
    public static void ResetAll()
    {
        Bound.Clear();
        Version++;
    }

    /// <summary>0 … 1: the most any of the action's controls is pressed.</summary>
    public static float Value(string action)
    {
        var b = Get(action);
        return Math.Max(b.Key.Value(), Math.Max(b.Key2.Value(), b.Pad.Value()));
    }

    public static bool IsHeld(string action) => Value(action) >= InputBinding.PressThreshold;

    /// <summary>True in the frame one of the action's controls went down.</summary>
    public static bool WasPressed(string action)
    {
        var b = Get(action);
        return b.Key.WasPressed() || b.Key2.WasPressed() || b.Pad.WasPressed();
    }

    /// <summary>Whether two actions can be wanted at the same moment, and so must not share a control.</summary>
    public static bool Meet(string a, string b)
    {
        var ca = ContextOf(a);
        var cb = ContextOf(b);
        return ca == Everywhere || cb == Everywhere || ca == cb;
    }

    /// <summary>Controls bound to two actions that meet, with those actions, for <paramref name="bindings"/> (the current ones by default).</summary>
    public static IReadOnlyList<(InputBinding Control, string First, string Second)> Conflicts(IReadOnlyDictionary<string, ActionBindings>? bindings = null)
    {
        ActionBindings Of(string action) => bindings is not null && bindings.TryGetValue(action, out var b) ? b : Get(action);
        var found = new List<(InputBinding, string, string)>();
        for (var i = 0; i < Order.Count; i++)
        {
            for (var j = i + 1; j < Order.Count; j++)
            {
                if (!Meet(Order[i], Order[j]))
                {
                    continue;
                }

                var other = Of(Order[j]).All.Where(b => !b.IsNone).ToHashSet();
                foreach (var control in Of(Order[i]).All.Where(b => !b.IsNone).Distinct())
                {
                    if (other.Contains(control))
                    {
                        found.Add((control, Order[i], Order[j]));
                    }
                }
            }
        }

        return found;
    }

    /// <summary>What a prompt names for <paramref name="action"/> on <paramref name="device"/>: its first control there, or "—".</summary>
    public static string PromptFor(string action, InputDevice device) =>
        Get(action).For(device).FirstOrDefault() is { IsNone: false } b ? b.DisplayName : "—";
}
