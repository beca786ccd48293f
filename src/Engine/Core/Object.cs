// The engine's object model: everything a scene holds derives from Object.
// An object is live from creation until it is destroyed; Destroy defers the teardown to the end of
// the frame, DestroyImmediate tears down at once. Identity comparisons stay reference comparisons:
// callers ask IsAlive() instead of relying on an overloaded ==.

namespace Tarn.Engine;

public abstract class Object
{
    private static int s_nextInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);

    private string _name;

    private protected Object(string name)
    {
        _name = name;
    }

    public virtual string name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>True from the moment Destroy or DestroyImmediate was called on this object.</summary>
    public bool isDestroyRequested { get; private protected set; }

    /// <summary>True once the object has been torn down; it may no longer be used.</summary>
    public bool isDestroyed { get; private protected set; }

    public int GetInstanceID() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(Object? obj)
    {
        if (obj is null || obj.isDestroyRequested) return;
        if (obj is Transform transform)
        {
            transform.RefuseDestroy();
            return;
        }
        obj.isDestroyRequested = true;
        EngineHost.RequireCurrent().QueueDestroy(obj);
    }

    /// <summary>Destroys the object after a delay in game seconds.</summary>
    public static void Destroy(Object? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0f)
        {
            Destroy(obj);
            return;
        }
        EngineHost.RequireCurrent().QueueDelayedDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this call returns.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        if (obj is Transform transform)
        {
            transform.RefuseDestroy();
            return;
        }
        obj.isDestroyRequested = true;
        obj.TearDown();
    }

    /// <summary>Builds a new copy of the template's objects as a root object of the active scene.</summary>
    public static GameObject Instantiate(ObjectTemplate template) => Instantiate(template, parent: null);

    /// <summary>Builds a new copy of the template's objects under the parent, keeping the template's local values.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive()) throw new ArgumentException("The template has been destroyed.", nameof(template));
        return ObjectBuilder.Build(template.document, parent)[0];
    }

    /// <summary>Copies a live object and its children as a root object, at the original's world position, rotation and scale.</summary>
    public static GameObject Instantiate(GameObject original)
    {
        var copy = Instantiate(original, parent: null);
        var source = original.transform;
        copy.transform.SetPositionAndRotation(source.position, source.rotation);
        copy.transform.localScale = source.lossyScale;
        return copy;
    }

    /// <summary>Copies a live object and its children under the parent, keeping the original's local values.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectBuilder.Build(ObjectCapture.Capture([original], original.name), parent)[0];
    }

    /// <summary>Keeps a root object (or the root of the given object) alive across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only scene objects and components can survive scene loads.", nameof(target)),
        };
        EngineHost.RequireCurrent().scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    /// <summary>Ends the object at once; assets have nothing more to give back than their flags.</summary>
    internal virtual void TearDown()
    {
        isDestroyRequested = true;
        isDestroyed = true;
    }
}
