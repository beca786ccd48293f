/*
 * Puts a package in Host mode and carries its optional lookup services.
 */
namespace Tarn.Assets;

public class HostPlayModeParameters : InitializeParameters
{
    internal override PlayMode PlayMode => PlayMode.Host;

    public IBuildinQueryServices? BuildinQueryServices { get; set; }

    public IRemoteServices? RemoteServices { get; set; }
}
