/*
 * Swaps the material on up to five brake-light renderers according to the brake input of the
 * vehicle controller found on this object or a parent. Start looks up the controller once and sets
 * the off material; Update then picks a material every frame and hands it through Apply to each
 * renderer.
 */
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Game.Jobs;

/// <summary>Lights a vehicle's brake-light meshes while its driver brakes.</summary>
public class BrakeLight : Component
{
    /// <summary>Brake input from which the lights are on.</summary>
    public const float Threshold = 0.1f;

    public Material? BrakeOffMaterial;
    public Material? BrakeOnMaterial;
    public MeshRenderer? BrakeLightRenderer_1;
    public MeshRenderer? BrakeLightRenderer_2;
    public MeshRenderer? BrakeLightRenderer_3;
    public MeshRenderer? BrakeLightRenderer_4;
    public MeshRenderer? BrakeLightRenderer_5;
    public VehicleController? carController;

    protected override void Start()
    {
        carController = GetComponentInParent<VehicleController>(includeInactive: true);
        if (carController is null)
        {
            Log.Warning($"BrakeLight on {Name} has no vehicle controller at or above it; the lights stay off.");
        }

        Apply(BrakeOffMaterial);
    }

    protected override void Update()
    {
        // A missing or destroyed controller counts as not braking. The threshold is inclusive: an
        // input of 0.1 lights the lamps, 0.09 does not.
        var braking = carController.IsAlive() && carController.BrakeInput >= Threshold;
        Apply(braking ? BrakeOnMaterial : BrakeOffMaterial);
    }

    private void Apply(Material? material)
    {
        Set(BrakeLightRenderer_1, material);
        Set(BrakeLightRenderer_2, material);
        Set(BrakeLightRenderer_3, material);
        Set(BrakeLightRenderer_4, material);
        Set(BrakeLightRenderer_5, material);
    }

    private static void Set(MeshRenderer? renderer, Material? material)
    {
        // Empty slots are skipped, so a vehicle may have fewer than five lights.
        if (renderer.IsAlive())
        {
            renderer.SharedMaterial = material;
        }
    }
}
