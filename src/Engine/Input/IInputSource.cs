namespace Tarn.Engine;

/// <summary>Feeds one frame of input: the window backend reads its devices, a test plays a script.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's device state into the frame being built.</summary>
    void Sample(InputFrame frame);
}
