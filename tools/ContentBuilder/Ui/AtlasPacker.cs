namespace Tarn.ContentBuilder.Ui;

/// <summary>
/// Packs images into one square atlas with shelves: tallest first, left to right, 2 pixels apart. The atlas is the
/// smallest power of two from 64 up to 4096 that holds everything. Deterministic for the same inputs.
/// </summary>
public static class AtlasPacker
{
    public const int Padding = 2;
    public const int MaxSize = 4096;

    public readonly record struct Placement(string Name, int X, int Y, int Width, int Height);

    public static (int Size, List<Placement> Placements) Pack(IReadOnlyList<(string Name, int Width, int Height)> images)
    {
        var order = images.OrderByDescending(i => i.Height).ThenByDescending(i => i.Width).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        for (int size = 64; size <= MaxSize; size *= 2)
        {
            var placements = TryPack(order, size);
            if (placements is not null) return (size, placements);
        }
        throw new UiBuildException($"the images do not fit one {MaxSize} x {MaxSize} atlas.");
    }

    private static List<Placement>? TryPack(List<(string Name, int Width, int Height)> images, int size)
    {
        var placements = new List<Placement>(images.Count);
        int x = 0, y = 0, shelfHeight = 0;
        foreach (var (name, width, height) in images)
        {
            if (width > size || height > size) return null;
            if (x + width > size)
            {
                x = 0;
                y += shelfHeight + Padding;
                shelfHeight = 0;
            }
            if (y + height > size) return null;
            placements.Add(new Placement(name, x, y, width, height));
            x += width + Padding;
            shelfHeight = Math.Max(shelfHeight, height);
        }
        return placements;
    }
}
