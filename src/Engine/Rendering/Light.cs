namespace Tarn.Engine;

/// <summary>
/// A directional light: it shines along its object's forward axis with its colour times its intensity. Lit shaders
/// take the first enabled light of the frame; without one they see only the ambient light.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private float m_Intensity = 1f;

    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    public float intensity
    {
        get => m_Intensity;
        set => m_Intensity = value;
    }
}
