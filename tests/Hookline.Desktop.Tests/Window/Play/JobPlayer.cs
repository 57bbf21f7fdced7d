using System.Text.RegularExpressions;
using Hookline.Autopilot;
using Hookline.Content.Observation;

namespace Hookline.Desktop.Tests.Window.Play;

/// <summary>A job played at the real window: the driver reads the telemetry and acts through an actuator's X events.</summary>
internal static class JobPlayer
{
    /// <summary>The driver plays the offered job from the telemetry until the level-complete screen.</summary>
    public static void Play(PlayScript s, IJobActuator actuator, JobDriver driver, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var shots = new HashSet<string>(StringComparer.Ordinal);
        long lastFrame = -1;
        var lastPhase = JobPhase.None;
        var lastNote = string.Empty;
        var lastKind = string.Empty;
        DateTime? inTruck = null;
        try
        {
            while (true)
            {
                Assert.True(DateTime.UtcNow < deadline, $"the job was not done in {timeout.TotalSeconds:0} s; last phase {lastPhase}, last intent \"{lastNote}\"");
                Assert.False(s.Run.HasExited, "the game quit during the job");
                var o = s.Telemetry.Poll();
                if (o is null || o.Frame == lastFrame)
                {
                    Thread.Sleep(5);
                    continue;
                }

                lastFrame = o.Frame;
                if (o.Phase != lastPhase)
                {
                    s.Note($"phase {o.Phase} ({o.Mode}, job {o.JobNumber} {o.JobType})");
                    lastPhase = o.Phase;
                }

                Assert.NotEqual(JobPhase.Failed, o.Phase);
                if (o.Phase == JobPhase.Complete || o.ResultShown)
                {
                    return;
                }

                // The level brief waits for its button before the shift starts.
                if (o.FindButton("BriefOk") is not null)
                {
                    actuator.ReleaseAll();
                    if (o.Settled)
                    {
                        actuator.Apply(new DriverIntent { PressButton = "BriefOk", Note = "press BriefOk" }, o);
                    }

                    continue;
                }

                if (o.Phase == JobPhase.Offered && shots.Add("offer"))
                {
                    // The phone comes up into the hand.
                    s.Wait(o => o.Settled, "the phone to come up");
                    s.Shot("job-offer");
                }

                if (o.Mode == PlayerMode.Truck)
                {
                    inTruck ??= DateTime.UtcNow;
                    if (DateTime.UtcNow - inTruck > TimeSpan.FromSeconds(4) && shots.Add("drive"))
                    {
                        s.Shot("driving");
                    }
                }

                // The repair when a part of the car is under the crosshair.
                if (o.Phase == JobPhase.Repair && o.Mode == PlayerMode.Walking && o.LookTarget.Length > 0 && shots.Add("repair"))
                {
                    s.Shot("repair");
                }

                s.KeepFocus();
                var intent = driver.Next(o);
                // One line per kind of step, not per changing number in it.
                var kind = Regex.Replace(intent.Note, @"[-0-9.,]+", "#");
                if (kind != lastKind)
                {
                    s.Note("driver: " + intent.Note);
                    lastKind = kind;
                }

                lastNote = intent.Note;

                actuator.Apply(intent, o);
            }
        }
        finally
        {
            actuator.ReleaseAll();
            s.Note(actuator.ToString() ?? string.Empty);
        }
    }
}
