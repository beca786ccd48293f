/*
 * Checks the joint matrices recorded for a skinned draw by posing a two-bone mesh, running a real
 * frame and skinning single vertices with the result. TwoBones builds the objects once a
 * RenderFixture exists; a test then poses actor, bone or renderer, steps the host and takes the
 * single entry of lastSkinnedDraws. The bounds test steps no frame and asks the renderer directly.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class SkinningTests
{
    // Two bones along +y: "Root" at the origin and "Tip" one unit up. Vertex 0 sits at the root (all Root),
    // vertex 1 two units up (all Tip), vertex 2 one unit up, half and half.
    private static (GameObject Actor, Transform Tip, SkinnedMeshRenderer Renderer) TwoBones()
    {
        var actor = new GameObject("Actor");
        var root = new GameObject("Root").transform;
        root.SetParent(actor.transform, worldPositionStays: false);
        var tip = new GameObject("Tip").transform;
        tip.SetParent(root, worldPositionStays: false);
        tip.localPosition = new Vector3(0, 1, 0);
        // Each bind pose undoes its bone's rest position: Tip rests at (0, 1, 0), so its matrix
        // moves vertex 1 from (0, 2, 0) to (0, 1, 0) in Tip's own space. The bone indices count
        // into both bindposes and the renderer's bones, so those two lists must keep the same
        // order.
        var mesh = new Mesh
        {
            vertices = [Vector3.Zero, new(0, 2, 0), new(0, 1, 0)],
            triangles = [0, 1, 2],
            boneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                new BoneWeight { boneIndex0 = 1, weight0 = 1 },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
            ],
            bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        var body = new GameObject("Body");
        body.transform.SetParent(actor.transform, worldPositionStays: false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = mesh;
        renderer.bones = [root, tip];
        renderer.rootBone = root;
        renderer.sharedMaterial = new Material(Shader.Find("Lit/Diffuse")!);
        return (actor, tip, renderer);
    }

    [Fact]
    public void A_vertex_follows_its_bones_rotation_in_the_recorded_joint_matrices()
    {
        using var f = new RenderFixture();
        f.AddCamera("Camera", new Vector3(5, 1, -10));
        var (actor, tip, _) = TwoBones();
        actor.transform.position = new Vector3(5, 0, 0);

        f.host.Step();
        var bindPose = f.graphics.lastSkinnedDraws.Single();
        Near.Equal(new Vector3(5, 2, 0), bindPose.SkinVertex(1));

        tip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        f.host.Step();
        var bent = f.graphics.lastSkinnedDraws.Single();

        Near.Equal(new Vector3(5, 0, 0), bent.SkinVertex(0));
        // Tip stands at (5, 1, 0) and holds vertex 1 at (0, 1, 0) in its space. A quarter turn
        // about z makes that (-1, 0, 0), hence (4, 1, 0).
        Near.Equal(new Vector3(4, 1, 0), bent.SkinVertex(1));
        // Vertex 2 lies on Tip's pivot, so both bones put it at the same point and the half and
        // half blend does not move it.
        Near.Equal(new Vector3(5, 1, 0), bent.SkinVertex(2));
        Assert.Equal(2, bent.joints.Length);
    }

    [Fact]
    public void The_joints_do_not_depend_on_where_the_renderers_own_object_is()
    {
        using var f = new RenderFixture();
        f.AddCamera("Camera", new Vector3(0, 1, -10));
        var (_, tip, renderer) = TwoBones();
        // If the renderer's own transform entered the joints, this offset would show up as z = 3
        // in the skinned vertex.
        renderer.transform.localPosition = new Vector3(0, 0, 3);
        tip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        f.host.Step();

        Near.Equal(new Vector3(-1, 1, 0), f.graphics.lastSkinnedDraws.Single().SkinVertex(1));
    }

    [Fact]
    public void A_destroyed_bone_leaves_its_vertices_in_the_bind_pose()
    {
        using var f = new RenderFixture();
        f.AddCamera("Camera", new Vector3(0, 1, -10));
        var (_, tip, _) = TwoBones();
        Object.DestroyImmediate(tip.gameObject);

        f.host.Step();

        Assert.Equal(Matrix4x4.Identity, f.graphics.lastSkinnedDraws.Single().joints[1]);
    }

    [Fact]
    public void The_world_bounds_box_the_bind_pose_where_the_renderer_stands()
    {
        using var f = new RenderFixture();
        var (actor, _, renderer) = TwoBones();
        actor.transform.position = new Vector3(5, 0, 0);
        actor.transform.localScale = new Vector3(2, 2, 2);

        var (center, extents) = renderer.bounds;

        // The vertices span y from 0 to 2, so the box has its centre at y = 1 and a half size of
        // 1. Doubled and moved by 5 in x that is (5, 2, 0) and (0, 2, 0).
        Near.Equal(new Vector3(5, 2, 0), center);
        Near.Equal(new Vector3(0, 2, 0), extents);
    }
}
