using System.Numerics;

namespace Tarn.Engine;

/// <summary>One press or release of a pointer button, where the pointer was (pixels from the bottom-left corner).</summary>
public readonly record struct PointerButtonEvent(int button, bool pressed, Vector2 position);
