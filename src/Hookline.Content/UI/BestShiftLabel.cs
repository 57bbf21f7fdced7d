using Hookline.Content.Views;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;

namespace Hookline.Content.UI;

/// <summary>The best endless shift under its button on the main menu; hidden until there is one.</summary>
public sealed class BestShiftLabel : Component
{
    public Text? Text;

    private (int Jobs, int Cash) _shown = (-1, -1);

    protected override void Update()
    {
        var best = SaveData.Instance is { } save ? (save.BestShiftJobs, save.BestShiftCash) : (0, 0);
        if (best == _shown || !Text.IsAlive())
        {
            return;
        }

        _shown = best;
        Text.Content = best.Item1 > 0 ? ShiftSummary.Line("Best shift", best.Item1, best.Item2) : string.Empty;
    }
}
