/*
 * Tests how ActorUI looks up its parts by index and what it cleans up when its object is
 * destroyed. Each test gets its own headless host, created before any game object and disposed
 * afterwards.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Actors;

public sealed class ActorUITests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The actor has three parts, so index 2 is the last valid one and 3 the first past the end; a
    /// null result becomes a null name through the ?. operator.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "Model")]
    [InlineData(2, "Shadow")]
    [InlineData(3, null)]
    public void GetObject_gives_the_part_at_an_index_inside_the_list_and_nothing_outside(int index, string? expected)
    {
        var actor = Actor(out _);

        Assert.Equal(expected, actor.GetObject(index)?.name);
    }

    [Fact]
    public void GetObject_without_a_list_gives_nothing()
    {
        var actor = new GameObject("Actor").AddComponent<ActorUI>();
        actor.m_Objects = null;

        Assert.Null(actor.GetObject(0));
    }

    [Fact]
    public void Destroying_the_actor_destroys_its_parts_elsewhere_in_the_scene_and_drops_the_list()
    {
        var actor = Actor(out var parts);
        actor.m_Dissolve = new Material(Shader.Find("Unlit/Color")!);
        // One part is already dead when the actor goes, so the cleanup must cope with a destroyed
        // entry in its list.
        Tarn.Engine.Object.DestroyImmediate(parts[1]);

        Tarn.Engine.Object.Destroy(actor.gameObject);
        // A frame runs before the checks, so that destruction left for the frame is done.
        _host.host.Step();

        Assert.All(parts, part => Assert.False(part.IsAlive(), $"{part.name} outlived its actor"));
        Assert.Null(actor.m_Objects);
        Assert.Null(actor.GetDissolveMaterial());
    }

    private static ActorUI Actor(out GameObject[] parts)
    {
        var root = new GameObject("Actor");
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, worldPositionStays: false);
        // The name plate and the shadow hang outside the actor, as they do on the map.
        parts = [model, new GameObject("NamePlate"), new GameObject("Shadow")];
        var actor = root.AddComponent<ActorUI>();
        // The list is a copy, so the caller's array still holds the parts after the actor drops
        // its own.
        actor.m_Objects = [.. parts];
        return actor;
    }
}
