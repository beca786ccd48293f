/*
 * Selects Host mode; both services stay null until the caller sets them.
 */
namespace Tarn.Assets;

public class HostPlayModeParameters : InitializeParameters
{
    internal override PlayMode playMode => PlayMode.Host;

    public IBuildinQueryServices? BuildinQueryServices { get; set; }

    public IRemoteServices? RemoteServices { get; set; }
}
