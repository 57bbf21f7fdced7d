using System.Globalization;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;

namespace Hookline.Content.Views;

/// <summary>
/// The end of an endless shift on the level-complete screen (where a survival level always ends):
/// its title, the jobs done and the cash they paid, and the best shift. In level mode it leaves
/// the screen as it is.
/// </summary>
public sealed class ShiftSummary : Component
{
    public const string OverTitle = "Shift Over";

    public Text? Title;
    public Text? Summary;
    public Text? NextLabel;
    public Text? ReplayLabel;

    protected override void OnEnable()
    {
        var shift = GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode;
        Summary?.GameObject.SetActive(shift);
        if (!shift)
        {
            return;
        }

        Set(Title, OverTitle);
        Set(NextLabel, "Continue");
        Set(ReplayLabel, "New Shift");
        var best = SaveData.Instance;
        Set(Summary, Line("This shift", EndlessShift.JobsDone, EndlessShift.CashEarned)
            + "\n" + Line("Best shift", best?.BestShiftJobs ?? 0, best?.BestShiftCash ?? 0));
    }

    /// <summary>"This shift: 3 jobs, $540".</summary>
    public static string Line(string what, int jobs, int cash) =>
        what + ": " + Jobs(jobs) + ", " + Money.Cash(SaveData.FormatCash(cash));

    public static string Jobs(int jobs) => jobs.ToString(CultureInfo.InvariantCulture) + (jobs == 1 ? " job" : " jobs");

    private static void Set(Text? text, string content)
    {
        if (text.IsAlive())
        {
            text.Content = content;
        }
    }
}
