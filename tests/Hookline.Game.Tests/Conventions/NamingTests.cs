/*
 * Holds the casing findings of Naming.Check against the allow-list table in the Markdown glossary,
 * in both directions: a finding without a row fails, and so does a row without a finding.
 * ReadGlossary loads the text and AllowList turns the table into Allowed records, which Allows
 * compares with findings by kind, name and declaring place. Further tests check that the rows are
 * filled in, that the parser reads sample rows, and that Naming tells the cases apart. Every
 * failure message says which name or glossary line to change.
 */
using System.Text.RegularExpressions;
using Hookline.Game.Core;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.Conventions;

/// <summary>
/// The game's names follow the casing rules of .editorconfig except the design names that the
/// glossary (docs/names.md) allows one by one, and every name it allows is still in the game. The
/// compiler checks the other projects; it cannot tell a design name from a slip, so this test does.
/// </summary>
public sealed partial class NamingTests
{
    /// <summary>
    /// Relative to the repository root, and quoted in the failure messages.
    /// </summary>
    public const string Glossary = "docs/names.md";
    /// <summary>
    /// Must equal the glossary's heading line exactly, level included; otherwise AllowList finds no
    /// rows.
    /// </summary>
    public const string AllowListHeading = "## Design names outside the casing rules";

    /// <summary>One row of the allow-list: names of one kind, where they are declared, where the design gives them.</summary>
    public sealed record Allowed(string[] Names, string Kind, string[] In, string Source, int Line);

    private static readonly string[] Kinds = [Naming.Type, Naming.Method, Naming.Property, Naming.Event, Naming.Parameter];

    [Fact]
    public void The_game_breaks_no_casing_rule_outside_the_design_names_the_glossary_allows()
    {
        var allowed = AllowList(ReadGlossary());

        // Overloads can yield the same text more than once, which Distinct folds into one. The
        // slice [3..] drops the "## " from the heading for the message.
        var wrong = Naming.Check(typeof(SaveData).Assembly)
            .Where(f => !allowed.Exists(a => Allows(a, f)))
            .Select(f => $"{f.Where} ({f.Kind}): rename it to {f.Fixed} ({f.Rule}), or, only if the design gives this "
                + $"name exactly so, add `{f.Name}` to the table \"{AllowListHeading[3..]}\" in {Glossary} "
                + $"(kind {f.Kind}, declared in `{f.In}`) with where the design gives it")
            .Distinct()
            .ToList();

        Assert.True(wrong.Count == 0, "Names that break the casing rules:\n" + string.Join('\n', wrong));
    }

    [Fact]
    public void Every_name_the_glossary_allows_is_still_a_name_of_the_game_that_needs_it()
    {
        var allowed = AllowList(ReadGlossary());
        // Copied to a list because it is searched once for each pair of name and place below.
        var found = Naming.Check(typeof(SaveData).Assembly).ToList();

        // A row stands for every combination of its names and places: two names declared in two
        // types make four entries, and each must still be a finding. A name that only one of the
        // types has therefore needs a row of its own.
        var stale = allowed
            .SelectMany(a => a.Names.SelectMany(n => a.In.Select(t => (Row: a, Name: n, In: t))))
            .Where(e => !found.Exists(f => f.Kind == e.Row.Kind && f.Name == e.Name && f.In == e.In))
            .Select(e => $"{Glossary}:{e.Row.Line}: `{e.Name}` ({e.Row.Kind} in `{e.In}`) no longer occurs or no longer breaks a rule: take it off the row")
            .ToList();

        Assert.True(stale.Count == 0, "Allowed names the game no longer has:\n" + string.Join('\n', stale));
    }

    [Fact]
    public void Every_row_of_the_allow_list_names_its_kind_and_where_the_design_gives_it()
    {
        var rows = AllowList(ReadGlossary());

        // Without this, a renamed heading would give no rows and the checks below would pass on
        // nothing.
        Assert.NotEmpty(rows);
        Assert.All(rows, r =>
        {
            Assert.True(Kinds.Contains(r.Kind), $"{Glossary}:{r.Line}: kind \"{r.Kind}\" is none of {string.Join(", ", Kinds)}");
            Assert.True(r.Names.Length > 0 && r.In.Length > 0, $"{Glossary}:{r.Line}: a row names its names and where they are declared, each in `backticks`");
            Assert.False(string.IsNullOrWhiteSpace(r.Source), $"{Glossary}:{r.Line}: say where the design gives these names");
        });
    }

