// The engine's rendering model: cameras, renderers, materials, shaders with tags and replacement, textures with
// a temporary render-texture pool, meshes, the 2D layer and dynamic fonts. The pipeline turns the scenes into
// ordered draw lists; a graphics backend (the Raylib window, or NullGraphics headless) draws or records them.
// It relies only on the object model (scenes, transforms, layers) and the host's frame loop.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarn.Engine;

/// <summary>Builds each frame's draw lists: cameras by depth, and for each camera the draws whose bounds meet its view, in drawing order.</summary>
public static class RenderPipeline
{
    private static readonly List<Camera> s_camerasByDepth = new();
    private static readonly List<Canvas> s_canvasesByOrder = new();
    private static readonly CameraPass s_immediatePass = new();
    private static readonly Comparison<Camera> s_cameraOrder = static (a, b) => a.depth.CompareTo(b.depth);
    private static readonly Comparison<Canvas> s_canvasOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);
    private static readonly List<DrawOrder> s_drawOrder = new();
    private static readonly int s_lightDirectionId = Shader.PropertyToID("_LightDirection");
    private static readonly int s_lightColorId = Shader.PropertyToID("_LightColor");
    private static readonly int s_ambientColorId = Shader.PropertyToID("_AmbientColor");
    private static int s_skinningStamp;

    /// <summary>Fills <paramref name="into"/> with this frame's passes and 2D layer, and trims the temporary texture pool.</summary>
    public static void BuildFrame(EngineHost host, FrameDrawList into)
    {
        into.Clear();
        into.frame = Time.frameCount;
        var scene = host.scenes.contents.Refresh();
        var renderers = scene.renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].isVisible = false;
        SetLightGlobals(scene.lights);
        s_skinningStamp++;
        // The contents stay in scene order for the next frame; the sorts work on copies.
        var cameras = SortedCopy(scene.cameras, s_camerasByDepth, s_cameraOrder);
        for (int i = 0; i < cameras.Count; i++) into.passes.Add(FillPass(into.RentPass(), cameras[i], scene));
        var canvases = SortedCopy(scene.canvases, s_canvasesByOrder, s_canvasOrder);
        for (int i = 0; i < canvases.Count; i++) canvases[i].Submit();
        into.TakeOverlay();
        RenderTexturePool.shared.Trim(Time.frameCount);
    }

    /// <summary>
    /// The pass of one camera over the scenes as they are now (<see cref="Camera.Render"/>). The pass is the same
    /// object at every call: a backend draws it, or copies what it keeps, before it returns.
    /// </summary>
    internal static CameraPass BuildImmediatePass(EngineHost host, Camera camera)
    {
        var scene = host.scenes.contents.Refresh();
        s_skinningStamp++;
        s_immediatePass.draws.Clear();
        return FillPass(s_immediatePass, camera, scene);
    }

    /// <summary>The enabled cameras on active objects, in scene order (a list the pipeline keeps: read, do not change).</summary>
    internal static List<Camera> Cameras(EngineHost host) => host.scenes.contents.Refresh().cameras;

    /// <summary>A new list of the enabled renderers on active objects, in scene order.</summary>
    public static List<Renderer> CollectRenderers(EngineHost host) => new(host.scenes.contents.Refresh().renderers);

    /// <summary>
    /// The sub-shader that draws a material under a camera: its shader's first, or the camera's replacement chosen
    /// by tag; null when the replacement has no sub-shader for it.
    /// </summary>
    public static SubShader? ResolvePass(Material material, Camera camera) =>
        camera.replacementShader is { isDestroyed: false } replacement
            ? replacement.FindReplacement(material.shader, camera.replacementTag)
            : material.shader.subShaders[0];

    private static CameraPass FillPass(CameraPass pass, Camera camera, SceneContents scene)
    {
        var renderers = scene.renderers;
        var target = camera.targetTexture is { isDestroyed: false } t ? t : null;
        pass.camera = camera;
        pass.target = target;
        pass.clearFlags = camera.clearFlags;
        pass.backgroundColor = camera.backgroundColor;
        pass.viewport = camera.pixelRect;
        pass.view = camera.worldToCameraMatrix;
        pass.projection = camera.projectionMatrix;
        target?.Create();

        var cameraPosition = camera.transform.position;
        var cameraForward = camera.transform.forward;
        var worldToClip = pass.view * pass.projection;
        int order = 0;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if ((camera.cullingMask & (1 << (renderer.gameObject.layer & 31))) == 0) continue;
            if (!renderer.TryGetDraw(camera, out var mesh, out var world)) continue;
            if (!Touches(worldToClip, mesh.bounds, world)) continue;
            var center = Vector3.Transform(mesh.bounds.center, world);
            float distance = camera.orthographic ? Vector3.Dot(center - cameraPosition, cameraForward) : Vector3.DistanceSquared(center, cameraPosition);
            var materials = renderer.materialList;
            for (int slot = 0; slot < materials.Count; slot++)
            {
                var material = materials[slot] ?? Material.defaultMaterial;
                int subMesh = Math.Min(slot, mesh.subMeshCount - 1);
                if (material.isDestroyed || mesh.GetTriangles(subMesh).Length == 0) continue;
                var sub = ResolvePass(material, camera);
                if (sub is null) continue;
                pass.draws.Add(new DrawCommand(renderer, mesh, subMesh, material, sub, material.renderQueue, distance, world, order++));
                renderer.isVisible = true;
            }
            if (renderer.isVisible && renderer is SkinnedMeshRenderer skinned) skinned.UpdateJoints(s_skinningStamp);
        }
        AddProjections(pass, scene.projectors, ref order);
        SortDraws(pass.draws);
        return pass;
    }

    // A projector draws each receiver of the pass that its frustum touches once more, with its own material. A pass
    // with a replacement shader is a special view (depth, shadow casters) and takes no projections; nor does a pass
    // into a texture the projector's material samples, which would read what it draws.
    private static void AddProjections(CameraPass pass, List<Projector> projectors, ref int order)
    {
        if (projectors.Count == 0 || pass.camera.replacementShader is { isDestroyed: false }) return;
        int receivers = pass.draws.Count;
        foreach (var projector in projectors)
        {
            if (projector.material is not { isDestroyed: false } material) continue;
            if (pass.target is { } target && material.properties.Holds(target)) continue;
            var toClip = projector.worldToClipMatrix;
            var sub = material.shader.subShaders[0];
            for (int i = 0; i < receivers; i++)
            {
                var receiver = pass.draws[i];
                if ((projector.ignoreLayers & (1 << (receiver.renderer.gameObject.layer & 31))) != 0) continue;
                if (!Touches(toClip, receiver.mesh.bounds, receiver.localToWorld)) continue;
                // Never in a queue before the receiver's own, so a transparent receiver is drawn before its projection too.
                int queue = Math.Max(material.renderQueue, receiver.queue);
                pass.draws.Add(receiver with { material = material, pass = sub, queue = queue, order = order++, projector = projector });
            }
        }
    }

    // True unless every corner of the bounds lies outside the same plane of the clip volume.
    private static bool Touches(in Matrix4x4 worldToClip, (Vector3 center, Vector3 extents) bounds, in Matrix4x4 localToWorld)
    {
        var toClip = localToWorld * worldToClip;
        int outsideAll = 0b111111;
        for (int corner = 0; corner < 8; corner++)
        {
            var offset = new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1) * bounds.extents;
            var p = Vector4.Transform(new Vector4(bounds.center + offset, 1f), toClip);
            int outside = (p.X < -p.W ? 1 : 0) | (p.X > p.W ? 2 : 0) | (p.Y < -p.W ? 4 : 0) | (p.Y > p.W ? 8 : 0) | (p.Z < -p.W ? 16 : 0) | (p.Z > p.W ? 32 : 0);
            outsideAll &= outside;
            if (outsideAll == 0) return true;
        }
        return false;
    }

    /// <summary>Clears what a previous host left in the process-wide rendering state.</summary>
    internal static void ResetServices()
    {
        s_camerasByDepth.Clear();
        s_canvasesByOrder.Clear();
        s_immediatePass.draws.Clear();
        Shader.ResetGlobals();
        Material.ResetDefault();
        RenderSettings.Reset();
        RenderTexturePool.Reset();
        Graphics2D.Reset();
    }

    private static void SortDraws(List<DrawCommand> draws)
    {
        s_drawOrder.Clear();
        for (int i = 0; i < draws.Count; i++) s_drawOrder.Add(new DrawOrder(draws[i]));
        CollectionsMarshal.AsSpan(s_drawOrder).Sort(CollectionsMarshal.AsSpan(draws));
    }

    // Insertion sort: stable (List.Sort is not), and camera and canvas counts are tiny.
    private static List<T> SortedCopy<T>(List<T> source, List<T> items, Comparison<T> order)
    {
        items.Clear();
        items.AddRange(source);
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && order(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
        return items;
    }

    // The first enabled light of the frame shines; without one, lit shaders see the ambient light only.
    private static void SetLightGlobals(List<Light> lights)
    {
        var globals = Shader.globals;
        var ambient = RenderSettings.ambientLight;
        globals.Set(s_ambientColorId, ShaderValue.Of(new Vector4(ambient.r, ambient.g, ambient.b, ambient.a)));
        if (lights.Count == 0)
        {
            globals.Set(s_lightDirectionId, ShaderValue.Of(new Vector4(0, 1, 0, 0)));
            globals.Set(s_lightColorId, ShaderValue.Of(Vector4.Zero));
            return;
        }
        var light = lights[0];
        var c = light.color;
        globals.Set(s_lightDirectionId, ShaderValue.Of(new Vector4(-light.transform.forward, 0)));
        globals.Set(s_lightColorId, ShaderValue.Of(new Vector4(c.r, c.g, c.b, 1) * light.intensity));
    }
}
