using System.Numerics;

namespace Tarn.Engine;

/// <summary>One finger on the screen during a frame. Positions are in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount = 1);
