namespace Tarn.Engine;

/// <summary>
/// The operation of one scene load: done once the new scene's objects exist, or once building them failed, which
/// leaves the scene empty (the objects of the scene before are gone either way).
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation()
    {
    }

    /// <summary>Why the scene's objects could not be built, or null when they were.</summary>
    public string? error { get; private set; }

    internal void Finish(string? buildError)
    {
        error = buildError;
        Complete();
    }
}
