/*
 * Keeps the Host services but reports Web as its mode.
 */
namespace Tarn.Assets;

public sealed class WebPlayModeParameters : HostPlayModeParameters
{
    internal override PlayMode PlayMode => PlayMode.Web;
}
