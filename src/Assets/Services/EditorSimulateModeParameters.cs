namespace Tarn.Assets;

public sealed class EditorSimulateModeParameters : InitializeParameters
{
    internal override PlayMode PlayMode => PlayMode.EditorSimulate;

    /// <summary>The simulated manifest that the content builder writes for the package.</summary>
    public string SimulateManifestFilePath { get; set; } = string.Empty;
}
