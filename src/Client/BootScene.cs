using Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The boot scene: the objects the client starts with, the entry component first.</summary>
internal static class BootScene
{
    public static void Load()
    {
        new GameObject("Main").AddComponent<Main>();
    }
}
