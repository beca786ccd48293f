// The engine's rendering model: cameras, renderers, materials, shaders with tags and replacement, textures with
// a temporary render-texture pool, meshes, the 2D layer and dynamic fonts. The pipeline turns the scenes into
// ordered draw lists; a graphics backend (the Raylib window, or NullGraphics headless) draws or records them.
// It relies only on the object model (scenes, transforms, layers) and the host's frame loop.
using System.Numerics;

namespace Tarn.Engine;

/// <summary>Builds each frame's draw lists: cameras by depth, and for each camera its visible draws in drawing order.</summary>
public static class RenderPipeline
{
    private static readonly List<Camera> s_cameras = new();
    private static readonly List<Renderer> s_renderers = new();
    private static readonly List<Light> s_lights = new();
    private static readonly List<Canvas> s_canvases = new();
    private static readonly Comparison<Camera> s_cameraOrder = static (a, b) => a.depth.CompareTo(b.depth);
    private static readonly Comparison<Canvas> s_canvasOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);
    private static readonly Comparison<DrawCommand> s_drawOrder = CompareDraws;
    private static readonly int s_lightDirectionId = Shader.PropertyToID("_LightDirection");
    private static readonly int s_lightColorId = Shader.PropertyToID("_LightColor");
    private static readonly int s_ambientColorId = Shader.PropertyToID("_AmbientColor");
    private static int s_skinningStamp;

    /// <summary>Fills <paramref name="into"/> with this frame's passes and 2D layer, and trims the temporary texture pool.</summary>
    public static void BuildFrame(EngineHost host, FrameDrawList into)
    {
        into.Clear();
        into.frame = Time.frameCount;
        Collect(host, s_cameras, s_renderers, s_lights, s_canvases);
        foreach (var renderer in s_renderers) renderer.isVisible = false;
        SetLightGlobals(s_lights);
        s_skinningStamp++;
        SortStable(s_cameras, s_cameraOrder);
        foreach (var camera in s_cameras) into.passes.Add(FillPass(into.RentPass(), camera, s_renderers));
        SubmitCanvases(s_canvases);
        into.TakeOverlay();
        RenderTexturePool.shared.Trim(Time.frameCount);
    }

    /// <summary>The pass of one camera over the given renderers.</summary>
    public static CameraPass BuildPass(Camera camera, IReadOnlyList<Renderer> renderers)
    {
        s_skinningStamp++;
        return FillPass(new CameraPass(), camera, renderers);
    }

    /// <summary>The enabled cameras on active objects, in scene order.</summary>
    public static List<Camera> CollectCameras(EngineHost host)
    {
        var cameras = new List<Camera>();
        Collect(host, cameras, new List<Renderer>(), new List<Light>(), canvases: null);
        return cameras;
    }

    /// <summary>The enabled renderers on active objects, in scene order.</summary>
    public static List<Renderer> CollectRenderers(EngineHost host)
    {
        var renderers = new List<Renderer>();
        Collect(host, new List<Camera>(), renderers, new List<Light>(), canvases: null);
        return renderers;
    }

    /// <summary>
    /// The sub-shader that draws a material under a camera: its shader's first, or the camera's replacement chosen
    /// by tag; null when the replacement has no sub-shader for it.
    /// </summary>
    public static SubShader? ResolvePass(Material material, Camera camera) =>
        camera.replacementShader is { isDestroyed: false } replacement
            ? replacement.FindReplacement(material.shader, camera.replacementTag)
            : material.shader.subShaders[0];

    private static CameraPass FillPass(CameraPass pass, Camera camera, IReadOnlyList<Renderer> renderers)
    {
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
        int order = 0;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if ((camera.cullingMask & (1 << (renderer.gameObject.layer & 31))) == 0) continue;
            if (!renderer.TryGetDraw(camera, out var mesh, out var world)) continue;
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
        pass.draws.Sort(s_drawOrder);
        return pass;
    }

    /// <summary>Clears what a previous host left in the process-wide rendering state.</summary>
    internal static void ResetServices()
    {
        Shader.ResetGlobals();
        Material.ResetDefault();
        RenderSettings.Reset();
        RenderTexturePool.Reset();
        Graphics2D.Reset();
    }

    private static int CompareDraws(DrawCommand a, DrawCommand b)
    {
        int byQueue = a.queue.CompareTo(b.queue);
        if (byQueue != 0) return byQueue;
        if (RenderQueue.IsTransparent(a.queue))
        {
            int bySorting = a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
            if (bySorting != 0) return bySorting;
            int backToFront = b.distance.CompareTo(a.distance);
            if (backToFront != 0) return backToFront;
        }
        else
        {
            int frontToBack = a.distance.CompareTo(b.distance);
            if (frontToBack != 0) return frontToBack;
        }
        return a.order.CompareTo(b.order);
    }

    // Insertion sort: stable (List.Sort is not), and camera and canvas counts are tiny.
    private static void SortStable<T>(List<T> items, Comparison<T> order)
    {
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
    }

    private static void SubmitCanvases(List<Canvas> canvases)
    {
        SortStable(canvases, s_canvasOrder);
        foreach (var canvas in canvases) canvas.Submit();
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

    private static void Collect(EngineHost host, List<Camera> cameras, List<Renderer> renderers, List<Light> lights, List<Canvas>? canvases)
    {
        cameras.Clear();
        renderers.Clear();
        lights.Clear();
        canvases?.Clear();
        // Indexed loops: enumerating the read-only list views would box an enumerator per list per frame.
        var loaded = host.scenes.loaded;
        for (int i = 0; i < loaded.Count; i++) VisitRoots(loaded[i], cameras, renderers, lights, canvases);
        VisitRoots(host.scenes.persistent, cameras, renderers, lights, canvases);
    }

    private static void VisitRoots(Scene scene, List<Camera> cameras, List<Renderer> renderers, List<Light> lights, List<Canvas>? canvases)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], cameras, renderers, lights, canvases);
    }

    private static void Visit(GameObject go, List<Camera> cameras, List<Renderer> renderers, List<Light> lights, List<Canvas>? canvases)
    {
        if (!go.activeSelf || go.isDestroyed) return;
        var components = go.components;
        for (int i = 1; i < components.Count; i++)
        {
            var c = components[i];
            if (c.isDestroyed) continue;
            if (c is Renderer { enabled: true } r) renderers.Add(r);
            else if (c is Camera { enabled: true } cam) cameras.Add(cam);
            else if (c is Light { enabled: true } light) lights.Add(light);
            else if (c is Canvas { enabled: true } canvas) canvases?.Add(canvas);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, cameras, renderers, lights, canvases);
    }
}
