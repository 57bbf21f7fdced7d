/*
 * Gathers the distinct live meshes and textures under a scene's root objects, then makes one GPU
 * copy per step through GpuResources and yields the progress. Upload is an iterator, so nothing
 * happens until the caller enumerates it, and the caller sets the pace.
 */
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Desktop.Window;

/// <summary>
/// Uploads the meshes and pictures of a scene built in the background before it activates, a
/// few a step, so its first frame draws from the GPU cache instead of uploading everything at once.
/// </summary>
internal sealed class GpuPreloader(GpuResources gpu) : EngineModule
{
    public override IEnumerable<float>? PrepareScene(Scene scene) => Upload(scene);

    private IEnumerable<float> Upload(Scene scene)
    {
        // Sets, so a mesh shared by three renderers is one step and counts once in the total.
        var meshes = new HashSet<Mesh>();
        var textures = new HashSet<Texture>();
        foreach (var root in scene.RootObjects)
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Mesh is { IsDestroyed: false } m)
                {
                    meshes.Add(m);
                }

                if (r.Material?.MainTexture is { IsDestroyed: false } t)
                {
                    textures.Add(t);
                }
            }

            foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
            {
                if (image.Sprite is { } s && s.IsAlive() && s.Texture is { IsDestroyed: false } t)
                {
                    textures.Add(t);
                }
            }

            foreach (var raw in root.GetComponentsInChildren<RawImage>(includeInactive: true))
            {
                if (raw.Texture is { IsDestroyed: false } t)
                {
                    textures.Add(t);
                }
            }
        }

        // Ends the first step after the gathering, so the first upload falls into the next one.
        yield return 0f;
        var total = Math.Max(1, meshes.Count + textures.Count);
        var done = 0;
        foreach (var m in meshes)
        {
            gpu.Preload(m);
            // Three meshes and one texture give 0.25, 0.5, 0.75 and 1.
            yield return ++done / (float)total;
        }

        foreach (var t in textures)
        {
            // Called for the copy it leaves in the cache. A texture destroyed since the gathering
            // gives null and uploads nothing.
            gpu.GetTexture(t, out _);
            yield return ++done / (float)total;
        }
    }
}
