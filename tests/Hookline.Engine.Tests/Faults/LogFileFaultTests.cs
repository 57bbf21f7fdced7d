using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests.Faults;

/// <summary>The log when its file cannot be written: the entries still reach the console, the kept list and the listeners.</summary>
public class LogFileFaultTests : EngineTestBase
{
    [Fact]
    public void A_data_folder_that_cannot_be_created_still_logs_to_the_listeners()
    {
        // A file where the folder should be: no one, not even root, can create a folder below it.
        var blocker = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        Storage.SetDataPath(Path.Combine(blocker, "data"));
        var heard = new List<string>();
        Log.Written += e => heard.Add(e.Text);

        Log.Message("first");
        Log.Warning("second");
        Log.Error("third");

        Assert.Equal(["first", "second", "third"], heard);
        Assert.True(Log.Contains("third", LogLevel.Error));
        Assert.False(Directory.Exists(Path.Combine(blocker, "data")));

        // Back on a usable folder the file is written again.
        Storage.SetDataPath(DataDir);
        Log.Message("fourth");
        Log.Flush();
        Assert.Contains("fourth", File.ReadAllText(Path.Combine(DataDir, Log.FileName)));
    }
}
