namespace Tarn.Engine;

/// <summary>Resumes a routine at the end of the current frame, after rendering and before teardown.</summary>
public sealed class WaitForEndOfFrame
{
}
