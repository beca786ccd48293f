namespace Game;

/// <summary>The server environment, set on the SDK facade in the scene.</summary>
public enum EnvType
{
    /// <summary>The LAN test environment.</summary>
    内网 = 0,

    /// <summary>The public network.</summary>
    外网 = 1,
}
