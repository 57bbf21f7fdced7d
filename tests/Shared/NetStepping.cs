using System.Diagnostics;
using Hookline.Engine;

namespace Hookline.Tests.Shared;

/// <summary>
/// Replies of real servers arrive on their own clock, while the headless host steps as fast as it
/// can: step frames, giving the network a moment between them, until the condition holds.
/// </summary>
public static class NetStepping
{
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
