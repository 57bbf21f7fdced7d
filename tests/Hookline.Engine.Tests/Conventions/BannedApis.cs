using System.Text.RegularExpressions;

namespace Hookline.Engine.Tests.Conventions;

/// <summary>
/// What the repository's code does not do outside the places that need it, where a list of banned
/// symbols cannot say it (whether a call is wrong depends on the lines around it, or it is no call),
/// found by reading the sources (comments and string texts blanked). Each rule says why; each place
/// allowed says why. Calls that are wrong wherever they stand are banned by type in
/// BannedSymbols.txt (RS0030), checked by the compiler.
/// </summary>
internal static partial class BannedApis
{
    /// <summary>
    /// Name is the key that AllowList entries and the tests use to reach the rule. Folders are
    /// relative to the repository root. Find receives stripped code, never raw source, and may
    /// repeat a line or yield lines out of order, as Scan sorts them.
    /// </summary>
    public sealed record Rule(string Name, string Reason, string[] Folders, Func<string, IEnumerable<int>> Find);

    /// <summary>A file (or a folder, ending in '/') where a rule's calls are right, with the reason.</summary>
    public sealed record Allowed(string Rule, string Path, string Reason);

    public sealed record Hit(string Rule, string Path, int Line, string Text, string Reason)
    {
        /// <summary>
        /// Trim drops the indentation and also the '\r' left when a file with Windows line ends is
        /// split on '\n'.
        /// </summary>
        public override string ToString() => $"{Path}:{Line}: {Text.Trim()}  <- {Rule}: {Reason}";
    }

    public const string TaskResult = "a task's result before it has finished";
    public const string SelfClaim = "a singleton that sets its own instance";

    public static readonly Rule[] Rules =
    [
        new(TaskResult,
            "Result blocks the main loop until the task ends (and a task that needs the main thread never does): "
            + "step a routine until IsCompleted, then take the result, or hand the result back with a callback",
            ["src/", "tools/"], FindTaskResults),
        new(SelfClaim,
            "a component singleton claims its instance with Singleton.Claim(ref _instance, this) in Awake, so a second "
            + "one destroys itself at once and a destroyed one no longer counts (CONTRIBUTING.md, \"Static state\")",
            ["src/Hookline.Game/", "src/Hookline.Content/"], FindSelfClaims),
    ];

    public static readonly Allowed[] AllowList =
    [
    ];

    /// <summary>The rule's hits under <paramref name="root"/>, allowed files left out; <paramref name="unused"/>: allowed files without a hit.</summary>
    public static List<Hit> Scan(string root, Rule rule, out List<Allowed> unused)
    {
        var hits = new List<Hit>();
        // Allowed is a record, so the set compares entries by value.
        var used = new HashSet<Allowed>();
        foreach (var folder in rule.Folders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                // Forward slashes on every platform, so that the comparisons with AllowList and
                // with the build folders below hold on Windows too.
                var path = Path.GetRelativePath(root, file).Replace('\\', '/');
                // Build output holds generated C# files, which are not the repository's own
                // sources.
                if (path.Contains("/obj/", StringComparison.Ordinal) || path.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }

                var source = File.ReadAllText(file);
                // ToList runs the lazy finder once. Distinct is needed because one line can match
                // twice: new ProcessStartInfo("x", "y") { Arguments = "z" } is found as a call and
                // again as a property.
                var lines = rule.Find(CodeText.Strip(source)).Distinct().Order().ToList();
                if (lines.Count == 0)
                {
                    continue;
                }

                // Looked up only after a hit, so an entry counts as used only when its file really
                // makes the call. The first matching entry wins, and one it overshadows would be
                // reported as unused.
                var allowed = Array.Find(AllowList, a => a.Rule == rule.Name && (a.Path == path || (a.Path.EndsWith('/') && path.StartsWith(a.Path, StringComparison.Ordinal))));
                if (allowed is not null)
                {
                    used.Add(allowed);
                    continue;
                }

                // The message quotes the raw source, not the blanked text. The numbers fit both
                // because Strip keeps every line break; n counts from 1 and the array from 0.
                var text = source.Split('\n');
                hits.AddRange(lines.Select(n => new Hit(rule.Name, path, n, text[n - 1], rule.Reason)));
            }
        }

