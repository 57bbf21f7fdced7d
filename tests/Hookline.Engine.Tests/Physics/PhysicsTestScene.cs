/*
 * Builds the objects that the physics tests drop, push and cast rays at, and records trigger calls
 * for them. Ground and StaticBox return objects with a collider and no Rigidbody, while DynamicBox
 * adds one and returns it, so callers can go on to set velocity or gravity. A TriggerRecorder
 * added to an object keeps the enter and exit calls in arrival order, for tests to compare with an
 * exact list.
 */
using System.Numerics;

namespace Hookline.Engine.Tests.Physics;

/// <summary>Small builders shared by the physics tests.</summary>
internal static class PhysicsTestScene
{
    public static GameObject Ground(float size = 40f)
    {
        var go = new GameObject("Ground");
        // Half the one metre thickness below zero, so the top face lies at y = 0 and a unit box at
        // rest on it has its centre at y = 0.5.
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return go;
    }

    public static GameObject StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody DynamicBox(string name, Vector3 position, float mass = 10f, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }
}

/// <summary>Counts the trigger calls its object receives.</summary>
internal sealed class TriggerRecorder : Component
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Counts by the prefix that the handlers below write, so the two must change together.
    /// </summary>
    public int Enters => Calls.Count(c => c.StartsWith("enter", StringComparison.Ordinal));

    public int Exits => Calls.Count(c => c.StartsWith("exit", StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);

    protected override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
}
