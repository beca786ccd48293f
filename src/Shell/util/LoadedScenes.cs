using Tarn.Engine;

namespace Game;

/// <summary>Lookups over every loaded scene, for the single managers that reuse an instance a scene already carries.</summary>
internal static class LoadedScenes
{
    /// <summary>The first live component of that type under any root object, inactive ones included, or none.</summary>
    public static T? FindComponent<T>() where T : Component
    {
        var host = EngineHost.current;
        if (host is null) return null;
        foreach (var scene in host.loadedScenes)
            foreach (var root in scene.GetRootGameObjects())
            {
                var found = root.GetComponentInChildren<T>(includeInactive: true);
                if (found.IsAlive()) return found;
            }
        return null;
    }
}
