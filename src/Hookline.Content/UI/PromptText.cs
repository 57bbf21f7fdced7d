using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>
/// A label whose text names controls ({Hook}, {Move}: see <see cref="PlayerActions.Fill(string)"/>):
/// written again when the player changes device or a binding.
/// </summary>
public sealed class PromptText : Component
{
    public string Template = string.Empty;

    private string? _written;
    private InputDevice? _device;
    private int _bindings = -1;

    /// <summary>Puts a prompt text on <paramref name="label"/>, with its template as the label's text now.</summary>
    public static PromptText On(Text label, string template)
    {
        ArgumentNullException.ThrowIfNull(label);
        var prompt = label.GameObject.AddComponent<PromptText>();
        prompt.Template = template;
        prompt.Refresh();
        return prompt;
    }

    // A label shown again may have missed a change while it was hidden.
    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var device = Input.LastDevice;
        if (device == _device && InputMap.Version == _bindings && ReferenceEquals(_written, Template))
        {
            return;
        }

        _device = device;
        _bindings = InputMap.Version;
        _written = Template;
        if (GetComponent<Text>() is { } text)
        {
            text.Content = PlayerActions.Fill(Template, device);
        }
    }
}
