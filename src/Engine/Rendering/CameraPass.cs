using System.Numerics;

namespace Tarn.Engine;

/// <summary>What one camera draws in a frame: where, how it clears, its matrices and its ordered draws.</summary>
public sealed class CameraPass
{
    public Camera camera { get; internal set; } = null!;

    /// <summary>The texture drawn into, or null for the window.</summary>
    public RenderTexture? target { get; internal set; }

    public CameraClearFlags clearFlags { get; internal set; }

    public Color backgroundColor { get; internal set; }

    /// <summary>Pixels of the target drawn into, from its bottom-left corner.</summary>
    public Rect viewport { get; internal set; }

    public Matrix4x4 view { get; internal set; }

    public Matrix4x4 projection { get; internal set; }

    /// <summary>Draws in order: by queue; opaque queues front to back, transparent ones back to front.</summary>
    public List<DrawCommand> draws { get; } = new();

    /// <summary>Makes the other pass a copy of this one and returns it.</summary>
    internal CameraPass CopyInto(CameraPass copy)
    {
        (copy.camera, copy.target, copy.clearFlags, copy.backgroundColor) = (camera, target, clearFlags, backgroundColor);
        (copy.viewport, copy.view, copy.projection) = (viewport, view, projection);
        copy.draws.Clear();
        copy.draws.AddRange(draws);
        return copy;
    }
}
