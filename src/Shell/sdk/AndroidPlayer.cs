using System.Reflection;
using Tarn.Engine;

namespace Game;

/// <summary>
/// Where the Android application's Java side meets the shell: the current activity, the Java classes the shell makes
/// by name, and the messages the Java side sends to a named scene object. Nothing is attached on desktop builds; a
/// test attaches a double.
/// </summary>
public static class AndroidPlayer
{
    private static readonly Dictionary<string, Func<object>> s_classes = new(StringComparer.Ordinal);

    /// <summary>The current activity, or null when no Java side is attached.</summary>
    public static IAndroidActivity? currentActivity { get; set; }

    /// <summary>Makes the Java class of that name available to <see cref="NewObject{T}"/>.</summary>
    public static void RegisterClass(string className, Func<object> constructor)
    {
        lock (s_classes) s_classes[className] = constructor;
    }

    /// <summary>A new instance of a Java class made with its parameterless constructor.</summary>
    public static T NewObject<T>(string className) where T : class
    {
        Func<object>? constructor;
        lock (s_classes) s_classes.TryGetValue(className, out constructor);
        if (constructor is null) throw new InvalidOperationException($"Java class not found: {className}");
        return constructor() as T ?? throw new InvalidOperationException($"Java class {className} does not offer {typeof(T).Name}");
    }

    /// <summary>
    /// Delivers a message from the Java side, from any thread: at the next frame the named object's first component
    /// with a public method of that name taking one text receives it.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        var host = EngineHost.current ?? throw new InvalidOperationException("No engine host is running.");
        host.mainThread.Post(_ => Deliver(objectName, methodName, message), null);
    }

    private static void Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Debug.LogWarning($"SendMessage {methodName}: no object named {objectName}");
            return;
        }
        foreach (var component in target.GetComponents<Component>())
        {
            var method = component.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null) continue;
            method.Invoke(component, [message]);
            return;
        }
        Debug.LogWarning($"SendMessage {methodName} has no receiver on {objectName}");
    }

    /// <summary>Forgets the registered Java classes and the current activity, as at a fresh start (see <see cref="ShellStatics"/>).</summary>
    internal static void Reset()
    {
        s_classes.Clear();
        currentActivity = null;
    }
}
