/*
 * Selects Offline mode, in which every bundle counts as built in.
 */
namespace Tarn.Assets;

public sealed class OfflinePlayModeParameters : InitializeParameters
{
    internal override PlayMode PlayMode => PlayMode.Offline;
}
