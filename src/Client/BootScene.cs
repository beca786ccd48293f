using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The boot scene: a built-in scene document that carries the entry component and the long-lived objects.</summary>
internal static class BootScene
{
    public const string ResourcePath = "Scenes/boot";

    /// <summary>The built-in resources folder of a development build: beside the client's assemblies.</summary>
    public static string ResourcesFolder() => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>True when the folder beside the client holds the built-in resources of a content build (a published client).</summary>
    public static bool HasBuiltResources() => File.Exists(Path.Combine(ResourcesFolder(), "BuildinFileManifest.bytes"));

    /// <summary>Loads the boot scene; false (with the error logged) when the build carries none or it cannot be read.</summary>
    public static bool Load()
    {
        // The scene names the shell's components by type name only; their assembly must be loaded before it is read.
        _ = typeof(Game.Main).Assembly;
        var scene = Resources.Load<SceneDocument>(ResourcePath);
        if (scene is null)
        {
            Debug.LogError($"The boot scene \"{ResourcePath}\" could not be loaded from the built-in resources in {ResourcesFolder()}.");
            return false;
        }
        SceneManager.LoadScene(scene);
        return true;
    }
}