        // Only this rule's entries are judged, as the others had no chance to match in this scan.
        unused = [.. AllowList.Where(a => a.Rule == rule.Name && !used.Contains(a))];
        return hits;
    }

    // A task's result before it has finished -------------------------------------------------------

    /// <summary>.Result on what the file declares or starts as a task, unless the lines just before asked whether it has finished.</summary>
    public static IEnumerable<int> FindTaskResults(string code)
    {
        var lines = code.Split('\n');
        var tasks = TaskNames(code);
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            if (ResultOfACall().IsMatch(line))
            {
                yield return n + 1;
                continue;
            }

            foreach (Match m in ResultUse().Matches(line))
            {
                var receiver = m.Groups[1].Value;
                if (tasks.Contains(receiver) && !Guarded(lines, n, receiver))
                {
                    yield return n + 1;
                    break;
                }
            }
        }
    }

    // A singleton that sets its own instance -----------------------------------------------------

    public static IEnumerable<int> FindSelfClaims(string code)
    {
        var lines = code.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            if (SelfAssignment().IsMatch(lines[n]))
            {
                yield return n + 1;
            }
        }
    }

    [GeneratedRegex(@"\b_?[iI]nstance\s*=\s*this\s*;")]
    private static partial Regex SelfAssignment();

    /// <summary>Names declared with a task type, or set from Task.Run and the like or from an ...Async call.</summary>
    private static HashSet<string> TaskNames(string code)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in TaskType().Matches(code))
        {
            // Steps over the type arguments by counting angle brackets, which a regular expression
            // cannot do for nested ones. For Task<List<int>> x the depth goes 1, 2, 1, 0 and at
            // ends just after the last '>', in front of " x".
            var at = m.Index + m.Length;
            if (at < code.Length && code[at] == '<')
            {
                var depth = 0;
                for (; at < code.Length; at++)
                {
                    depth += code[at] == '<' ? 1 : code[at] == '>' ? -1 : 0;
                    if (depth == 0)
                    {
                        at++;
                        break;
                    }
                }
            }

            var name = DeclaredName().Match(code, at);
            // Match searches onward from at, so without the position check the type would be
            // paired with some later name. In Task.Run(Work) a dot follows the type, and nothing
            // may be added.
            if (name.Success && name.Index == at)
            {
                names.Add(name.Groups[1].Value);
            }
        }

        foreach (Match m in VarFromCall().Matches(code))
        {
            var callee = m.Groups[2].Value;
            // With var the type is not written, so the call's name decides: var t = Task.Run(Work)
            // and var read = stream.ReadToEndAsync() add t and read. An awaited call does not
            // match, because "await" is followed by another word and not by '(' or '<'; its
            // variable holds the result, not the task.
            if (callee.StartsWith("Task.", StringComparison.Ordinal) || callee.EndsWith("Async", StringComparison.Ordinal))
            {
                names.Add(m.Groups[1].Value);
            }
        }

        return names;
    }

    /// <summary>
    /// Whether the task was asked if it has finished on this line or shortly before (a routine stepping
    /// until it has), or waited for (a wait is banned by type, so one that stands was allowed with its reason).
    /// </summary>
    private static bool Guarded(string[] lines, int n, string receiver)
    {
        var asked = new Regex($@"\b{Regex.Escape(receiver)}\s*\.\s*(?:(IsCompleted|IsCompletedSuccessfully|IsFaulted|IsCanceled)\b|Wait\s*\()|\{{\s*IsCompleted(Successfully)?\s*:\s*true\s*\}}\s*{Regex.Escape(receiver)}\b");
        for (var k = Math.Max(0, n - 25); k <= n; k++)
        {
            if (asked.IsMatch(lines[k]))
            {
                return true;
            }
        }

        return false;
    }

    [GeneratedRegex(@"(?:\bTask\s*\.\s*Run\s*\(.*\)|Async\s*\(.*\)|\bAsTask\s*\(\s*\))\s*\.\s*Result\b")]
    private static partial Regex ResultOfACall();

    [GeneratedRegex(@"\b(\w+)\s*\.\s*Result\b")]
    private static partial Regex ResultUse();

    [GeneratedRegex(@"\b(?:Value)?Task\b")]
    private static partial Regex TaskType();

    /// <summary>
    /// Begins just after the type, with an optional '?'. The closing set covers fields, locals,
    /// parameters and properties; '(' is left out, so a method that returns a task does not add its
    /// own name.
    /// </summary>
    [GeneratedRegex(@"\??\s+(\w+)\s*[=;,){]")]
    private static partial Regex DeclaredName();

    [GeneratedRegex(@"\bvar\s+(\w+)\s*=\s*([\w.]+)\s*[(<]")]
    private static partial Regex VarFromCall();
}
