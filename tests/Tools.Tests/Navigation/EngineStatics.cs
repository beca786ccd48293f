namespace Tarn.Tools.Tests.Navigation;

/// <summary>Tests that use the engine's process-wide navigation system or a host take turns.</summary>
[CollectionDefinition(Name)]
public sealed class EngineStatics
{
    public const string Name = "engine statics";
}
