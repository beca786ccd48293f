using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Draws the live particles of the <see cref="ParticleSystem"/> on the same object as camera-facing quads: one
/// world-space mesh per camera, rebuilt once per frame and drawn as one draw, sorted with the transparent queue.
/// Without a material of its own choosing it uses one it makes from <see cref="texture"/> and <see cref="blendMode"/>.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>The image on every quad; none draws plain quads in the particles' colours.</summary>
    public Texture2D? texture;

    public ParticleBlendMode blendMode = ParticleBlendMode.Additive;

    private readonly List<CameraMesh> _meshes = new(1);
    private Material? _ownMaterial;
    private ParticleSystem? _system;
    private Mesh? _lastBuilt;

    /// <summary>The mesh built for the camera that drew most recently, or null.</summary>
    public override Mesh? GetMesh() => _lastBuilt;

    internal override bool TryGetDraw(Camera camera, out Mesh mesh, out Matrix4x4 localToWorld)
    {
        mesh = null!;
        localToWorld = Matrix4x4.Identity;
        _system ??= GetComponent<ParticleSystem>();
        if (_system is null || _system.isDestroyed || _system.particleCount == 0) return false;
        UseOwnMaterialUnlessReplaced();
        var entry = MeshFor(camera);
        if (entry.frame != Time.frameCount || entry.version != _system.version) Build(entry, camera, _system);
        mesh = entry.mesh;
        _lastBuilt = mesh;
        return true;
    }

    private void UseOwnMaterialUnlessReplaced()
    {
        var shared = sharedMaterial;
        if (shared is not null && shared != _ownMaterial) return;
        var shader = Shader.Find(blendMode == ParticleBlendMode.Alpha ? BuiltinShaders.ParticlesAlpha : BuiltinShaders.ParticlesAdditive)!;
        if (_ownMaterial is null || _ownMaterial.shader != shader)
        {
            _ownMaterial = new Material(shader) { name = name + " (Particles)" };
            sharedMaterial = _ownMaterial;
        }
        if (_ownMaterial.mainTexture != texture) _ownMaterial.mainTexture = texture;
    }

    // The meshes are this renderer's own: they go with it, and with the camera they were built for, so that their
    // GPU copies are freed too.
    internal override void TearDownAsPartOfObject(bool objectWasActive)
    {
        foreach (var entry in _meshes) DestroyImmediate(entry.mesh);
        _meshes.Clear();
        base.TearDownAsPartOfObject(objectWasActive);
    }

    private CameraMesh MeshFor(Camera camera)
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].camera == camera) return _meshes[i];
            if (!_meshes[i].camera.isDestroyed) continue;
            DestroyImmediate(_meshes[i].mesh);
            _meshes.RemoveAt(i);
        }
        var added = new CameraMesh(camera);
        _meshes.Add(added);
        return added;
    }

    // Each quad faces the camera's view plane: its sides run along the camera's right and up axes, turned by the
    // particle's rotation, so every particle looks the same wherever it is on the screen.
    private void Build(CameraMesh entry, Camera camera, ParticleSystem system)
    {
        var particles = system.liveParticles;
        entry.EnsureQuads(particles.Length);
        var vertices = entry.mesh.vertices;
        var colors = entry.mesh.colors;
        var right = camera.transform.right;
        var up = camera.transform.up;
        bool local = system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = system.transform.localToWorldMatrix;
        var scale = system.transform.lossyScale;
        float sizeScale = (MathF.Abs(scale.X) + MathF.Abs(scale.Y) + MathF.Abs(scale.Z)) / 3f;
        var sizeCurve = system.sizeOverLifetime;
        var tint = system.colorOverLifetime;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float life = p.age / p.lifetime;
            float half = p.startSize * sizeScale * 0.5f * (sizeCurve.enabled ? sizeCurve.size.Evaluate(life, p.random) : 1f);
            var centre = local ? Vector3.Transform(p.position, toWorld) : p.position;
            Vector3 across, along;
            if (p.rotation == 0f)
            {
                across = right * half;
                along = up * half;
            }
            else
            {
                var (sin, cos) = MathF.SinCos(p.rotation);
                across = (right * cos + up * sin) * half;
                along = (up * cos - right * sin) * half;
            }
            int v = i * 4;
            vertices[v] = centre - across - along;
            vertices[v + 1] = centre - across + along;
            vertices[v + 2] = centre + across + along;
            vertices[v + 3] = centre + across - along;
            var color = tint.enabled ? (Color)((Vector4)p.startColor * (Vector4)tint.color.Evaluate(life)) : p.startColor;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = color;
            var reach = new Vector3(half * 1.4143f);
            min = Vector3.Min(min, centre - reach);
            max = Vector3.Max(max, centre + reach);
        }
        entry.mesh.SetUsedRange(particles.Length * 4, particles.Length * 6);
        entry.mesh.bounds = ((min + max) * 0.5f, (max - min) * 0.5f);
        entry.frame = Time.frameCount;
        entry.version = system.version;
    }

    /// <summary>One camera's mesh: arrays with room for a number of quads, whose texture coordinates and indices never change.</summary>
    private sealed class CameraMesh
    {
        public CameraMesh(Camera camera)
        {
            this.camera = camera;
            mesh = new Mesh { name = "Particles" };
            mesh.MarkDynamic();
        }

        public Camera camera { get; }

        public Mesh mesh { get; }

        public int frame { get; set; } = -1;

        public int version { get; set; } = -1;

        public void EnsureQuads(int quads)
        {
            int room = mesh.vertexCount / 4;
            if (quads <= room) return;
            int grown = Math.Min(ParticleSystem.MostParticles, Math.Max(quads, Math.Max(16, room * 2)));
            var uv = new Vector2[grown * 4];
            var triangles = new int[grown * 6];
            for (int q = 0; q < grown; q++)
            {
                int v = q * 4, t = q * 6;
                uv[v] = new Vector2(0, 0);
                uv[v + 1] = new Vector2(0, 1);
                uv[v + 2] = new Vector2(1, 1);
                uv[v + 3] = new Vector2(1, 0);
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
            }
            mesh.vertices = new Vector3[grown * 4];
            mesh.colors = new Color[grown * 4];
            mesh.uv = uv;
            mesh.triangles = triangles;
        }
    }
}
