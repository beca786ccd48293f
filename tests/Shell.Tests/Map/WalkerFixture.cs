using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Map;

/// <summary>
/// A headless host at 60 frames a second with walkers made as actor templates make them: an ActorUI whose object 0
/// is the model, and a MapWalker beside it whose move events are recorded as "move:start" and "move:end".
/// </summary>
public sealed class WalkerFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly HeadlessHost _host = new(frameStep: FrameTime);

    public WalkerFixture() => NavMesh.RemoveAllNavMeshData();

    public EngineHost host => _host.host;

    public List<string> events { get; } = new();

    public MapWalker Walker(string name, Vector3 position, bool recordEvents = true)
    {
        var actor = new GameObject(name);
        actor.transform.position = position;
        var model = new GameObject(name + "Model");
        model.transform.SetParent(actor.transform, worldPositionStays: false);
        actor.AddComponent<ActorUI>().m_Objects = [model];
        var walker = actor.AddComponent<MapWalker>();
        if (recordEvents) walker.m_onMoveCallback = (e, v) => events.Add($"{name}:{e}:{v}");
        return walker;
    }

    public static Transform Model(MapWalker walker) => walker.GetComponent<ActorUI>()!.GetObject(0)!.transform;

    public void Dispose()
    {
        NavMesh.RemoveAllNavMeshData();
        _host.Dispose();
    }
}
