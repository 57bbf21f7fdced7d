/*
 * Runs the source-text rules of BannedApis over the repository, one theory case per rule, and pins
 * down the two pieces that scan depends on. A rule's finder takes code already blanked by
 * CodeText.Strip and yields line numbers counted from 1, so the fixtures go through the same two
 * steps as a real file. The last theory checks the blanking itself, since a finder would otherwise
 * match text in comments or strings.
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
    /// Only the name goes into the case data, so a case shows as readable text; the test finds the
    /// rule again by that name, which therefore has to be unique in BannedApis.Rules.
    /// </summary>
    public static TheoryData<string> RuleNames => new(BannedApis.Rules.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void The_sources_make_no_banned_call_outside_the_files_allowed_it(string name)
    {
        // Without the repository root there is nothing to scan, so a missing one fails the test
        // instead of letting it pass on no files.
        var root = RepositoryFolder.Find();
        Assert.True(root is not null, "the sources are not beside the test binaries (no Hookline.sln above them)");
        var rule = Array.Find(BannedApis.Rules, r => r.Name == name)!;

        var hits = BannedApis.Scan(root!, rule, out var unused);

        Assert.True(hits.Count == 0,
            "Calls the rule bans here (change the code, or add the file to BannedApis.AllowList with its reason):\n" + string.Join('\n', hits));
        // Reached only when there are no hits, so an unused allowance shows up after the banned
        // calls are dealt with.
        Assert.True(unused.Count == 0,
            "Allowed files that no longer make the call (take them off BannedApis.AllowList):\n" + string.Join('\n', unused.Select(a => $"{a.Path}: {a.Reason}")));
    }

    // Each line of a fixture is a line of source; the lines the rule must name are listed ("" for none).
    [Theory]
    [InlineData(BannedApis.TaskResult, "var t = Task.Run(Work);|var x = t.Result;", "2")]
    [InlineData(BannedApis.TaskResult, "private Task<(int, string)[]>? _load;|var x = _load.Result;", "2")]
    [InlineData(BannedApis.TaskResult, "var read = stream.ReadToEndAsync();|var text = read.Result;", "2")]
    [InlineData(BannedApis.TaskResult, "var n = CountAsync().Result;|var m = Task.Run(Work).Result;|var k = job.AsTask().Result;", "1,2,3")]
    [InlineData(BannedApis.TaskResult, "var work = Task.Run(Work);|while (!work.IsCompleted)|{|    yield return null;|}|var x = work.Result;", "")]
    [InlineData(BannedApis.TaskResult, "Task<Info> probe = Probe();|var x = probe.IsCompletedSuccessfully ? probe.Result : null;", "")]
    [InlineData(BannedApis.TaskResult, "Task<string> err = ReadAsync();|var x = err.Wait(1000) ? err.Result : null;", "")]
    [InlineData(BannedApis.TaskResult, "var request = new WebRequest(url);|if (request.Result != WebRequestResult.Success) { }", "")]
    [InlineData(BannedApis.TaskResult, "var t = Task.Run(Work);|// t.Result would block|Log(\"t.Result blocks\");", "")]
    [InlineData(BannedApis.SelfClaim, "protected override void Awake() => _instance = this;|Instance = this;", "1,2")]
    [InlineData(BannedApis.SelfClaim, "Singleton.Claim(ref _instance, this);|if (_instance == this) { }|// _instance = this;", "")]
    public void Each_rule_names_the_lines_that_make_its_call_and_no_others(string rule, string fixture, string expected)
    {
        // '|' stands for a line break, so "var t = Task.Run(Work);|var x = t.Result;" becomes two
        // lines and the finder yields 2. A fixture therefore can't contain a '|' of its own, such
        // as an "or" operator.
        var find = Array.Find(BannedApis.Rules, r => r.Name == rule)!.Find;
        var lines = find(CodeText.Strip(fixture.Replace('|', '\n'))).Distinct().Order();
        Assert.Equal(expected, string.Join(',', lines));
    }

    /// <summary>
    /// Each blanked character becomes one space and line breaks stay, so a line number found in the
    /// stripped code is also right for the source. In the first case the space and the seven
    /// characters of "// note" come out as eight spaces. Code in the hole of an interpolated string
    /// survives, while the escaped braces around x are blanked as text.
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
