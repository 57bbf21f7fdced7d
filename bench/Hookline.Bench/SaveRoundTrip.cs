/*
 * Measures the save system against a temporary data folder: Measure initialises the game there,
 * runs untimed round trips, then times saving and loading separately and checks what came back.
 * The data path, the log and the current save are static, so the set-up order matters and the
 * finally block undoes it.
 */
using System.Diagnostics;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Bench;

/// <summary>Mean cost of writing the save file and of reading it back, in milliseconds.</summary>
internal readonly record struct SaveResult(double SaveMs, double LoadMs, int Rounds, long FileBytes)
{
    public double RoundTripMs => SaveMs + LoadMs;
}

/// <summary>
/// The save of a session as the splash leaves it (every player entry present), written with its
/// tamper hash and read back and checked, many times over in a fresh data folder.
/// </summary>
internal static class SaveRoundTrip
{
    public static SaveResult Measure(int rounds)
    {
        EngineCore.Reset();
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var data = Path.Combine(Path.GetTempPath(), "hookline-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Must come before InitializeGame, so that the game works in the temporary folder from the
        // start.
        Storage.SetDataPath(data);
        try
        {
            GameManager.Instance.InitializeGame();
            var save = SaveData.Instance!;
            save.EnsurePlayerEntries(BRXSettings.GetTotalPlayers());
            save.Coins = 1234;
            save.Level = 7;
            for (var i = 0; i < 50; i++)
            {
                RoundTrip();
            }

            // Empties the log after the warm-up, so the check below sees only messages from the
            // timed rounds.
            Log.ClearEntries();
            double saving = 0, loading = 0;
            for (var i = 0; i < rounds; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                if (!BRX_SaveSystem.SaveProgress())
                {
                    throw new InvalidOperationException("The save file could not be written.");
                }

                // One timestamp both ends the save and starts the load, so no time falls between
                // the two.
                var t1 = Stopwatch.GetTimestamp();
                BRX_SaveSystem.LoadProgress();
                var t2 = Stopwatch.GetTimestamp();
                saving += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                loading += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            }

            // Looks at SaveData.Instance again rather than the local variable, so it tests
            // whatever the load left current. The level must still be the 7 set above.
            if (Log.Contains("modification detected") || SaveData.Instance!.Level != 7)
            {
                throw new InvalidOperationException("The save file did not read back as written.");
            }

            var bytes = new FileInfo(Path.Combine(data, BRX_SaveSystem.FileName)).Length;
            // The sums are divided by rounds, so it must be at least 1; zero would give NaN.
            return new SaveResult(saving / rounds, loading / rounds, rounds, bytes);
        }
        finally
        {
            EngineCore.Reset();
            Storage.SetDataPath(null);
            HeadlessPlay.TryDelete(data);
        }
    }

    private static void RoundTrip()
    {
        BRX_SaveSystem.SaveProgress();
        BRX_SaveSystem.LoadProgress();
    }
}
