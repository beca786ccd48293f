using Tarn.Assets;
using Tarn.Engine;

namespace Game;

/// <summary>The first-frame set-up of the resource package system that the boot component runs.</summary>
public static class AssetSystemSetup
{
    public static void Run()
    {
        AssetSystem.Initialize();
        // Operations may use the whole frame: the boot flow is waiting for them anyway.
        AssetSystem.SetOperationSystemMaxTimeSlice(GameConst.SystemMaxTimeSlice);
        if (Application.platform == RuntimePlatform.WebGLPlayer) AssetSystem.CacheVerifyLevel = CacheVerifyLevel.Low;
    }
}
