/*
 * Writes preferences, or a hand-made file, and restarts the engine so that the values read
 * afterwards come from disk and not from memory. The tests cover what survives that trip, what a
 * value of the wrong kind gives, when a deferred write reaches the file, and which number is
 * turned away. A file written by hand has to be in place before the restart that loads it.
 */
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

/// <summary>The preferences file keeps whole numbers, numbers and texts; a value of another kind reads as the default and says so.</summary>
public sealed class PreferencesTests : EngineTestBase
{
    private string FilePath => Path.Combine(DataDir, Preferences.FileName);

    [Fact]
    public void Each_kind_of_value_survives_a_restart_beside_a_file_written_by_an_older_build()
    {
        // The old file holds a key that is never set again below, so reading it at the end proves
        // that saving new keys keeps those already there.
        File.WriteAllText(FilePath, "{\n  \"ConsentGiven\": 1\n}");
        RestartEngine();

        Preferences.SetString("Display.WindowMode", "Borderless");
        Preferences.SetFloat("Audio.Balance", 0.25f);
        Preferences.SetInt("Display.FrameRateCap", 60);
        RestartEngine();

        Assert.Equal(1, Preferences.GetInt("ConsentGiven"));
        Assert.Equal("Borderless", Preferences.GetString("Display.WindowMode"));
        Assert.Equal(0.25f, Preferences.GetFloat("Audio.Balance"));
        Assert.Equal(60, Preferences.GetInt("Display.FrameRateCap"));
        // A whole number may be read as a float, but not the other way round: 1.5 asked for as an
        // int gives the default.
        Assert.Equal(60f, Preferences.GetFloat("Display.FrameRateCap"));
    }

    [Theory]
    [InlineData("{\"Key\": \"text\"}", "int")]
    [InlineData("{\"Key\": 1.5}", "int")]
    [InlineData("{\"Key\": 3}", "string")]
    [InlineData("{\"Key\": true}", "int")]
    [InlineData("{\"Key\": [1, 2]}", "float")]
    public void A_value_of_another_kind_reads_as_the_default_with_a_warning(string json, string asked)
    {
        File.WriteAllText(FilePath, json);
        RestartEngine();

        // The defaults differ from every value in the files, so getting 7 or "seven" back can only
        // mean that the stored value was passed over.
        object read = asked switch
        {
            "int" => Preferences.GetInt("Key", 7),
            "float" => Preferences.GetFloat("Key", 7f),
            _ => Preferences.GetString("Key", "seven"),
        };

        // The cast to object keeps each arm boxed as its own type; otherwise the int 7 could be
        // widened to a float and fail to equal the int that was read.
        Assert.Equal(asked switch { "int" => 7, "float" => 7f, _ => (object)"seven" }, read);
        Assert.Contains(LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains("Key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deferred_scope_writes_the_file_once_at_its_end()
    {
        using (Preferences.Deferred())
        {
            Preferences.SetInt("A", 1);
            Preferences.SetString("B", "two");
            // Both kinds of setter have run by now, so a missing file shows that neither wrote on
            // its own.
            Assert.False(File.Exists(FilePath));
        }

        Assert.Contains("\"B\": \"two\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        RestartEngine();
        Assert.Equal((1, "two"), (Preferences.GetInt("A"), Preferences.GetString("B")));
    }

    [Fact]
    public void A_number_that_is_no_number_is_not_kept()
    {
        // JSON has no number form for NaN, so the key is left out altogether, with a warning that
        // names it.
        Preferences.SetFloat("Scale", float.NaN);

        Assert.False(Preferences.HasKey("Scale"));
        Assert.Contains(LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains("Scale", StringComparison.Ordinal));
    }
}
