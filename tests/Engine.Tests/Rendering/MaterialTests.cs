/*
 * Checks what a renderer copies and what it shares, and how a material picks its render queue. The
 * quads come from RenderFixture, and no frame is stepped, because the results can be read straight
 * from the material and renderer.
 */
namespace Tarn.Engine.Tests;

public class MaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_copied_once_on_first_read_and_leaves_the_shared_one_alone()
    {
        using var f = new RenderFixture();
        var shared = RenderFixture.Opaque();
        shared.color = Color.red;
        var first = f.AddQuad("first", default, shared);
        var second = f.AddQuad("second", default, shared);

        // This read makes the copy. From here sharedMaterial on the same renderer returns the copy
        // too, while the second quad still holds the shared material.
        var own = first.material!;
        own.color = Color.green;

        Assert.NotSame(shared, own);
        Assert.Same(own, first.material);
        Assert.Same(own, first.sharedMaterial);
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, second.sharedMaterial);
    }

    [Fact]
    public void Queue_follows_the_shader_until_set_and_property_blocks_copy_their_values()
    {
        using var f = new RenderFixture();
        var material = RenderFixture.Transparent();
        Assert.Equal(RenderQueue.Transparent, material.renderQueue);
        material.renderQueue = 2512;
        Assert.Equal(2512, material.renderQueue);
        // Setting -1 drops the override of 2512, so the shader's queue shows through again.
        material.renderQueue = -1;
        Assert.Equal(RenderQueue.Transparent, material.renderQueue);

        var renderer = f.AddQuad("quad", default, material);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Intensity", 0.5f);
        renderer.SetPropertyBlock(block);
        // Changed after the block was handed over: reading back 0.5 rather than 0.9 proves that
        // the renderer kept the values and not the block.
        block.SetFloat("_Intensity", 0.9f);

        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.Equal(0.5f, read.GetFloat("_Intensity"));
        renderer.SetPropertyBlock(null);
        Assert.False(renderer.HasPropertyBlock());
    }
}
