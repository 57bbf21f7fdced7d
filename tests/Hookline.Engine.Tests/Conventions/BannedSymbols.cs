/*
 * Turns the lists of banned ids into something the tests can compare with the sources. Read splits
 * the lists into entries, and Resolve finds an id's member by reflection, rebuilding method ids
 * with MethodId and TypeId to tell overloads apart. UsePattern then makes a regex of that member.
 * On the source side, Suppressions collects the regions where the ban is off and CodeOf returns
 * the code inside one, ready to be matched. Nothing is kept between calls, so files are read
 * afresh each time.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Hookline.Engine.Tests.Conventions;

/// <summary>
/// The calls banned by type (the repository's BannedSymbols*.txt, read by the compiler's RS0030) and
/// the places in the sources that allow one: a "#pragma warning disable RS0030 // why" region.
/// </summary>
internal static partial class BannedSymbols
{
    /// <summary>One line of a list: the documentation-comment id, what to do instead, and where it stands.</summary>
    public sealed record Entry(string Id, string Advice, string File, int Line);

    /// <summary>A region of a source file where RS0030 is off, with the reason its opening line gives.</summary>
    public sealed record Suppression(string Path, int From, int To, string Reason)
    {
        /// <summary>
        /// Used as a line in the test messages, so an empty reason is spelt out.
        /// </summary>
        public override string ToString() => $"{Path}:{From}-{To} ({(Reason.Length > 0 ? Reason : "no reason")})";
    }

    /// <summary>The assemblies the banned members live in.</summary>
    private static readonly Assembly[] Assemblies =
        [typeof(object).Assembly, typeof(Process).Assembly, typeof(Stopwatch).Assembly, typeof(TimeProvider).Assembly];

    /// <summary>
    /// Looks only in the root folder itself, not below it, and takes the files in ordinal name
    /// order so that the entries come out the same on every machine.
    /// </summary>
    public static List<Entry> Read(string root)
    {
        var entries = new List<Entry>();
        foreach (var file in Directory.EnumerateFiles(root, "BannedSymbols*.txt").Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            for (var n = 0; n < lines.Length; n++)
            {
                var line = lines[n].Trim();
                if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
                {
                    continue;
                }

                // Only the first semicolon separates, so the advice may contain more. A line
                // without one still becomes an entry, with empty advice, which lets the test
                // report it.
                var semicolon = line.IndexOf(';', StringComparison.Ordinal);
                entries.Add(semicolon < 0
                    ? new Entry(line, string.Empty, Path.GetFileName(file), n + 1)
                    : new Entry(line[..semicolon].Trim(), line[(semicolon + 1)..].Trim(), Path.GetFileName(file), n + 1));
            }
        }

        return entries;
    }

    /// <summary>The member or type an id names, or none when nothing has that id (a typo bans nothing).</summary>
    public static MemberInfo? Resolve(string id)
    {
        // An id needs a kind letter, a colon and at least one character of name.
        if (id.Length < 3 || id[1] != ':')
        {
            return null;
        }

        var kind = id[0];
        var name = id[2..];
        if (kind == 'T')
        {
            return FindType(name);
        }

        // The parameter list is cut off before the last dot is sought, because parameter types
        // have dots too. "System.Threading.Tasks.Task.Wait(System.TimeSpan)" gives the type
        // "System.Threading.Tasks.Task" and the member "Wait".
        var paren = name.IndexOf('(', StringComparison.Ordinal);
        var path = paren < 0 ? name : name[..paren];
        var dot = path.LastIndexOf('.');
        if (dot < 0 || FindType(path[..dot]) is not { } type)
        {
            return null;
        }

        // DeclaredOnly means an id has to name the type that declares the member; one written with
        // a derived type resolves to nothing.
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var member = path[(dot + 1)..];
        // A method's name may have several overloads, so its whole id is rebuilt and compared with
        // the text, parameters included. An id without parentheses matches only the overload that
        // takes none.
        return kind switch
        {
            'P' => type.GetProperty(member, All),
            'F' => type.GetField(member, All),
            'E' => type.GetEvent(member, All),
            'M' => type.GetMembers(All).OfType<MethodBase>().FirstOrDefault(m =>
                (member == "#ctor" ? m is ConstructorInfo && !m.IsStatic : m.Name == member) && MethodId(type, m) == name),
            _ => null,
        };
    }

    /// <summary>The text in a source that shows the member is used: "Type.Member" for a static one, ".Member" or "Member =" otherwise.</summary>
    public static Regex UsePattern(MemberInfo member)
    {
        // A type is itself a member, so it is tried first; DeclaringType would be null for one
        // that isn't nested.
        var type = member as Type ?? member.DeclaringType!;
        var typeName = Regex.Escape(SimpleName(type));
        var name = Regex.Escape(member.Name);
        // The arms go from special to general. An instance member is matched by name alone, since
        // a line of text doesn't tell the receiver's type, so a like-named member of another type
        // matches too. The last arm also accepts "Arguments =" without a dot, as in an object
        // initialiser, but not "Arguments ==".
        return member switch
        {
            Type => new Regex($@"\b{typeName}\b"),
            ConstructorInfo => new Regex($@"\bnew\s+{typeName}\s*\("),
            MethodInfo { IsStatic: true } => new Regex($@"\b{typeName}\s*\.\s*{name}\s*[(<]"),
            MethodInfo => new Regex($@"\.\s*{name}\s*[(<]"),
            PropertyInfo p when p.GetMethod?.IsStatic ?? p.SetMethod!.IsStatic => new Regex($@"\b{typeName}\s*\.\s*{name}\b"),
            _ => new Regex($@"(\.\s*{name}\b|\b{name}\s*=(?!=))"),
        };
    }

    /// <summary>Every RS0030 region under the folders, opened by a disable and closed by a restore.</summary>
    public static List<Suppression> Suppressions(string root, string[] folders, out List<string> faults)
    {
        var found = new List<Suppression>();
        faults = [];
        foreach (var folder in folders)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                var path = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (path.Contains("/obj/", StringComparison.Ordinal) || path.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }

                var lines = File.ReadAllLines(file);
                // Index of the disable line still waiting for its restore, or -1 outside a region.
                // It starts afresh for each file, so a region can't run on into the next one.
                var open = -1;
                var reason = string.Empty;
                for (var n = 0; n < lines.Length; n++)
                {
                    var m = Pragma().Match(lines[n]);
                    if (!m.Success)
                    {
                        if (lines[n].Contains("RS0030", StringComparison.Ordinal) && !lines[n].TrimStart().StartsWith("//", StringComparison.Ordinal))
                        {
                            faults.Add($"{path}:{n + 1}: RS0030 is switched off here other than by a pragma region: {lines[n].Trim()}");
                        }

                        continue;
                    }

                    if (m.Groups[1].Value == "disable")
                    {
                        open = n;
                        reason = m.Groups[2].Value.Trim();
                    }
                    else if (open < 0)
                    {
                        faults.Add($"{path}:{n + 1}: a restore of RS0030 without a disable before it");
                    }
                    else
                    {
                        found.Add(new Suppression(path, open + 1, n + 1, reason));
                        open = -1;
                    }
                }

                if (open >= 0)
                {
                    faults.Add($"{path}:{open + 1}: RS0030 is disabled and never restored; close the region after the lines that need it");
                }
            }
        }

        return found;
    }

    /// <summary>The code (comments and string texts blanked) between a region's pragmas.</summary>
    public static string CodeOf(string root, Suppression s)
    {
        var code = CodeText.Strip(File.ReadAllText(Path.Combine(root, s.Path))).Split('\n');
        return string.Join('\n', code[s.From..(s.To - 1)]);
    }

    private static Type? FindType(string name)
    {
        // A nested type's id separates it with '.', reflection with '+': try each split from the right.
        var parts = name.Split('.');
        // For "System.Runtime.CompilerServices.ConfiguredTaskAwaitable`1.ConfiguredTaskAwaiter"
        // the first round tries the name as it stands and finds nothing; the second joins the last
        // part with '+' and finds the nested type.
        for (var nested = 0; nested < parts.Length; nested++)
        {
            var outer = string.Join('.', parts[..(parts.Length - nested)]);
            var reflected = nested == 0 ? outer : outer + "+" + string.Join('+', parts[(parts.Length - nested)..]);
            foreach (var assembly in Assemblies)
            {
                if (assembly.GetType(reflected) is { } type)
                {
                    return type;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Builds the id without its "M:", the form Resolve compares with. A method without parameters
    /// gets no parentheses, as in the documentation-comment format.
    /// </summary>
    private static string MethodId(Type type, MethodBase method)
    {
        var name = method is ConstructorInfo ? "#ctor" : method.Name;
        var id = TypeId(type) + "." + name;
        var parameters = method.GetParameters();
        return parameters.Length == 0 ? id : id + "(" + string.Join(',', parameters.Select(p => TypeId(p.ParameterType))) + ")";
    }

    /// <summary>
    /// Writes a type as it appears in a documentation-comment id, calling itself for element types
    /// and type arguments. By-ref and array types are unwrapped first because their suffix goes
    /// after the finished id of the element: "System.String[]", "System.Int32@".
    /// </summary>
    private static string TypeId(Type type)
    {
        if (type.IsByRef)
        {
            return TypeId(type.GetElementType()!) + "@";
        }

        if (type.IsArray)
        {
            return TypeId(type.GetElementType()!) + "[]";
        }

        if (type.IsGenericParameter)
        {
            // One backtick for a type's own parameter and two for a method's, each followed by its
            // position from 0.
            return (type.DeclaringMethod is null ? "`" : "``") + type.GenericParameterPosition;
        }

        // The definition's name is used because the FullName of a constructed generic carries its
        // type arguments with assembly details, and can be null when they are open.
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        var full = (definition.FullName ?? definition.Name).Replace('+', '.');
        if (!type.IsGenericType || type.IsGenericTypeDefinition)
        {
            return full;
        }

        // A constructed type swaps its arity for the arguments in braces: IEnumerable`1 of string
        // becomes "System.Collections.Generic.IEnumerable{System.String}". A definition, returned
        // above, keeps its "`1".
        return StripArity().Replace(full, string.Empty) + "{" + string.Join(',', type.GetGenericArguments().Select(TypeId)) + "}";
    }

    /// <summary>
    /// Source code never writes the arity mark, so "TaskAwaiter`1" has to become "TaskAwaiter"
    /// before it goes into a pattern.
    /// </summary>
    private static string SimpleName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    /// <summary>
    /// Group 1 is the action and group 2 the text after //, empty if there is none. Anything else
    /// after RS0030, such as a second warning id, stops the match, and Suppressions then reports
    /// the line.
    /// </summary>
    [GeneratedRegex(@"^\s*#pragma\s+warning\s+(disable|restore)\s+RS0030\b\s*(?://(.*))?$")]
    private static partial Regex Pragma();

    /// <summary>
    /// The arity mark may stand in the middle of a name as well, where a type is nested in a
    /// generic one, so it isn't tied to the end.
    /// </summary>
    [GeneratedRegex(@"`\d+")]
    private static partial Regex StripArity();
}
