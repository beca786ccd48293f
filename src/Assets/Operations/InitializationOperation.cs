/*
 * Gives package initialisation its own operation type, with all behaviour inherited from
 * TaskOperation.
 */
namespace Tarn.Assets;

public sealed class InitializationOperation : TaskOperation
{
}
