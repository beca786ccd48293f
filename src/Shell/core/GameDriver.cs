using System.Collections;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The hidden driver object "[GameDriver]": it survives scene loads, delivers posted bus messages every frame and
/// hosts the shell's long-running routines, so they keep running when the boot scene is replaced.
/// </summary>
[ScriptVisible]
public static class GameDriver
{
    private static bool _isInitialize;
    private static GameObject? _driver;
    private static DriverBehaviour? _behaviour;

    [ScriptVisible]
    public static void Initialize()
    {
        if (_isInitialize) throw new InvalidOperationException("GameDriver is initialized !");
        var driver = new GameObject("[GameDriver]");
        _behaviour = driver.AddComponent<DriverBehaviour>();
        _driver = driver;
        _isInitialize = true;
        Tarn.Engine.Object.DontDestroyOnLoad(driver);
    }

    [ScriptVisible]
    public static Coroutine StartCoroutine(IEnumerator routine) => Behaviour().StartCoroutine(routine);

    [ScriptVisible]
    public static Coroutine StartCoroutine(string methodName) => Behaviour().StartCoroutine(methodName);

    [ScriptVisible]
    public static void StopCoroutine(Coroutine routine) => Behaviour().StopCoroutine(routine);

    [ScriptVisible]
    public static void StopCoroutine(string methodName) => Behaviour().StopCoroutine(methodName);

    [ScriptVisible]
    public static void StopAllCoroutines() => Behaviour().StopAllCoroutines();

    /// <summary>Forgets the driver of a finished engine host, so that a new host can initialise again.</summary>
    internal static void Reset()
    {
        _isInitialize = false;
        _driver = null;
        _behaviour = null;
    }

    private static DriverBehaviour Behaviour() =>
        _behaviour ?? throw new InvalidOperationException("GameDriver is not initialized: routines run on its driver object, which Main creates.");
}
