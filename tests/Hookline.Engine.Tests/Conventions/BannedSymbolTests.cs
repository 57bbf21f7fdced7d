using Hookline.Tests.Shared;

namespace Hookline.Engine.Tests.Conventions;

/// <summary>
/// The lists of calls the compiler bans (BannedSymbols*.txt, RS0030) name real members, and every
/// place that allows one says why and still makes the call, so the lists and their exceptions stay true.
/// </summary>
public sealed class BannedSymbolTests
{
    /// <summary>
    /// Folders under the root whose regions are checked; each has to exist, because listing the
    /// files of a missing folder throws.
    /// </summary>
    private static readonly string[] Checked = ["src/", "tools/"];

    /// <summary>
    /// Fails the calling test when the repository isn't found, so callers can use the path without
    /// a null check.
    /// </summary>
    private static string Root()
    {
        var root = RepositoryFolder.Find();
        Assert.True(root is not null, "the sources are not beside the test binaries (no Hookline.sln above them)");
        return root!;
    }

    [Fact]
    public void Every_banned_id_names_a_member_that_exists_and_says_what_to_do_instead()
    {
        var entries = BannedSymbols.Read(Root());

        // An empty result would satisfy every check below, so finding no entries has to fail
        // first.
        Assert.NotEmpty(entries);
        var wrong = entries.Where(e => BannedSymbols.Resolve(e.Id) is null).Select(e => $"{e.File}:{e.Line}: {e.Id}").ToList();
        Assert.True(wrong.Count == 0,
            "Ids that name nothing, so the compiler bans nothing (write the documentation-comment id of the member, "
            + "every overload on its own line):\n" + string.Join('\n', wrong));
        var bare = entries.Where(e => e.Advice.Length == 0).Select(e => $"{e.File}:{e.Line}: {e.Id}").ToList();
        Assert.True(bare.Count == 0, "Banned ids without \";what to do instead\":\n" + string.Join('\n', bare));
        // Ids are compared as written and across all the lists together, so the same id in two
        // files counts as twice.
        var twice = entries.GroupBy(e => e.Id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "Banned twice: " + string.Join(", ", twice));
    }

    [Fact]
    public void Every_place_that_allows_a_banned_call_gives_its_reason_and_still_makes_the_call()
    {
        var root = Root();
        // OfType drops the nulls of ids that resolve to nothing; those are reported by the test of
        // the lists, and here would only break UsePattern.
        var uses = BannedSymbols.Read(root).Select(e => BannedSymbols.Resolve(e.Id)).OfType<System.Reflection.MemberInfo>()
            .Select(BannedSymbols.UsePattern).ToList();

        // Faults are asserted before the regions are judged, because a region that is never closed
        // is reported as a fault and is missing from the returned list.
        var regions = BannedSymbols.Suppressions(root, Checked, out var faults);

        Assert.True(faults.Count == 0, "Banned calls may be allowed only inside \"#pragma warning disable RS0030 // why\" ... "
            + "\"#pragma warning restore RS0030\":\n" + string.Join('\n', faults));
        var silent = regions.Where(r => r.Reason.Length == 0).ToList();
        Assert.True(silent.Count == 0, "Say why the call is right here, after // on the disable line:\n" + string.Join('\n', silent));
        var stale = regions.Where(r => !uses.Exists(u => u.IsMatch(BannedSymbols.CodeOf(root, r)))).ToList();
        Assert.True(stale.Count == 0, "These regions no longer make a banned call (remove the two pragmas):\n" + string.Join('\n', stale));
    }

    // A line of source, and whether it shows the banned member in use.
    [Theory]
    [InlineData("M:System.Threading.Tasks.Task.Wait(System.TimeSpan)", "if (starting.Wait(TimeSpan.FromSeconds(30)))", true)]
    [InlineData("M:System.Threading.Tasks.Task.WaitAll(System.Threading.Tasks.Task[])", "Task.WaitAll(a, b);", true)]
    [InlineData("M:System.Runtime.CompilerServices.TaskAwaiter`1.GetResult", "var x = t.GetAwaiter().GetResult();", true)]
    [InlineData("M:System.Runtime.CompilerServices.ConfiguredTaskAwaitable`1.ConfiguredTaskAwaiter.GetResult", "t.ConfigureAwait(false).GetAwaiter().GetResult();", true)]
    [InlineData("M:System.Diagnostics.ProcessStartInfo.#ctor(System.String,System.String)", "var psi = new ProcessStartInfo(\"a\", \"b\");", true)]
    [InlineData("P:System.Diagnostics.ProcessStartInfo.Arguments", "var psi = new ProcessStartInfo(tool) { Arguments = text };", true)]
    [InlineData("P:System.DateTime.UtcNow", "var stamp = DateTime.UtcNow.ToString(\"O\");", true)]
    [InlineData("T:System.Diagnostics.Stopwatch", "var s = Stopwatch.StartNew();", true)]
    [InlineData("P:System.DateTime.UtcNow", "var t = Time.RealTime;", false)]
    [InlineData("M:System.Threading.Tasks.Task.Wait", "await t.WaitAsync(limit);", false)]
    [InlineData("P:System.Diagnostics.ProcessStartInfo.Arguments", "psi.ArgumentList.Add(path);", false)]
    public void An_allowed_region_counts_as_making_a_banned_call_by_the_members_name_in_its_code(string id, string line, bool uses)
    {
        // Resolved first, so a mistyped id in the case data fails here and isn't mistaken for a
        // line without a match. In the false case for Wait, "WaitAsync(" fails because the pattern
        // wants '(' or '<' straight after the name, with at most white space between.
        var member = BannedSymbols.Resolve(id);

        Assert.NotNull(member);
        Assert.Equal(uses, BannedSymbols.UsePattern(member!).IsMatch(line));
    }

    /// <summary>
    /// Each case fails at a different step: a parameter list no overload has, a misspelt method, a
    /// misspelt property, a type in the wrong case (the lookup is case-sensitive), and an id
    /// without its kind letter and colon.
    /// </summary>
    [Theory]
    [InlineData("M:System.Threading.Tasks.Task.Wait(System.Int64)")]
    [InlineData("M:System.Threading.Tasks.Task.Wiat")]
    [InlineData("P:System.DateTime.Noww")]
    [InlineData("T:System.Diagnostics.StopWatch")]
    [InlineData("System.DateTime.Now")]
    public void An_id_that_names_nothing_is_found_out(string id)
    {
        Assert.Null(BannedSymbols.Resolve(id));
    }
}
