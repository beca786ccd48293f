namespace Tarn.Engine;

/// <summary>Projects its material onto the objects in front of it (blob shadows); the settings only, for the backend to honour.</summary>
public sealed class Projector : Behaviour
{
    public bool orthographic { get; set; }

    public float orthographicSize { get; set; } = 10f;

    public float aspectRatio { get; set; } = 1f;

    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.1f;

    public float farClipPlane { get; set; } = 100f;

    public Material? material { get; set; }

    /// <summary>Layers (as a bit mask) the projection does not fall on.</summary>
    public int ignoreLayers { get; set; }
}
