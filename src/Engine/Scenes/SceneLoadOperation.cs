namespace Tarn.Engine;

/// <summary>The operation of one scene load: done once the new scene's objects exist.</summary>
internal sealed class SceneLoadOperation : AsyncOperation
{
    internal void Finish() => Complete();
}
