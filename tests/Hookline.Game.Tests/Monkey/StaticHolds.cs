/*
 * Walks the object graph breadth-first from the static fields of loaded Hookline assemblies, test
 * assemblies excepted, and reports the paths that end at a destroyed engine object. Find queues
 * the static values as roots, then takes each value in turn and asks Children for what it refers
 * to, while Skip drops kinds of value not worth entering. A shared set of visited references keeps
 * cycles from looping, and each queued value carries the text of the path that reached it.
 */
using System.Reflection;
using Hookline.Engine;

namespace Hookline.Game.Tests.Monkey;

/// <summary>
/// Paths from the static fields of the game's and engine's types to destroyed objects: whatever
/// such a path holds (a whole scene left behind, through one field) stays in memory, and a handler
/// of a destroyed component that is still called works on a dead object.
/// </summary>
internal static class StaticHolds
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The limit counts values seen, not paths reported. When it is reached the walk ends quietly
    /// with what it has found so far, so an empty result then covers only the part walked.
    /// </summary>
    public static SortedSet<string> Find(int maxObjects = 2_000_000)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        // Compared by reference, so two objects that call themselves equal are both walked. A
        // struct gets a new box on each read and therefore counts as new each time.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object Value, string Path)>();
        var assemblies = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name is { } n && n.StartsWith("Hookline.", StringComparison.Ordinal) && !n.EndsWith(".Tests", StringComparison.Ordinal));
        foreach (var type in assemblies.SelectMany(SafeTypes))
        {
            // An open generic type has no static storage to read a value from, so its static
            // fields are passed over.
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsLiteral || f.FieldType.IsPrimitive || f.FieldType == typeof(string))
                {
                    continue;
                }

                object? value;
                try
                {
                    // Reading a static field can run its type's static constructor; one that
                    // throws arrives here as TypeInitializationException and costs only that
                    // field.
                    value = f.GetValue(null);
                }
                catch (Exception ex) when (ex is TypeInitializationException or FieldAccessException or NotSupportedException or InvalidOperationException)
                {
                    continue;
                }

                if (value is not null && seen.Add(value))
                {
                    queue.Enqueue((value, $"{type.Name}.{f.Name}"));
                }
            }
        }

        while (queue.Count > 0 && seen.Count < maxObjects)
        {
            var (value, path) = queue.Dequeue();
            if (value is EngineObject { IsDestroyed: true } dead)
            {
                found.Add($"{path} -> {Describe(dead)}");
                // The path stops at the first dead object: what it holds in turn is not listed
                // through it. As the queue runs in order of depth, the path shown is one with the
                // fewest steps.
                continue;
            }

            foreach (var (child, name) in Children(value))
            {
                if (child is not null && !Skip(child.GetType()) && seen.Add(child))
                {
                    // Paths grow by one piece per step, for example "Type.field", then
                    // "Type.field._items", then "Type.field._items[3]".
                    queue.Enqueue((child, path + name));
                }
            }
        }

        return found;
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            // The exception's array has null in place of each type that failed to load; OfType
            // drops those and keeps the rest.
            return ex.Types.OfType<Type>();
        }
    }

    /// <summary>
    /// Judged by the value's runtime type, so a string held in an object field is dropped here too.
    /// Arrays of primitives or of plain System.Numerics values hold no references to follow.
    /// </summary>
    private static bool Skip(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t)
        || (t.IsArray && t.GetElementType() is { } e && (e.IsPrimitive || e.IsValueType && !e.IsGenericType && e.Namespace == "System.Numerics"))
        || t.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true
        || t.Namespace?.StartsWith("System.Threading", StringComparison.Ordinal) == true
        || t.Namespace?.StartsWith("Microsoft.", StringComparison.Ordinal) == true;

    private static IEnumerable<(object? Value, string Name)> Children(object value)
    {
        if (value is Delegate d)
        {
            foreach (var h in d.GetInvocationList())
            {
                // Target is null for a static handler, which Find then ignores.
                yield return (h.Target, $" (handler {h.Method.Name})");
            }

            yield break;
        }

        if (value is Array array)
        {
            if (array.Rank != 1)
            {
                yield break;
            }

            for (var i = 0; i < array.Length; i++)
            {
                yield return (array.GetValue(i), $"[{i}]");
            }

            yield break;
        }

        // Reflection leaves out a base class's private fields, so each level is asked for its own;
        // DeclaredOnly keeps inherited visible fields from coming twice.
        for (var t = value.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string) || f.FieldType.IsPointer)
                {
                    continue;
                }

                object? child;
                try
                {
                    child = f.GetValue(value);
                }
                catch (Exception ex) when (ex is FieldAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    continue;
                }

                yield return (child, "." + f.Name);
            }
        }
    }

    private static string Describe(EngineObject o) => o switch
    {
        Component c => $"{c.GetType().Name} on '{c.GameObject.Name}' of {c.GameObject.Scene.Name}",
        GameObject g => $"'{g.Name}' of {g.Scene.Name}",
        _ => $"{o.GetType().Name} '{o.Name}'",
    };
}
