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
    private static readonly Comparison<DrawCommand> s_drawOrder = CompareDraws;

    /// <summary>Fills <paramref name="into"/> with this frame's passes and 2D layer, and trims the temporary texture pool.</summary>
    public static void BuildFrame(EngineHost host, FrameDrawList into)
    {
        into.Clear();
        into.frame = Time.frameCount;
        Collect(host, s_cameras, s_renderers);
        foreach (var renderer in s_renderers) renderer.isVisible = false;
        SortCamerasByDepth(s_cameras);
        foreach (var camera in s_cameras) into.passes.Add(FillPass(into.RentPass(), camera, s_renderers));
        into.TakeOverlay();
        RenderTexturePool.shared.Trim(Time.frameCount);
    }

    /// <summary>The pass of one camera over the given renderers.</summary>
    public static CameraPass BuildPass(Camera camera, IReadOnlyList<Renderer> renderers) => FillPass(new CameraPass(), camera, renderers);

    /// <summary>The enabled cameras on active objects, in scene order.</summary>
    public static List<Camera> CollectCameras(EngineHost host)
    {
        var cameras = new List<Camera>();
        Collect(host, cameras, new List<Renderer>());
        return cameras;
    }

    /// <summary>The enabled renderers on active objects, in scene order.</summary>
    public static List<Renderer> CollectRenderers(EngineHost host)
    {
        var renderers = new List<Renderer>();
        Collect(host, new List<Camera>(), renderers);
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
        foreach (var renderer in renderers)
        {
            if ((camera.cullingMask & (1 << (renderer.gameObject.layer & 31))) == 0) continue;
            if (!renderer.TryGetDraw(camera, out var mesh, out var world)) continue;
            var center = Vector3.Transform(mesh.bounds.center, world);
            float distance = camera.orthographic ? Vector3.Dot(center - cameraPosition, cameraForward) : Vector3.DistanceSquared(center, cameraPosition);
            foreach (var material in renderer.materialList)
            {
                if (material is null || material.isDestroyed) continue;
                var sub = ResolvePass(material, camera);
                if (sub is null) continue;
                pass.draws.Add(new DrawCommand(renderer, mesh, material, sub, material.renderQueue, distance, world, order++));
                renderer.isVisible = true;
            }
        }
        pass.draws.Sort(s_drawOrder);
        return pass;
    }

    /// <summary>Clears what a previous host left in the process-wide rendering state.</summary>
    internal static void ResetServices()
    {
        Shader.ResetGlobals();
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

    // Insertion sort: stable, and camera counts are tiny.
    private static void SortCamerasByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var item = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].depth > item.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = item;
        }
    }

    private static void Collect(EngineHost host, List<Camera> cameras, List<Renderer> renderers)
    {
        cameras.Clear();
        renderers.Clear();
        foreach (var scene in host.scenes.loaded)
            foreach (var root in scene.roots) Visit(root, cameras, renderers);
        foreach (var root in host.scenes.persistent.roots) Visit(root, cameras, renderers);
    }

    private static void Visit(GameObject go, List<Camera> cameras, List<Renderer> renderers)
    {
        if (!go.activeSelf || go.isDestroyed) return;
        var components = go.components;
        for (int i = 1; i < components.Count; i++)
        {
            var c = components[i];
            if (c.isDestroyed) continue;
            if (c is Renderer { enabled: true } r) renderers.Add(r);
            else if (c is Camera { enabled: true } cam) cameras.Add(cam);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, cameras, renderers);
    }
}
