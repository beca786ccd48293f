
/*
 * Turns changes of active and enabled state into behaviour callbacks. Activate runs Awake and then
 * OnEnable, CallDisable runs OnDisable, and the two change handlers choose between them for one
 * behaviour or a whole subtree. The flags awoken and enabledCalled on the behaviour record what
 * has already run, which keeps OnEnable and OnDisable paired.
 */
namespace Tarn.Engine;

/// <summary>The rules for when Awake, OnEnable and OnDisable run, kept in one place.</summary>
internal static class Lifecycle
{
    /// <summary>Runs one callback of a behaviour; an exception is logged and goes no further.</summary>
    public static void Call(Behaviour behaviour, Action<Behaviour> callback, string callbackName)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception e)
        {
            Debug.LogException(e, $"{behaviour.GetType().FullName}.{callbackName}");
        }
    }

    /// <summary>Awake (once) and OnEnable for a behaviour whose object is active in the hierarchy.</summary>
    public static void Activate(Behaviour behaviour)
    {
        if (behaviour.isDestroyed || !behaviour.gameObject.activeInHierarchy) return;
        var host = behaviour.gameObject.host;
        // Only a first activation can be put off; a behaviour that is already awake goes straight
        // on to OnEnable.
        if (!behaviour.awoken && host.activationDeferred)
        {
            host.DeferActivationOf(behaviour);
            return;
        }
        if (!behaviour.awoken)
        {
            // Set before the call, so that an Awake which toggles its own state and re-enters
            // Activate does not run a second time.
            behaviour.awoken = true;
            Call(behaviour, static b => b.InvokeAwake(), "Awake");
            if (behaviour.isDestroyRequested) return;
            host.OnBehaviourAwoken(behaviour);
        }
        // Everything is tested again because Awake may have disabled the behaviour, deactivated
        // its object, or caused OnEnable to run already.
        if (behaviour.enabled && !behaviour.enabledCalled && behaviour.gameObject.activeInHierarchy)
        {
            behaviour.enabledCalled = true;
            Call(behaviour, static b => b.InvokeOnEnable(), "OnEnable");
        }
    }

    public static void CallDisable(Behaviour behaviour)
    {
        if (!behaviour.enabledCalled) return;
        behaviour.enabledCalled = false;
        Call(behaviour, static b => b.InvokeOnDisable(), "OnDisable");
    }

    public static void OnEnabledChanged(Behaviour behaviour)
    {
        // A behaviour that has not had Awake gets no callback here; its enabled value is read when
        // it is activated.
        if (behaviour.isDestroyed || !behaviour.awoken) return;
        if (behaviour.enabled) Activate(behaviour);
        else CallDisable(behaviour);
    }

    public static void OnHierarchyActiveChanged(GameObject root, bool nowActive)
    {
        foreach (var go in ObjectsWithOwnActiveState(root))
        {
            // Iterates over a copy, since callbacks may add or remove components on the same
            // object.
            foreach (var component in go.components.ToArray())
            {
                if (component is not Behaviour behaviour) continue;
                if (nowActive) Activate(behaviour);
                else
                {
                    CallDisable(behaviour);
                    // Deactivating the object also stops the behaviour's routines, even if it was
                    // disabled; OnEnabledChanged does not stop them.
                    go.host.routines.StopAll(behaviour);
                }
            }
        }
    }

    /// <summary>The object and every descendant whose own flag lets the change reach it.</summary>
    private static IEnumerable<GameObject> ObjectsWithOwnActiveState(GameObject root)
    {
        var stack = new Stack<GameObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            // The root is exempt because its own flag may be what just changed: after
            // SetActive(false) it is off, yet its subtree must still be told. An inactive
            // descendant was inactive before too, so it is skipped with everything below it.
            if (go != root && !go.activeSelf) continue;
            yield return go;
            // Pushed last to first so that the stack yields siblings in order: children A, B are
            // pushed as B, A and A is popped first. This runs after the caller has handled the
            // object, so it sees children its callbacks added.
            for (int i = go.transform.childCount - 1; i >= 0; i--)
                stack.Push(go.transform.GetChild(i).gameObject);
        }
    }
}
