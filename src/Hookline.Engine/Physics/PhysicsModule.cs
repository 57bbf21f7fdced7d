using Jitter2.Collision;
using Jitter2.DataStructures;
using JWorld = Jitter2.World;

namespace Hookline.Engine;

/// <summary>
/// The physics world: one Jitter world stepped once per fixed step, with the scene's bodies,
/// colliders, wheels and joints mirrored into it. Added on first use, disposed by the engine reset.
/// </summary>
/// <remarks>
/// One class in files by concern: bodies, shapes and mass (<c>PhysicsModule.Bodies.cs</c>), the step and
/// its contacts (<c>.Stepping.cs</c>), trigger overlaps (<c>.Triggers.cs</c>), ray and shape casts (<c>.Queries.cs</c>).
/// </remarks>
public sealed partial class PhysicsModule : EngineModule, IBroadPhaseFilter
{
    private readonly JWorld _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<BodyAttachment> _staticBodies = [];
    private readonly List<WheelCollider> _wheels = [];
    private readonly List<ConfigurableJoint> _joints = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private bool _disposed;

    public PhysicsModule()
    {
        _world = new JWorld
        {
            BroadPhaseFilter = this,
            NarrowPhaseFilter = null,
            Gravity = Physics.Gravity,
            SubstepCount = 2,
            SolverIterations = (8, 4),
        };
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
    }

    /// <summary>The module, created on first use.</summary>
    public static PhysicsModule Instance => EngineCore.GetOrAddModule<PhysicsModule>();

    /// <summary>The module if one exists; queries without one find nothing.</summary>
    internal static PhysicsModule? Current => EngineCore.GetModule<PhysicsModule>();

    /// <summary>After the fixed updates of the game, so their forces and moves apply in the same step.</summary>
    public override int Order => 100;

    internal JWorld World => _world;

    /// <summary>Bodies simulated (dynamic and kinematic) and static colliders, for diagnostics.</summary>
    public int BodyCount => _bodies.Count;

    public int StaticColliderCount => _staticBodies.Count;

    // A scratch list that collects tree proxies for trigger and overlap queries.
    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    public override void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            foreach (var rb in _bodies)
            {
                rb.Attachment = null;
            }

            foreach (var att in _staticBodies)
            {
                foreach (var c in att.Colliders)
                {
                    c.Attachment = null;
                    c.Shape = null;
                }
            }

            _bodies.Clear();
            _staticBodies.Clear();
            _pending.Clear();
            _triggers.Clear();
            _wheels.Clear();
            _joints.Clear();
            _pairs.Clear();
            _events.Clear();
            _world.Dispose();
        }

        base.Dispose();
    }
}