    [Theory]
    [InlineData("| `PosX`, `PosY` | parameter | `Zephra`, `TallowAds` | the position of a shown ad |", "PosX,PosY", "parameter", "Zephra,TallowAds")]
    [InlineData("| `isConsentRequired` | method | `ZP_PrivacyConsent` | the consent question |", "isConsentRequired", "method", "ZP_PrivacyConsent")]
    public void A_row_of_the_allow_list_reads_as_names_kind_places_and_source(string row, string names, string kind, string places)
    {
        // The sample surrounds the row with what the parser must pass over: the column titles, the
        // dashes, and a well-formed row under the next heading.
        var rows = AllowList(AllowListHeading + "\n\n| names | kind | declared in | where the design gives them |\n|---|---|---|---|\n" + row + "\n\n## Next\n| `x` | method | `Y` | not in the list |");

        var r = Assert.Single(rows);
        Assert.Equal(names.Split(','), r.Names);
        Assert.Equal(kind, r.Kind);
        Assert.Equal(places.Split(','), r.In);
    }

    /// <summary>
    /// A bare underscore has no letter to judge, so it satisfies both rules.
    /// </summary>
    [Theory]
    [InlineData("lowerMethod", true, false)]
    [InlineData("LowerMethod", false, true)]
    [InlineData("ShowMessage_BRX", false, true)]
    [InlineData("_privateHelper", true, false)]
    [InlineData("_", true, true)]
    public void Casing_is_told_by_the_first_letter_past_leading_underscores(string name, bool camel, bool pascal)
    {
        Assert.Equal(camel, Naming.IsCamel(name));
        Assert.Equal(pascal, Naming.IsPascal(name));
    }

    /// <summary>
    /// The comparison is exact and case-sensitive. For a parameter the place is its type, not its
    /// method, so one row allows the name on all methods of that type.
    /// </summary>
    private static bool Allows(Allowed a, Naming.Finding f) => a.Kind == f.Kind && a.Names.Contains(f.Name) && a.In.Contains(f.In);

    private static string ReadGlossary()
    {
        // Find gives null when the tests run away from the sources; the assert then explains it
        // before the path is built.
        var root = RepositoryFolder.Find();
        Assert.True(root is not null, "the sources are not beside the test binaries (no Hookline.sln above them)");
        return File.ReadAllText(Path.Combine(root!, Glossary));
    }

    /// <summary>The rows of the table under <see cref="AllowListHeading"/>, up to the next heading.</summary>
    internal static List<Allowed> AllowList(string glossary)
    {
        var rows = new List<Allowed>();
        var lines = glossary.Split('\n');
        var inside = false;
        for (var n = 0; n < lines.Length; n++)
        {
            // Trimming also removes the '\r' of Windows line endings, which would spoil the
            // heading comparison.
            var line = lines[n].Trim();
            if (line.StartsWith('#'))
            {
                // A heading of any level ends the table unless it is the wanted one.
                inside = line == AllowListHeading;
                continue;
            }

            if (!inside || !line.StartsWith('|'))
            {
                continue;
            }

            // The outer pipes go first, since splitting with them in place would add an empty cell
            // at each end and shift the columns.
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            // Drops the column titles and the dashes, whose first cell has no backtick.
            if (cells.Length < 4 || !cells[0].StartsWith('`'))
            {
                continue;
            }

            // Editors count lines from one, so the index is raised by one for the messages.
            rows.Add(new Allowed(Ticked(cells[0]), cells[1], Ticked(cells[2]), cells[3], n + 1));
        }

        return rows;
    }

    /// <summary>
    /// Takes only what stands between backticks and ignores commas and other text; a cell without
    /// backticks gives an empty array, which the row test reports.
    /// </summary>
    private static string[] Ticked(string cell) => [.. TickedName().Matches(cell).Select(m => m.Groups[1].Value)];

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex TickedName();
}
