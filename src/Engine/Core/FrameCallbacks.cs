using System.Collections.Concurrent;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>
/// Which per-frame callbacks a behaviour type overrides, found once per type, so that the frame loop calls only
/// the behaviours that do something in Update or LateUpdate.
/// </summary>
internal static class FrameCallbacks
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_overrides = new();

    public static (bool Update, bool LateUpdate) Of(Type behaviourType) => s_overrides.GetOrAdd(behaviourType, static t =>
        (Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, Instance, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
