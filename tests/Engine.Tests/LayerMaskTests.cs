/*
 * Checks layer lookup by exact, case-sensitive name, with -1 for an unknown, empty or null name
 * and an empty string for a number without a name.
 */
namespace Tarn.Engine.Tests;

public class LayerMaskTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Player", 8)]
    [InlineData("player", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Layers_are_found_by_their_exact_names(string? name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name!));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void A_mask_has_the_bits_of_the_named_layers_and_skips_unknown_names()
    {
        // Player gives 1 << 8 and Default 1 << 0, so the mask is 257.
        Assert.Equal((1 << 8) | 1, LayerMask.GetMask("Player", "Nope", "Default"));
        Assert.Equal(string.Empty, LayerMask.LayerToName(32));
        Assert.Equal(string.Empty, LayerMask.LayerToName(3));
    }
}
