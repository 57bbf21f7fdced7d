using System.Numerics;
using System.Runtime.InteropServices;
using Hookline.Engine;
using Raylib_cs;
using EngineMesh = Hookline.Engine.Mesh;
using EngineRenderTexture = Hookline.Engine.RenderTexture;
using EngineTexture = Hookline.Engine.Texture;
using EngineTexture2D = Hookline.Engine.Texture2D;

namespace Hookline.Desktop.Window;

/// <summary>
/// GPU copies of engine meshes and textures: made on first use, re-uploaded when their version
/// changes, released when the engine object is destroyed or long undrawn (see <see cref="GpuCache{TKey, TValue}"/>) or at the end.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly GpuCache<EngineMesh, GpuMesh> _meshes = new(m => m.IsDestroyed && m.Primitive is null, gm => Raylib.UnloadMesh(gm.Mesh));
    private readonly GpuCache<EngineTexture2D, (Raylib_cs.Texture2D Tex, int Version)> _textures = new(t => t.IsDestroyed, v => Raylib.UnloadTexture(v.Tex));
    private readonly GpuCache<EngineRenderTexture, (RenderTexture2D Target, int Version, int FrameVersion)> _targets = new(t => t.IsDestroyed, v => Raylib.UnloadRenderTexture(v.Target));
    private readonly GpuCache<EngineMesh, GpuPieces> _pieces = new(m => m.IsDestroyed, p => Array.ForEach(p.Meshes, Raylib.UnloadMesh));
    private byte[] _flipped = [];

    /// <summary>A primitive's GPU mesh plus the matrix that centres it in the unit cube.</summary>
    public readonly record struct GpuMesh(Raylib_cs.Mesh Mesh, Matrix4x4 Base, int Version);

    /// <summary>
    /// A large mesh cut into runs of neighbouring triangles (see <see cref="MeshPieces"/>), each run
    /// its own GPU mesh, with the runs' boxes in the mesh's space. No meshes for one drawn whole.
    /// </summary>
    public sealed record GpuPieces(Raylib_cs.Mesh[] Meshes, MeshPiece[] Pieces, int Version);

    /// <summary>The runs of a large mesh of its own triangles, made on first use; empty for one drawn whole.</summary>
    public GpuPieces GetPieces(EngineMesh mesh)
    {
        if (_pieces.TryGet(mesh, out var p) && p.Version == mesh.Version)
        {
            return p;
        }

        if (_pieces.Remove(mesh, out var old))
        {
            Array.ForEach(old.Meshes, Raylib.UnloadMesh);
        }

        var pieces = mesh.Primitive is null ? MeshPieces.Split(mesh) : [];
        var meshes = new Raylib_cs.Mesh[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            meshes[i] = Upload(mesh, pieces[i].FirstTriangle, pieces[i].TriangleCount);
        }

        p = new GpuPieces(meshes, pieces, mesh.Version);
        _pieces.Set(mesh, p);
        return p;
    }

    /// <summary>Makes the GPU copies drawing will ask for: the runs of a large mesh, else the whole.</summary>
    public void Preload(EngineMesh mesh)
    {
        if (GetPieces(mesh).Meshes.Length == 0)
        {
            GetMesh(mesh);
        }
    }

    public GpuMesh GetMesh(EngineMesh mesh)
    {
        if (_meshes.TryGet(mesh, out var gm) && gm.Version == mesh.Version)
        {
            return gm;
        }

        if (_meshes.Remove(mesh, out var old))
        {
            Raylib.UnloadMesh(old.Mesh);
        }

        gm = mesh.Primitive switch
        {
            PrimitiveType.Cube => new GpuMesh(Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity, mesh.Version),
            PrimitiveType.Sphere => new GpuMesh(Raylib.GenMeshSphere(0.5f, 16, 24), Matrix4x4.Identity, mesh.Version),
            PrimitiveType.Cylinder => new GpuMesh(Raylib.GenMeshCylinder(0.5f, 1f, 24), Matrix4x4.CreateTranslation(0f, -0.5f, 0f), mesh.Version),
            PrimitiveType.Cone => new GpuMesh(Raylib.GenMeshCone(0.5f, 1f, 24), Matrix4x4.CreateTranslation(0f, -0.5f, 0f), mesh.Version),
            PrimitiveType.Plane => new GpuMesh(Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity, mesh.Version),
            _ => new GpuMesh(Upload(mesh, 0, mesh.Triangles.Length / 3), Matrix4x4.Identity, mesh.Version),
        };
        _meshes.Set(mesh, gm);
        return gm;
    }

    /// <summary>
    /// Counts a mesh and its texture as in use this frame without drawing them (they are out of
    /// view): copies already made stay, nothing is made or updated.
    /// </summary>
    public void Keep(EngineMesh mesh, EngineTexture? texture)
    {
        _meshes.TryGet(mesh, out _);
        _pieces.TryGet(mesh, out _);
        switch (texture)
        {
            case EngineTexture2D t:
                _textures.TryGet(t, out _);
                break;
            case EngineRenderTexture rt:
                _targets.TryGet(rt, out _);
                break;
        }
    }

    /// <summary>The GPU texture of any engine texture; render textures give their colour buffer.</summary>
    public Raylib_cs.Texture2D? GetTexture(EngineTexture? texture, out bool flippedY)
    {
        flippedY = false;
        switch (texture)
        {
            case EngineTexture2D t when !t.IsDestroyed:
                return GetTexture2D(t);
            case EngineRenderTexture rt when !rt.IsDestroyed:
                flippedY = true;
                return GetTarget(rt).Texture;
            default:
                return null;
        }
    }

    public RenderTexture2D GetTarget(EngineRenderTexture rt)
    {
        if (_targets.TryGet(rt, out var entry) && entry.Version == rt.Version)
        {
            if (entry.FrameVersion != rt.FrameVersion)
            {
                UploadFrame(rt, entry.Target);
                _targets.Set(rt, entry with { FrameVersion = rt.FrameVersion });
            }

            return entry.Target;
        }

        if (_targets.Remove(rt, out var old))
        {
            Raylib.UnloadRenderTexture(old.Target);
        }

        var target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        UploadFrame(rt, target);
        _targets.Set(rt, (target, rt.Version, rt.FrameVersion));
        return target;
    }

    /// <summary>
    /// Copies a video frame into the target's colour buffer. Targets are drawn flipped (GL rows run
    /// bottom up), so the frame goes in bottom row first.
    /// </summary>
    private unsafe void UploadFrame(EngineRenderTexture rt, RenderTexture2D target)
    {
        var frame = rt.FramePixels;
        var row = rt.Width * 4;
        if (frame is null || target.Texture.Width != rt.Width || target.Texture.Height != rt.Height || frame.Length < row * rt.Height)
        {
            return;
        }

        if (_flipped.Length < row * rt.Height)
        {
            _flipped = new byte[row * rt.Height];
        }

        for (var y = 0; y < rt.Height; y++)
        {
            Buffer.BlockCopy(frame, y * row, _flipped, (rt.Height - 1 - y) * row, row);
        }

        fixed (byte* p = _flipped)
        {
            Raylib.UpdateTexture(target.Texture, p);
        }
    }

    /// <summary>Releases what belongs to destroyed or long undrawn engine objects; call once per frame.</summary>
    public void Sweep()
    {
        _textures.EndFrame();
        _targets.EndFrame();
        _meshes.EndFrame();
        _pieces.EndFrame();
    }

    public int TextureCount => _textures.Count + _targets.Count;

    public void Dispose()
    {
        _textures.Clear();
        _targets.Clear();
        _meshes.Clear();
        _pieces.Clear();
    }

    private unsafe Raylib_cs.Texture2D GetTexture2D(EngineTexture2D t)
    {
        if (_textures.TryGet(t, out var entry))
        {
            if (entry.Version == t.Version)
            {
                return entry.Tex;
            }

            if (entry.Tex.Width == t.Width && entry.Tex.Height == t.Height)
            {
                fixed (byte* p = t.Pixels)
                {
                    Raylib.UpdateTexture(entry.Tex, p);
                }

                _textures.Set(t, (entry.Tex, t.Version));
                return entry.Tex;
            }

            _textures.Remove(t, out _);
            Raylib.UnloadTexture(entry.Tex);
        }

        Raylib_cs.Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(tex, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _textures.Set(t, (tex, t.Version));
        return tex;
    }

    /// <summary>The triangles from <paramref name="firstTriangle"/> on, in their order, as one GPU mesh.</summary>
    private static unsafe Raylib_cs.Mesh Upload(EngineMesh source, int firstTriangle, int triangleCount)
    {
        // Flat arrays per vertex of each triangle corner: raylib draws unindexed meshes simplest.
        var tris = source.Triangles.AsSpan(firstTriangle * 3, triangleCount * 3);
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = tris.Length,
            TriangleCount = triangleCount,
            Vertices = (float*)NativeMemory.Alloc((nuint)(tris.Length * 3 * sizeof(float))),
            Normals = (float*)NativeMemory.Alloc((nuint)(tris.Length * 3 * sizeof(float))),
            TexCoords = (float*)NativeMemory.Alloc((nuint)(tris.Length * 2 * sizeof(float))),
        };
        for (var i = 0; i < tris.Length; i++)
        {
            var v = source.Vertices[tris[i]];
            var n = source.Normals[tris[i]];
            var uv = source.Uv[tris[i]];
            mesh.Vertices[(i * 3) + 0] = v.X;
            mesh.Vertices[(i * 3) + 1] = v.Y;
            mesh.Vertices[(i * 3) + 2] = v.Z;
            mesh.Normals[(i * 3) + 0] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
            mesh.TexCoords[(i * 2) + 0] = uv.X;
            mesh.TexCoords[(i * 2) + 1] = uv.Y;
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
