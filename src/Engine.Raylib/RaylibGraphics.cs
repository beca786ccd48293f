/*
 * Turns the draw lists that RenderPipeline builds into raylib and rlgl calls. RenderFrame runs the
 * camera passes first, then the overlay, then the screenshots. DrawPass prepares the target and
 * hands its draws to DrawAll, which sends each run either to TryDrawBatch or to DrawOne. Both of
 * those fill _resolved through ResolveValues, and only then may CullOf and BindValues read it;
 * BindValues moves the values into the shared _material that the draw call uses. GL state is
 * global, so each pass ends with RestoreDefaults, and rlgl's queued vertices are flushed before
 * the framebuffer or the clip changes.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Draws the engine's frames in the window: each camera pass into its target with its clear, matrices, render
/// state and materials, then the 2D layer as one batch, then any screenshot asked for.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphicsBackend, IDisposable
{
    // Texture units a material may use: raylib binds units 7, 8 and 9 as cube maps.
    private static readonly int[] s_textureSlots = [0, 1, 2, 3, 4, 5, 6, 10, 11];
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int s_objectToWorldId = Shader.PropertyToID("_ObjectToWorld");
    private static readonly int s_cullId = Shader.PropertyToID("_Cull");
    private static readonly int s_projectorMatrixId = Shader.PropertyToID("_ProjectorMatrix");

    // Meshes up to this size are merged into one draw with their neighbours of the same material.
    private const int BatchMeshVertices = 64;

    private readonly RaylibWindow _window;
    private readonly GpuResources _gpu = new();
    private readonly FrameDrawList _frame = new();
    /// <summary>
    /// Shader values by property id for the draw being prepared. ResolveValues refills it from
    /// scratch, so its content belongs to one draw or one batch.
    /// </summary>
    private readonly Dictionary<int, ShaderValue> _resolved = new();
    private readonly MeshBatch _batch = new();
    private readonly List<string> _screenshots = new();
    /// <summary>
    /// Unmanaged room for MaxJoints matrices, shared by the skinned draws: SetJoints overwrites it,
    /// so a mesh pointing at it must be drawn before the next call.
    /// </summary>
    private readonly Matrix4x4* _joints;
    /// <summary>
    /// One raylib material reused by the mesh draws; BindValues replaces its shader and textures
    /// before each of them.
    /// </summary>
    private Raylib_cs.Material _material;
    private bool _disposed;

    internal RaylibGraphics(RaylibWindow window)
    {
        _window = window;
        _material = RL.LoadMaterialDefault();
        _joints = (Matrix4x4*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(SkinningVariant.MaxJoints * sizeof(Matrix4x4)));
    }

    /// <summary>The draw lists of the last frame (reused from frame to frame).</summary>
    public FrameDrawList lastFrame => _frame;

    /// <summary>Draw calls issued for meshes in the last frame.</summary>
    public int lastFrameDrawCalls { get; private set; }

    /// <summary>How many textures have a GPU copy.</summary>
    internal int gpuTextureCount => _gpu.textureCount;

    public void RenderFrame(EngineHost host)
    {
        RenderPipeline.BuildFrame(host, _frame);
        lastFrameDrawCalls = 0;
        // A pending screenshot forces a real frame even when there is nothing to draw, because it
        // is read from what this frame puts on the screen.
        if (DrawsNothing() && _screenshots.Count == 0)
        {
            HoldLastScreen(host);
            return;
        }
        // Everything up to EndDrawing goes to the back buffer. Screenshots are read before
        // EndDrawing swaps the buffers, so they show this frame with its overlay.
        RL.BeginDrawing();
        foreach (var pass in _frame.passes) DrawPass(pass);
        DrawOverlay(_frame.overlay);
        WritePendingScreenshots();
        RL.EndDrawing();
        _gpu.Sweep();
        _window.AfterFrame(host);
    }

    /// <summary>
    /// Draws one pass at once, without building a frame or presenting it. Its draws add to
    /// lastFrameDrawCalls, which RenderFrame sets back to zero.
    /// </summary>
    public void RenderCamera(CameraPass pass) => DrawPass(pass);

    // A frame with no mesh and no 2D element (before the first scene, or while a new scene's first screen loads) would
    // show a bare clear colour: the window keeps the last screen (or the splash) up instead and only reads its events.
    private void HoldLastScreen(EngineHost host)
    {
        // EndDrawing normally polls the events; with no drawing, this call keeps the window
        // responsive and the input current.
        RL.PollInputEvents();
        _gpu.Sweep();
        _window.AfterFrame(host);
    }

    /// <summary>
    /// A pass that would only clear its target counts as nothing; one mesh draw or one overlay
    /// command is enough to make a frame.
    /// </summary>
    private bool DrawsNothing()
    {
        if (_frame.overlay.Count > 0) return false;
        foreach (var pass in _frame.passes)
            if (pass.draws.Count > 0) return false;
        return true;
    }

    /// <summary>
    /// Only queues the path. The file is written near the end of the next RenderFrame, and paths
    /// queued together share one captured image.
    /// </summary>
    public void CaptureScreenshot(string path) => _screenshots.Add(path);

    public void Dispose()
    {
        // A second call must stop here, or the joint memory would be freed twice.
        if (_disposed) return;
        _disposed = true;
        _batch.Dispose();
        _gpu.Dispose();
        System.Runtime.InteropServices.NativeMemory.Free(_joints);
    }

    private void DrawPass(CameraPass pass)
    {
        // Vertices still queued in rlgl belong to the framebuffer bound so far, so they are
        // flushed before it changes.
        Rlgl.DrawRenderBatchActive();
        var target = pass.target is null ? null : _gpu.TargetOf(pass.target);
        if (pass.target is not null && target is null) return;
        if (target is null) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(target.drawFramebuffer);
        var vp = pass.viewport;
        // The size is cut to whole pixels and kept at 1 or more: a width of 0.4 becomes 0, then 1.
        int x = (int)vp.x, y = (int)vp.y, w = Math.Max(1, (int)vp.width), h = Math.Max(1, (int)vp.height);
        Rlgl.Viewport(x, y, w, h);
        // GL's clear ignores the viewport but obeys the scissor, so the scissor is what keeps this
        // pass's clear inside its own rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Clear(pass);
        // DrawMesh multiplies the matrix it is given by rlgl's current ones. With those at
        // identity, the full object-to-clip matrix passed by the draws arrives unchanged.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        DrawAll(pass.draws, pass.view * pass.projection);
        // The last draw's values would otherwise keep its textures alive until the next draw.
        _resolved.Clear();
        RestoreDefaults();
        if (target is null) return;
        // The target is resolved only after queued vertices have reached it and it is no longer
        // bound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        target.Resolve();
    }

    private static void Clear(CameraPass pass)
    {
        // Skybox clears to the background colour just as SolidColor does, and Depth leaves the
        // colour alone. Other flags clear nothing, so the pass draws over what is there.
        switch (pass.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var c = pass.backgroundColor;
                Rlgl.ClearColor(c.R8(), c.G8(), c.B8(), c.A8());
                // GL skips the depth buffer in a clear while depth writes are masked off, so the
                // mask is turned on first.
                Rlgl.EnableDepthMask();
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.EnableDepthMask();
                GlNative.ClearDepth();
                break;
        }
    }

    // Runs of small meshes with the same material go through one batched draw; everything else draws alone.
    private void DrawAll(List<DrawCommand> draws, in Matrix4x4 viewProjection)
    {
        // The list's order is kept, and only neighbours are merged. With small meshes of materials
        // A, A, B, the first run is 0 to 2 and is batched; the second is 2 to 3 and, being a
        // single draw, goes to DrawOne. A run that TryDrawBatch refuses is also drawn one by one.
        int i = 0;
        while (i < draws.Count)
        {
            int end = i + 1;
            if (IsBatchable(draws[i]))
                while (end < draws.Count && SameBatch(draws[i], draws[end])) end++;
            if (end - i < 2 || !TryDrawBatch(draws, i, end, viewProjection))
                for (int j = i; j < end; j++) DrawOne(draws[j], viewProjection);
            i = end;
        }
    }

    /// <summary>
    /// A batch has one set of values and one matrix for its whole run, so a draw with joints,
    /// property overrides or a projector of its own must stay out. The single sub-mesh is needed
    /// because the batch copies a mesh's triangles as a whole.
    /// </summary>
    private static bool IsBatchable(in DrawCommand draw) =>
        draw.mesh.vertexCount <= BatchMeshVertices && draw.mesh.subMeshCount == 1 && draw.skinned is null && draw.renderer.propertyOverrides is null && draw.projector is null;

    /// <summary>
    /// Tests only the next draw for size and kind; the caller has already tested the first.
    /// </summary>
    private static bool SameBatch(in DrawCommand first, in DrawCommand next) =>
        ReferenceEquals(first.material, next.material) && ReferenceEquals(first.pass, next.pass) && IsBatchable(next);

    // The meshes go into the batch in world space, so a program that reads the object's matrix draws them one by one.
    private bool TryDrawBatch(List<DrawCommand> draws, int start, int end, in Matrix4x4 viewProjection)
    {
        var first = draws[start];
        var program = _gpu.ProgramOf(first.pass, first.material.shader.name, skinned: false);
        // Refuses before any state is changed, so the caller can fall back to DrawOne.
        if (program.LocationOf(s_objectToWorldId) >= 0) return false;
        // The first draw's values stand for the whole run, which SameBatch and IsBatchable make
        // possible: same material, same pass, no overrides.
        ResolveValues(first);
        ApplyState(first.pass, CullOf(first.pass));
        BindValues(program);
        for (int i = start; i < end; i++)
        {
            var draw = draws[i];
            // A mesh without a GPU form is skipped. When one does not fit, the batch is drawn,
            // which empties it, and the mesh is offered again. By vertices, 256 meshes of 64 fill
            // the 16384.
            if (_gpu.MeshOf(draw.mesh, 0) is null || _batch.TryAppend(draw.mesh, draw.localToWorld)) continue;
            DrawBatch(viewProjection);
            _batch.TryAppend(draw.mesh, draw.localToWorld);
        }
        DrawBatch(viewProjection);
        return true;
    }

    private void DrawBatch(in Matrix4x4 viewProjection)
    {
        // The batch is empty when each mesh of the run was skipped; leaving here keeps the draw
        // count to draws really issued.
        if (_batch.isEmpty) return;
        _batch.Draw(_material, viewProjection);
        lastFrameDrawCalls++;
    }

    private void DrawOne(in DrawCommand draw, in Matrix4x4 viewProjection)
    {
        if (_gpu.MeshOf(draw.mesh, draw.subMesh) is not { } sub) return;
        // A copy of the mesh struct, so the joint pointer and count that SetJoints writes do not
        // stay in the GPU resource.
        var mesh = sub.mesh;
        var localToWorld = draw.localToWorld;
        // Comes before the program and the values: its result picks the skinned or plain program,
        // and it may change the world matrix that both the shader value and the final matrix use.
        bool skinned = SetJoints(draw, sub.rigidBone, ref mesh, ref localToWorld);
        var program = _gpu.ProgramOf(draw.pass, draw.material.shader.name, skinned);
        ResolveValues(draw);
        // Per-draw values go in after ResolveValues, which clears the dictionary.
        _resolved[s_objectToWorldId] = ShaderValue.Of(localToWorld);
        if (draw.projector is { } projector) _resolved[s_projectorMatrixId] = ShaderValue.Of(projector.worldToClipMatrix);
        ApplyState(draw.pass, CullOf(draw.pass));
        BindValues(program);
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transpose after multiplying in row-vector order.
        var mvp = Matrix4x4.Transpose(localToWorld * viewProjection);
        RL.DrawMesh(mesh, _material, mvp);
        lastFrameDrawCalls++;
    }

    // A rigid sub-mesh takes its bone's joint into its world matrix; otherwise raylib uploads the mesh's joint
    // matrices to "boneMatrices" when it draws, where GLSL gets them so that M * v applies them.
    private bool SetJoints(in DrawCommand draw, int rigidBone, ref Raylib_cs.Mesh mesh, ref Matrix4x4 localToWorld)
    {
        // Returns true only when joint matrices were attached to the mesh, which is what calls for
        // the skinned program.
        if (draw.skinned is not { } renderer) return false;
        var joints = renderer.jointMatrices;
        if (rigidBone != GpuSubMesh.NotRigid)
        {
            // The joint is applied first and the object's matrix second. A bone index beyond the
            // joints leaves the object's matrix as it is.
            if (rigidBone < joints.Length) localToWorld = joints[rigidBone] * localToWorld;
            return false;
        }
        if (mesh.BoneIds == null) return false;
        // The shared buffer holds MaxJoints matrices, so this check must stay ahead of the copy
        // below, which would otherwise write past its end.
        if (joints.Length > SkinningVariant.MaxJoints)
        {
            _gpu.ReportOnce($"joints:{renderer.GetInstanceID()}", $"'{renderer.name}' has {joints.Length} bones, more than the {SkinningVariant.MaxJoints} a skinned draw takes; it is drawn in its bind pose.");
            return false;
        }
        for (int i = 0; i < joints.Length; i++) _joints[i] = Matrix4x4.Transpose(joints[i]);
        mesh.BoneMatrices = _joints;
        mesh.BoneCount = joints.Length;
        return true;
    }

    // The material's "_Cull" (0 off, 1 front, 2 back) decides when it sets one; else the pass's own.
    private ShaderCull CullOf(SubShader pass) =>
        _resolved.TryGetValue(s_cullId, out var value) && value.kind == ShaderValueKind.Float ? (ShaderCull)Math.Clamp((int)value.vector.X, 0, 2) : pass.cull;

    private void ResolveValues(in DrawCommand draw)
    {
        // Layers go on from general to specific: globals, shader defaults, the material, then the
        // renderer's overrides. Changing the order changes which layer lies over which.
        _resolved.Clear();
        Shader.globals.OverlayOnto(_resolved);
        (draw.pass.shader ?? draw.material.shader).defaults.OverlayOnto(_resolved);
        draw.material.properties.OverlayOnto(_resolved);
        draw.renderer.propertyOverrides?.properties.OverlayOnto(_resolved);
        // A missing or destroyed main texture becomes white, so a shader that multiplies by it
        // keeps its other colours.
        if (!_resolved.TryGetValue(s_mainTexId, out var main) || main.texture is null || main.texture.isDestroyed)
            _resolved[s_mainTexId] = ShaderValue.Of(Tarn.Engine.Texture2D.whiteTexture);
    }

    private void BindValues(GpuProgram program)
    {
        var shader = program.shader;
        _material.Shader = shader;
        // DrawMesh walks the material's 12 maps and binds those that hold a texture, so the
        // previous draw's textures and sampler locations are wiped first. Locs is a pointer, so
        // writes through this local copy also reach the shader already stored in _material.
        for (int i = 0; i < 12; i++)
        {
            _material.Maps[i].Texture = default;
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = -1;
        }
        // With a location here, DrawMesh would upload the material's own diffuse colour over the
        // value the engine set.
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
        SetUniforms(program);
        int slot = 0;
        foreach (var (id, value) in _resolved)
        {
            int location = program.LocationOf(id);
            // Textures the program does not read take no slot, and those beyond the nine slots are
            // left unbound.
            if (location < 0 || value.kind != ShaderValueKind.Texture || slot >= s_textureSlots.Length) continue;
            // The map index doubles as the texture unit: the seventh texture gets unit 6 and the
            // eighth gets unit 10, past the cube map units.
            int unit = s_textureSlots[slot++];
            _material.Maps[unit].Texture = _gpu.TextureOf(value.texture);
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo + unit] = location;
        }
    }

    private void SetUniforms(GpuProgram program)
    {
        var shader = program.shader;
        foreach (var (id, value) in _resolved)
        {
            int location = program.LocationOf(id);
            if (location < 0) continue;
            // Textures have no case here because BindValues gives them units instead. A float
            // travels in the vector's X.
            switch (value.kind)
            {
                case ShaderValueKind.Float:
                    RL.SetShaderValue(shader, location, value.vector.X, ShaderUniformDataType.Float);
                    break;
                case ShaderValueKind.Vector:
                    RL.SetShaderValue(shader, location, value.vector, ShaderUniformDataType.Vec4);
                    break;
                case ShaderValueKind.Matrix:
                    RL.SetShaderValueMatrix(shader, location, Matrix4x4.Transpose(value.matrix));
                    break;
            }
        }
    }

    // The view's mirror into GL turns the engine's clockwise front faces into GL's back faces (GL's front is
    // counter-clockwise), so leaving out the engine's back faces culls GL's front ones, and the other way round.
    private static void ApplyState(SubShader pass, ShaderCull cull)
    {
        const int glFront = 0, glBack = 1;
        switch (cull)
        {
            case ShaderCull.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case ShaderCull.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(glBack);
                break;
            case ShaderCull.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(glFront);
                break;
        }
        // In GL, turning the depth test off also stops depth writes, so zWrite has an effect only
        // together with zTest.
        if (pass.zTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        if (pass.zWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        switch (pass.blend)
        {
            case ShaderBlend.Off:
                Rlgl.DisableColorBlend();
                break;
            case ShaderBlend.Alpha:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
            case ShaderBlend.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Additive);
                break;
            case ShaderBlend.Multiply:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Multiplied);
                break;
        }
    }

    /// <summary>
    /// The state that rlgl's 2D drawing expects. DrawOverlay calls it again itself, since a frame
    /// may have no pass that has set it.
    /// </summary>
    private static void RestoreDefaults()
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
    }

    private void DrawOverlay(IReadOnlyList<OverlayCommand> overlay)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Bottom is the height and top is 0, so overlay coordinates start at the top left with y
        // going down, one unit per pixel.
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        RestoreDefaults();
        // Null differs from any rectangle, so the first command always applies its clip.
        Rect? clip = null;
        for (int i = 0; i < overlay.Count; i++)
        {
            var command = overlay[i];
            if (clip != command.clip)
            {
                // Queued quads are clipped by the scissor in force when they are flushed, not when
                // they were added, so they go out before it changes.
                Rlgl.DrawRenderBatchActive();
                clip = command.clip;
                ApplyClip(command.clip, height);
            }
            if (command.kind == OverlayCommandKind.Quad) DrawQuad(command);
            else DrawFallbackText(command);
        }
        // The last quads must be flushed while their clip still holds.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private static void ApplyClip(Rect clip, int screenHeight)
    {
        // A clip this wide means no clipping at all.
        if (clip.width >= 1e6f)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // GL measures the scissor from the bottom left, so y is flipped: on a 600 pixel high
        // screen, a clip at y 100 with height 50 starts at 600 - 150 = 450. Negative sizes, which
        // GL rejects, become 0 and hide everything.
        Rlgl.Scissor((int)clip.x, screenHeight - (int)(clip.y + clip.height), Math.Max(0, (int)clip.width), Math.Max(0, (int)clip.height));
    }

    private void DrawQuad(in OverlayCommand command)
    {
        var texture = _gpu.TextureOf(command.texture);
        var r = command.rect;
        var uv = command.uv;
        var c = command.color;
        // Flushes the batch first if four more vertices would not fit, so a quad is never split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R8(), c.G8(), c.B8(), c.A8());
        // Texture v runs upwards while the rectangle's y runs down, so the top edge, yMin, takes
        // uv.yMax. The corners go top left, bottom left, bottom right, top right.
        Rlgl.TexCoord2f(uv.xMin, uv.yMax);
        Rlgl.Vertex2f(r.xMin, r.yMin);
        Rlgl.TexCoord2f(uv.xMin, uv.yMin);
        Rlgl.Vertex2f(r.xMin, r.yMax);
        Rlgl.TexCoord2f(uv.xMax, uv.yMin);
        Rlgl.Vertex2f(r.xMax, r.yMax);
        Rlgl.TexCoord2f(uv.xMax, uv.yMax);
        Rlgl.Vertex2f(r.xMax, r.yMin);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawFallbackText(in OverlayCommand command)
    {
        var c = command.color;
        // Letter spacing is a tenth of the size, so size 20 leaves 2 pixels between letters. Null
        // text draws as empty.
        RL.DrawTextEx(RL.GetFontDefault(), command.text ?? string.Empty, command.rect.position, command.fontSize, command.fontSize / 10f, new Raylib_cs.Color(c.R8(), c.G8(), c.B8(), c.A8()));
    }

    private void WritePendingScreenshots()
    {
        if (_screenshots.Count == 0) return;
        // The image is read from the framebuffer, so anything still queued has to be drawn first.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var path in _screenshots) ScreenshotWriter.Write(path, image);
        }
        finally
        {
            // Runs even when a write throws: the image is unmanaged memory, and a path left in the
            // list would be tried again on the next frame.
            RL.UnloadImage(image);
            _screenshots.Clear();
        }
    }
}
