using System.Diagnostics;
using Hookline.Engine;

namespace Hookline.Tests.Shared;

/// <summary>
/// Replies of real servers arrive on their own clock, while the headless host steps as fast as it
/// can: step frames, giving the network a moment between them, until the condition holds.
/// </summary>
public static class NetStepping
{
    /// <summary>
    /// Requests the game has sent whose outcome it has not taken in yet. Once this is 0 every
    /// request sent so far has reached its server: an absence ("nothing was fetched again") is
    /// checked then, not after a while of wall time.
    /// </summary>
    public static int RequestsInFlight => EngineCore.GetModule<WebRequestModule>()?.PendingCount ?? 0;

    /// <summary>Steps until every request sent so far has been answered and taken in.</summary>
    public static void StepUntilRequestsAnswered(this HeadlessHost host, string what, double wallSeconds = 15) =>
        host.StepUntilReplied(() => RequestsInFlight == 0, what, wallSeconds);

    public static void StepUntilReplied(this HeadlessHost host, Func<bool> condition, string what, double wallSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds)
            {
                throw new TimeoutException($"Still waiting after {wallSeconds} s (frame {host.Frames}) for: {what}");
            }

            host.Step();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }
}
