/*
 * Selects built-in files only, adding no settings to the inherited ones.
 */
namespace Tarn.Assets;

public sealed class OfflinePlayModeParameters : InitializeParameters
{
    internal override PlayMode playMode => PlayMode.Offline;
}
