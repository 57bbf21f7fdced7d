using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;

namespace Hookline.Content.UI;

/// <summary>Keeps a label on the saved cash balance, formatted as the other cash labels are.</summary>
public sealed class CashLabel : Component
{
    private int _shown = int.MinValue;
    private Text? _text;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Update()
    {
        if (_text is null || SaveData.Instance is not { } save || save.Cash == _shown)
        {
            return;
        }

        _shown = save.Cash;
        _text.Content = save.GetCash();
    }
}
