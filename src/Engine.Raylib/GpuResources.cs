using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures, render textures, meshes and shader programs. A copy is made on first
/// use, made again when the engine object's version changes, and freed once the engine object is destroyed.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Gpu, int Version, int Sampler)> _textures = new();
    private readonly Dictionary<RenderTexture, (RenderTexture2D Gpu, int Version, int Sampler)> _targets = new();
    private readonly Dictionary<Mesh, (Raylib_cs.Mesh Gpu, int Version, int Indices)> _meshes = new();
    private readonly Dictionary<int, GpuProgram> _programs = new();
    private readonly HashSet<string> _reported = new();
    private GpuProgram? _fallbackProgram;

    public GpuProgram fallbackProgram => _fallbackProgram ??= CompileFallback();

    /// <summary>The GPU texture to sample for an engine texture (white for none).</summary>
    public Raylib_cs.Texture2D TextureOf(Texture? texture) => texture switch
    {
        Texture2D t when !t.isDestroyed => Upload(t),
        RenderTexture r when !r.isDestroyed => TargetOf(r).Texture,
        _ => Upload(Tarn.Engine.Texture2D.whiteTexture),
    };

    public RenderTexture2D TargetOf(RenderTexture target)
    {
        if (_targets.TryGetValue(target, out var entry) && entry.Version == target.version)
        {
            if (entry.Sampler != target.samplerVersion) _targets[target] = entry with { Sampler = ApplySampler(entry.Gpu.Texture, target) };
            return entry.Gpu;
        }
        if (entry.Gpu.Id != 0) RL.UnloadRenderTexture(entry.Gpu);
        var gpu = RL.LoadRenderTexture(target.width, target.height);
        target.Create();
        _targets[target] = (gpu, target.version, ApplySampler(gpu.Texture, target));
        return gpu;
    }

    /// <summary>The uploaded mesh drawing its used indices, or null when the mesh cannot be drawn (reported once).</summary>
    public Raylib_cs.Mesh? MeshOf(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.version) return entry.Gpu;
            if (mesh.isDynamic && FitsBuffers(entry.Gpu, entry.Indices, mesh))
            {
                Refresh(ref entry.Gpu, mesh);
                _meshes[mesh] = entry with { Version = mesh.version };
                return entry.Gpu;
            }
        }
        if (entry.Gpu.VaoId != 0) RL.UnloadMesh(entry.Gpu);
        _meshes.Remove(mesh);
        if (!mesh.IsValid(out var problem) || mesh.vertexCount > ushort.MaxValue + 1)
        {
            if (mesh.vertexCount > ushort.MaxValue + 1) problem = $"{mesh.vertexCount} vertices, more than 65536";
            Report($"mesh:{mesh.GetInstanceID()}:{mesh.version}", $"Mesh '{mesh.name}' cannot be drawn: {problem}.");
            return null;
        }
        var gpu = Build(mesh);
        RL.UploadMesh(ref gpu, mesh.isDynamic);
        gpu.TriangleCount = mesh.usedIndexCount / 3;
        _meshes[mesh] = (gpu, mesh.version, mesh.triangles.Length);
        return gpu;
    }

    // A dynamic mesh keeps its GPU buffers while its arrays keep their lengths; only the used part is sent again.
    private static bool FitsBuffers(in Raylib_cs.Mesh gpu, int indices, Mesh mesh) =>
        gpu.VertexCount == mesh.vertexCount && indices == mesh.triangles.Length
        && (gpu.Colors != null) == (mesh.colors.Length == mesh.vertexCount);

    private static void Refresh(ref Raylib_cs.Mesh gpu, Mesh mesh)
    {
        int vertices = mesh.usedVertexCount, indices = mesh.usedIndexCount;
        Fill(gpu, mesh, vertices, indices);
        Rlgl.UpdateVertexBuffer(gpu.VboId[0], gpu.Vertices, vertices * 3 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(gpu.VboId[1], gpu.TexCoords, vertices * 2 * sizeof(float), 0);
        if (gpu.Colors != null) Rlgl.UpdateVertexBuffer(gpu.VboId[3], gpu.Colors, vertices * 4, 0);
        Rlgl.UpdateVertexBufferElements(gpu.VboId[6], gpu.Indices, indices * sizeof(ushort), 0);
        gpu.TriangleCount = indices / 3;
    }

    public GpuProgram ProgramOf(SubShader pass, string shaderName)
    {
        if (_programs.TryGetValue(pass.id, out var program)) return program;
        RaylibLog.Mark();
        var shader = RL.LoadShaderFromMemory(pass.vertexSource, pass.fragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogError($"Shader '{shaderName}' failed to compile; drawing with the default shader instead. GL said:\n{RaylibLog.Recent()}");
            program = fallbackProgram;
        }
        else
        {
            program = new GpuProgram(shader);
        }
        _programs[pass.id] = program;
        return program;
    }

    /// <summary>Frees the GPU copies of engine objects destroyed since the last sweep.</summary>
    public void Sweep()
    {
        foreach (var t in _textures.Keys.Where(k => k.isDestroyed).ToArray())
        {
            RL.UnloadTexture(_textures[t].Gpu);
            _textures.Remove(t);
        }
        foreach (var r in _targets.Keys.Where(k => k.isDestroyed).ToArray())
        {
            RL.UnloadRenderTexture(_targets[r].Gpu);
            _targets.Remove(r);
        }
        foreach (var m in _meshes.Keys.Where(k => k.isDestroyed).ToArray())
        {
            RL.UnloadMesh(_meshes[m].Gpu);
            _meshes.Remove(m);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) RL.UnloadTexture(entry.Gpu);
        foreach (var entry in _targets.Values) RL.UnloadRenderTexture(entry.Gpu);
        foreach (var entry in _meshes.Values) RL.UnloadMesh(entry.Gpu);
        foreach (var program in _programs.Values.Distinct()) program.Unload();
        _textures.Clear();
        _targets.Clear();
        _meshes.Clear();
        _programs.Clear();
    }

    private Raylib_cs.Texture2D Upload(Tarn.Engine.Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.version)
        {
            if (entry.Sampler != texture.samplerVersion) _textures[texture] = entry with { Sampler = ApplySampler(entry.Gpu, texture) };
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
        _textures[texture] = (gpu, texture.version, sameSize ? entry.Sampler : ApplySampler(gpu, texture));
        return gpu;
    }

    // Glyph atlases change a few rows at a time: upload that band rather than the whole page.
    private static void UpdateChangedRows(Raylib_cs.Texture2D gpu, Tarn.Engine.Texture2D texture, byte* pixels)
    {
        var (first, count) = texture.TakeChangedRows();
        if (count == 0 || count == texture.height)
        {
            RL.UpdateTexture(gpu, pixels);
            return;
        }
        var band = new Rectangle(0, first, texture.width, count);
        RL.UpdateTextureRec(gpu, band, pixels + (long)first * texture.width * 4);
    }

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

    private static Raylib_cs.Mesh Build(Mesh mesh)
    {
        int n = mesh.vertexCount;
        var gpu = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = mesh.triangles.Length / 3 };
        gpu.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        gpu.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (mesh.colors.Length == n) gpu.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        gpu.Indices = (ushort*)RL.MemAlloc((uint)(mesh.triangles.Length * sizeof(ushort)));
        Fill(gpu, mesh, n, mesh.triangles.Length);
        return gpu;
    }

    /// <summary>Copies the first vertices and indices of the mesh into the GPU copy's own arrays.</summary>
    private static void Fill(in Raylib_cs.Mesh gpu, Mesh mesh, int vertexCount, int indexCount)
    {
        var vertices = mesh.vertices;
        for (int i = 0; i < vertexCount; i++)
        {
            var v = vertices[i];
            gpu.Vertices[i * 3] = v.X;
            gpu.Vertices[i * 3 + 1] = v.Y;
            gpu.Vertices[i * 3 + 2] = v.Z;
        }
        var uv = mesh.uv;
        bool hasUv = uv.Length == vertices.Length;
        for (int i = 0; i < vertexCount; i++)
        {
            var t = hasUv ? uv[i] : Vector2.Zero;
            gpu.TexCoords[i * 2] = t.X;
            gpu.TexCoords[i * 2 + 1] = t.Y;
        }
        if (gpu.Colors != null)
        {
            var colors = mesh.colors;
            for (int i = 0; i < vertexCount; i++)
            {
                var c = colors[i];
                gpu.Colors[i * 4] = c.R8();
                gpu.Colors[i * 4 + 1] = c.G8();
                gpu.Colors[i * 4 + 2] = c.B8();
                gpu.Colors[i * 4 + 3] = c.A8();
            }
        }
        var triangles = mesh.triangles;
        for (int i = 0; i < indexCount; i++) gpu.Indices[i] = (ushort)triangles[i];
    }

    private GpuProgram CompileFallback()
    {
        var pass = Shader.Find("Unlit/Texture")!.subShaders[0];
        var shader = RL.LoadShaderFromMemory(pass.vertexSource, pass.fragmentSource);
        return new GpuProgram(shader);
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) Debug.LogError(message);
    }
}
