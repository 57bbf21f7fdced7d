/*
 * Runs the convention scan over the repository's own sources and checks the scanner itself on
 * small fixtures. The first theory takes one rule at a time through BannedApis.Scan and fails on a
 * call outside the allow list, and then on an allow-list entry that matched nothing. The other two
 * need no files: one feeds a few lines of source through CodeText.Strip and a rule's Find and
 * compares line numbers, the other compares the stripped text character by character. A new rule
 * joins the first theory through RuleNames, but its fixtures have to be written by hand.
 */
using Hookline.Tests.Shared;

namespace Hookline.Engine.Tests.Conventions;

/// <summary>
/// The sources make none of the banned calls outside the files allowed them (<see cref="BannedApis"/>
/// lists both, each with its reason), and every file allowed still needs it.
/// </summary>
public sealed class BannedApiTests
{
    /// <summary>
    /// Only the names travel as test data, so each rule is a case of its own and the test looks the
    /// Rule up again by name.
    /// </summary>
    public static TheoryData<string> RuleNames => new(BannedApis.Rules.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void The_sources_make_no_banned_call_outside_the_files_allowed_it(string name)
    {
        var root = RepositoryFolder.Find();
        // Without a root there is nothing to scan, so the test fails here instead of passing on an
        // empty result.
        Assert.True(root is not null, "the sources are not beside the test binaries (no Hookline.sln above them)");
        var rule = Array.Find(BannedApis.Rules, r => r.Name == name)!;

        var hits = BannedApis.Scan(root!, rule, out var unused);

        Assert.True(hits.Count == 0,
            "Banned calls (change the code, or add the file to BannedApis.AllowList with its reason):\n" + string.Join('\n', hits));
        // Checked after the hits, so a run that fails on banned calls does not report stale
        // entries until those are settled. A renamed or deleted file lands here too, since its
        // entry can no longer match.
        Assert.True(unused.Count == 0,
            "Allowed files that no longer make the call (take them off BannedApis.AllowList):\n" + string.Join('\n', unused.Select(a => $"{a.Path}: {a.Reason}")));
    }

    // Each line of a fixture is a line of source; the lines the rule must name are listed ("" for none).
    [Theory]
    [InlineData(BannedApis.TaskWait, "var t = Task.Run(Work);|var x = t.Result;", "2")]
    [InlineData(BannedApis.TaskWait, "Task<int> t = Load();|t.Wait();|t.Wait(1000);", "2,3")]
    [InlineData(BannedApis.TaskWait, "private Task<(int, string)[]>? _load;|var x = _load!.GetAwaiter().GetResult();", "2")]
    [InlineData(BannedApis.TaskWait, "var read = stream.ReadToEndAsync();|var text = read.Result;", "2")]
    [InlineData(BannedApis.TaskWait, "Task.WaitAll(a, b);|host.DisposeAsync().AsTask().Wait(5);|var n = CountAsync().Result;", "1,2,3")]
    [InlineData(BannedApis.TaskWait, "Load().GetAwaiter().GetResult();", "1")]
    [InlineData(BannedApis.TaskWait, "var work = Task.Run(Work);|while (!work.IsCompleted)|{|    yield return null;|}|var x = work.Result;", "")]
    [InlineData(BannedApis.TaskWait, "Task<Info> probe = Probe();|var x = probe.IsCompletedSuccessfully ? probe.Result : null;", "")]
    [InlineData(BannedApis.TaskWait, "var request = new WebRequest(url);|if (request.Result != WebRequestResult.Success) { }", "")]
    [InlineData(BannedApis.TaskWait, "var t = Task.Run(Work);|// t.Wait() would block|Log(\"t.Wait() blocks\");|await t.WaitAsync(limit);", "")]
    [InlineData(BannedApis.ProcessCommandLine, "Process.Start(url);|Process.Start(\"xdg-open\", url);|Process.Start(\"sh\", $\"-c {text}\");", "1,3")]
    [InlineData(BannedApis.ProcessCommandLine, "string args = \"-v\";|Process.Start(\"ffmpeg\", args);|var psi = new ProcessStartInfo(\"ffmpeg\", \"-i x\");|psi.Arguments = \"-y\";", "2,3,4")]
    [InlineData(BannedApis.ProcessCommandLine, "var psi = new ProcessStartInfo(\"ffmpeg\") { UseShellExecute = false };|psi.ArgumentList.Add(path);|using var p = Process.Start(psi);", "")]
    [InlineData(BannedApis.ProcessCommandLine, "Process.Start(\"mkfifo\", [path]);|Process.Start(new ProcessStartInfo(tool));|// Process.Start(url) opens anything", "")]
    [InlineData(BannedApis.WallClock, "var a = DateTime.Now;|var b = DateTimeOffset.UtcNow;|var c = Stopwatch.StartNew();|var d = Environment.TickCount64;", "1,2,3,4")]
    [InlineData(BannedApis.WallClock, "Log($\"at {DateTime.UtcNow:O}\");", "1")]
    [InlineData(BannedApis.WallClock, "var t = Time.time; // not DateTime.Now|Show(\"DateTime.Now\");|var c = 'D';|Show(@\"Stopwatch \"\" Now\");", "")]
    public void Each_rule_names_the_lines_that_make_its_call_and_no_others(string rule, string fixture, string expected)
    {
        var find = Array.Find(BannedApis.Rules, r => r.Name == rule)!.Find;
        var lines = find(CodeText.Strip(fixture.Replace('|', '\n'))).Distinct().Order();
        Assert.Equal(expected, string.Join(',', lines));
    }

    /// <summary>
    /// Each expected text is as long as its source. In the first case the 7 characters of "// note"
    /// become 7 spaces after the one already there, and in the interpolated case {{x}} becomes 5.
    /// </summary>
    [Theory]
    [InlineData("a = 1; // note", "a = 1;        ")]
    [InlineData("x /* a\nb */ y", "x     \n     y")]
    [InlineData("s = \"DateTime.Now\";", "s = \"            \";")]
    [InlineData("s = $\"t {DateTime.Now:HH} {{x}}\";", "s = $\"  {DateTime.Now:HH}      \";")]
    [InlineData("s = @\"a \"\" b\" + c;", "s = @\"      \" + c;")]
    [InlineData("c = '\"'; d = \"\\\"\";", "c = ' '; d = \"  \";")]
    [InlineData("s = \"\"\"raw \" text\"\"\"; t", "s = \"\"\"          \"\"\"; t")]
    public void Comments_and_the_text_of_literals_are_blanked_and_the_rest_keeps_its_place(string source, string code)
    {
        Assert.Equal(code, CodeText.Strip(source));
    }
}
