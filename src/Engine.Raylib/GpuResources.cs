using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures, render textures, meshes and shader programs. A copy is made on first
/// use, made again when the engine object's version changes, and freed once the engine object is destroyed or
/// nothing holds it any more (the copies do not keep their objects alive, so unloading unused assets frees both).
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly GpuCopies<Texture2D, (Raylib_cs.Texture2D Gpu, int Version, int Sampler)> _textures = new();
    private readonly GpuCopies<RenderTexture, (GpuTarget? Gpu, int Version)> _targets = new();
    private readonly GpuCopies<Mesh, (GpuSubMesh?[] Gpu, int Version, int Layout)> _meshes = new();
    private readonly Dictionary<(int Pass, bool Skinned), GpuProgram> _programs = new();
    private readonly HashSet<string> _reported = new();
    private GpuProgram? _fallbackProgram;

    public GpuProgram fallbackProgram => _fallbackProgram ??= CompileFallback();

    /// <summary>The GPU texture to sample for an engine texture (white for none).</summary>
    public Raylib_cs.Texture2D TextureOf(Texture? texture) => texture switch
    {
        Texture2D t when !t.isDestroyed => Upload(t),
        RenderTexture r when !r.isDestroyed && TargetOf(r) is { } target => target.texture,
        _ => Upload(Tarn.Engine.Texture2D.whiteTexture),
    };

    /// <summary>The storage of a render texture, made again when its description changes; null when the driver refuses it (reported once).</summary>
    public GpuTarget? TargetOf(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var entry) && entry.Version == texture.version)
        {
            if (entry.Gpu is { } live && live.sampler != texture.samplerVersion) live.sampler = ApplySampler(live.texture, texture);
            return entry.Gpu;
        }
        entry.Gpu?.Unload();
        texture.Create();
        var target = GpuTarget.Create(texture, out var problem);
        _targets.Set(texture, (target, texture.version));
        if (target is null)
        {
            ReportOnce($"target:{texture.GetInstanceID()}:{texture.version}", $"Render texture '{texture.name}' ({texture.width} x {texture.height}, {texture.format}, {texture.antiAliasing} samples) cannot be drawn into: {problem}.");
            return null;
        }
        target.sampler = ApplySampler(target.texture, texture);
        return target;
    }

    /// <summary>The uploaded sub-mesh (a dynamic mesh draws its used indices), or null when it cannot be drawn (reported once).</summary>
    public GpuSubMesh? MeshOf(Mesh mesh, int subMesh)
    {
        if (!_meshes.TryGetValue(mesh, out var entry) || entry.Version != mesh.version) entry = Reupload(mesh, entry.Gpu, entry.Layout);
        return (uint)subMesh < (uint)entry.Gpu.Length ? entry.Gpu[subMesh] : null;
    }

    // A dynamic mesh whose arrays were not set since its upload keeps its buffers: only its contents are sent again.
    private (GpuSubMesh?[] Gpu, int Version, int Layout) Reupload(Mesh mesh, GpuSubMesh?[]? old, int oldLayout)
    {
        if (mesh.isDynamic && old is [{ } sub] && oldLayout == mesh.layoutVersion)
        {
            var gpu = sub.mesh;
            DynamicMeshUpload.Refresh(ref gpu, mesh);
            old[0] = sub with { mesh = gpu };
            _meshes.Set(mesh, (old, mesh.version, oldLayout));
            return (old, mesh.version, oldLayout);
        }
        if (old is not null) Unload(old);
        var entry = (mesh.isDynamic ? UploadDynamic(mesh) : Upload(mesh), mesh.version, mesh.layoutVersion);
        _meshes.Set(mesh, entry);
        return entry;
    }

    /// <summary>The program of a sub-shader, or of its skinning variant; the fallback when it fails to compile (logged once).</summary>
    public GpuProgram ProgramOf(SubShader pass, string shaderName, bool skinned)
    {
        if (_programs.TryGetValue((pass.id, skinned), out var program)) return program;
        RaylibLog.Mark();
        var vertex = skinned ? SkinningVariant.Of(pass.vertexSource) : pass.vertexSource;
        var shader = RL.LoadShaderFromMemory(vertex, pass.fragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            string variant = skinned ? " (skinned)" : string.Empty;
            Debug.LogError($"Shader '{shaderName}'{variant} failed to compile; drawing with the default shader instead. GL said:\n{RaylibLog.Recent()}");
            program = fallbackProgram;
        }
        else
        {
            program = new GpuProgram(shader);
        }
        _programs[(pass.id, skinned)] = program;
        return program;
    }

    /// <summary>Frees the GPU copies of engine objects destroyed or collected since the last sweep, and the storage of released render textures.</summary>
    public void Sweep()
    {
        _textures.Sweep(static entry => RL.UnloadTexture(entry.Gpu), static texture => texture.isDestroyed);
        _targets.Sweep(static entry => entry.Gpu?.Unload(), static texture => texture.isDestroyed || !texture.isCreated);
        _meshes.Sweep(static entry => Unload(entry.Gpu), static mesh => mesh.isDestroyed);
    }

    /// <summary>How many textures have a GPU copy.</summary>
    public int textureCount => _textures.count;

    public void Dispose()
    {
        _textures.Clear(static entry => RL.UnloadTexture(entry.Gpu));
        _targets.Clear(static entry => entry.Gpu?.Unload());
        _meshes.Clear(static entry => Unload(entry.Gpu));
        foreach (var program in _programs.Values.Distinct()) program.Unload();
        _programs.Clear();
    }

    private Raylib_cs.Texture2D Upload(Tarn.Engine.Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.version)
        {
            if (entry.Sampler != texture.samplerVersion) _textures.Set(texture, entry with { Sampler = ApplySampler(entry.Gpu, texture) });
            return entry.Gpu;
        }
        bool sameSize = entry.Gpu.Id != 0 && entry.Gpu.Width == texture.width && entry.Gpu.Height == texture.height;
        Raylib_cs.Texture2D gpu;
        fixed (byte* pixels = texture.pixels)
        {
            if (sameSize)
            {
                UpdateChangedRows(entry.Gpu, texture, pixels);
                gpu = entry.Gpu;
            }
            else
            {
                if (entry.Gpu.Id != 0) RL.UnloadTexture(entry.Gpu);
                var image = new Image { Data = pixels, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = RL.LoadTextureFromImage(image);
                texture.TakeChangedRows();
            }
        }
        _textures.Set(texture, (gpu, texture.version, sameSize ? entry.Sampler : ApplySampler(gpu, texture)));
        return gpu;
    }

    // Glyph atlases change a few rows at a time: upload that band rather than the whole page.
    private static void UpdateChangedRows(Raylib_cs.Texture2D gpu, Tarn.Engine.Texture2D texture, byte* pixels)
    {
        var (first, count) = texture.TakeChangedRows();
        // A changed version with no recorded rows falls back to uploading the whole texture.
        if (count == 0 || count == texture.height)
        {
            RL.UpdateTexture(gpu, pixels);
            return;
        }
        var band = new Rectangle(0, first, texture.width, count);
        // The band spans the full width, so its rows lie together in memory. At 4 bytes a pixel,
        // first = 10 and width = 256 start 10240 bytes in; the long cast keeps the product from
        // overflowing.
        RL.UpdateTextureRec(gpu, band, pixels + (long)first * texture.width * 4);
    }

    /// <summary>
    /// Returns the sampler version just applied, for the caller to store in its cache entry. Modes
    /// not listed become bilinear and repeat.
    /// </summary>
    private static int ApplySampler(Raylib_cs.Texture2D gpu, Texture texture)
    {
        RL.SetTextureFilter(gpu, texture.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(gpu, texture.wrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
        return texture.samplerVersion;
    }

    private GpuSubMesh?[] UploadDynamic(Mesh mesh)
    {
        if (!mesh.IsValid(out var problem))
        {
            ReportOnce($"mesh:{mesh.GetInstanceID()}:{mesh.version}", $"Mesh '{mesh.name}' cannot be drawn: {problem}.");
            return [null];
        }
        var gpu = DynamicMeshUpload.Build(mesh);
        RL.UploadMesh(ref gpu, true);
        gpu.TriangleCount = mesh.usedIndexCount / 3;
        return [new GpuSubMesh(gpu, GpuSubMesh.NotRigid)];
    }

    // Each sub-mesh is uploaded with only the vertices it uses, so its 16-bit indices reach any mesh size.
    private GpuSubMesh?[] Upload(Mesh mesh)
    {
        var gpu = new GpuSubMesh?[mesh.subMeshCount];
        if (!mesh.IsValid(out var problem))
        {
            ReportOnce($"mesh:{mesh.GetInstanceID()}:{mesh.version}", $"Mesh '{mesh.name}' cannot be drawn: {problem}.");
            return gpu;
        }
        for (int i = 0; i < gpu.Length; i++)
        {
            var indices = mesh.GetTriangles(i);
            if (indices.Length == 0) continue;
            var built = SubMeshUpload.Build(mesh, indices, out problem);
            if (built is null)
            {
                ReportOnce($"mesh:{mesh.GetInstanceID()}:{mesh.version}:{i}", $"Mesh '{mesh.name}' sub-mesh {i} cannot be drawn: {problem}.");
                continue;
            }
            var uploaded = built.Value.mesh;
            RL.UploadMesh(ref uploaded, false);
            gpu[i] = built.Value with { mesh = uploaded };
        }
        return gpu;
    }

    private static void Unload(GpuSubMesh?[] meshes)
    {
        foreach (var sub in meshes)
            if (sub is { } uploaded) RL.UnloadMesh(uploaded.mesh);
    }

    /// <summary>
    /// Runs on the first use of fallbackProgram and needs the built-in "Unlit/Texture" shader to
    /// have at least one subshader.
    /// </summary>
    private GpuProgram CompileFallback()
    {
        var pass = Shader.Find("Unlit/Texture")!.subShaders[0];
        var shader = RL.LoadShaderFromMemory(pass.vertexSource, pass.fragmentSource);
        return new GpuProgram(shader);
    }

    /// <summary>Logs an error the first time its key comes up.</summary>
    public void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) Debug.LogError(message);
    }
}
