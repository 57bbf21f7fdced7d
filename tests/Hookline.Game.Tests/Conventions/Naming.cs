/*
 * Walks an assembly by reflection and yields a Finding for each name whose first letter has the
 * wrong case. Check drives the walk: Made and Overrides rule out names that are not the assembly's
 * own choice, IsPascal judges the rest, and Parameters judges a method's parameters with IsCamel.
 * Each Finding carries a kind and a declaring place as plain text, which NamingTests matches
 * against the rows of its allow-list. Nothing is stored between calls.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Hookline.Game.Tests.Conventions;

/// <summary>
/// The casing rules of .editorconfig, read off a compiled assembly: PascalCase methods, properties and
/// events, camelCase parameters. Names the compiler made up, overrides (their name is the base's) and
/// explicit interface members (the interface's) are not the assembly's to choose, so they are left out.
/// </summary>
internal static class Naming
{
    /// <summary>
    /// These words are also what the allow-list's kind column must contain, so changing one makes
    /// the glossary rows of that kind stop matching.
    /// </summary>
    public const string Type = "type";
    public const string Method = "method";
    public const string Property = "property";
    public const string Event = "event";
    public const string Parameter = "parameter";

    /// <summary>
    /// A name that breaks its rule: its kind, what it is declared in (a member or parameter: its type;
    /// a type: its namespace), and where.
    /// </summary>
    public sealed record Finding(string Kind, string Name, string In, string Where)
    {
        public string Rule => Kind == Parameter ? "camelCase" : "PascalCase";

        /// <summary>
        /// Only the first character changes: PosX as a parameter becomes posX, isConsentRequired as
        /// a method becomes IsConsentRequired.
        /// </summary>
        public string Fixed => Kind == Parameter ? char.ToLowerInvariant(Name[0]) + Name[1..] : char.ToUpperInvariant(Name[0]) + Name[1..];
    }

    /// <summary>
    /// DeclaredOnly reports an inherited member once, at the type that declares it, and not again
    /// for each subclass.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Runs lazily: each enumeration reflects over the assembly again, so a caller that searches
    /// the result repeatedly should copy it to a list first.
    /// </summary>
    public static IEnumerable<Finding> Check(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (Made(type) || type.IsEnum)
            {
                continue;
            }

            var typeName = TypeName(type);
            if (!IsPascal(type.Name))
            {
                yield return new Finding(Type, type.Name, type.Namespace ?? string.Empty, type.FullName ?? type.Name);
            }

            foreach (var member in type.GetMembers(Declared))
            {
                // An explicit interface member's name holds the interface's name and a dot, as in
                // IFoo.Bar.
                if (Made(member) || member.Name.Contains('.', StringComparison.Ordinal))
                {
                    continue;
                }

                switch (member)
                {
                    // Property and event accessors (get_X, add_X) and operators (op_X) start in
                    // lower case by the language's rules; the property or event is judged in its
                    // own case below.
                    case MethodInfo { IsSpecialName: true }:
                        break;
                    case MethodInfo m:
                        // GetBaseDefinition returns the method itself unless it overrides one, so
                        // an override is passed over here and its parameters below.
                        if (m.GetBaseDefinition() == m && !IsPascal(m.Name))
                        {
                            yield return new Finding(Method, m.Name, typeName, $"{typeName}.{m.Name}");
                        }

                        if (m.GetBaseDefinition() == m)
                        {
                            foreach (var f in Parameters(m, typeName, type))
                            {
                                yield return f;
                            }
                        }

                        break;
                    case ConstructorInfo c:
                        foreach (var f in Parameters(c, typeName, type))
                        {
                            yield return f;
                        }

                        break;
                    // The getter speaks for the property, or the setter when there is no getter.
                    // An overriding property matches no case, so its index parameters are left out
                    // too.
                    case PropertyInfo p when !Overrides(p.GetMethod ?? p.SetMethod):
                        if (!IsPascal(p.Name))
                        {
                            yield return new Finding(Property, p.Name, typeName, $"{typeName}.{p.Name}");
                        }

                        // Empty for an ordinary property; only an indexer has parameters here.
                        foreach (var f in p.GetIndexParameters().Where(i => !IsCamel(i.Name)))
                        {
                            yield return new Finding(Parameter, f.Name!, typeName, $"{typeName}[{f.Name}]");
                        }

                        break;
                    case EventInfo e when !Overrides(e.AddMethod) && !IsPascal(e.Name):
                        yield return new Finding(Event, e.Name, typeName, $"{typeName}.{e.Name}");
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Asks for "not lower case" instead of "upper case", so a digit passes, and so does a name
    /// with nothing left after trimming, such as "_".
    /// </summary>
    public static bool IsPascal(string name) => Trimmed(name) is { Length: > 0 } n ? !char.IsLower(n[0]) : true;

    /// <summary>
    /// Reflection gives null for a parameter without a name, which breaks no rule.
    /// </summary>
    public static bool IsCamel(string? name) => name is null || (Trimmed(name) is { Length: > 0 } n ? !char.IsUpper(n[0]) : true);

    private static IEnumerable<Finding> Parameters(MethodBase method, string typeName, Type type)
    {
        var name = method is ConstructorInfo ? typeName : method.Name;
        foreach (var p in method.GetParameters())
        {
            // A positional record's constructor parameters are its properties' names.
            if (IsCamel(p.Name) || (method is ConstructorInfo && type.GetProperty(p.Name!, Declared) is not null))
            {
                continue;
            }

            // The name cannot be null here, because IsCamel accepts null and the loop has moved
            // on.
            yield return new Finding(Parameter, p.Name!, typeName, $"{typeName}.{name}({p.Name})");
        }
    }

    /// <summary>
    /// A missing accessor counts as not overriding, so the member is still checked.
    /// </summary>
    private static bool Overrides(MethodInfo? accessor) => accessor is not null && accessor.GetBaseDefinition() != accessor;

    /// <summary>
    /// Lambdas, closures and backing fields have '&lt;' in their names, which C# source cannot
    /// write; the attribute catches generated members with ordinary names.
    /// </summary>
    private static bool Made(MemberInfo member) =>
        member.Name.Contains('<', StringComparison.Ordinal) || member.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);

    /// <summary>The name without the leading underscores of a discard-like or private helper name.</summary>
    private static string Trimmed(string name) => name.TrimStart('_', '@');

    /// <summary>
    /// Gives the form the glossary uses: the generic arity is cut off and outer types are put in
    /// front, so Inner nested in Outer`1 reads Outer.Inner.
    /// </summary>
    private static string TypeName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        name = tick < 0 ? name : name[..tick];
        return type.DeclaringType is { } outer ? TypeName(outer) + "." + name : name;
    }
}
