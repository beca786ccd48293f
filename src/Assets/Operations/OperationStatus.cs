/*
 * A started PackageOperation goes from None to Processing, then ends in Succeed or Failed.
 */
namespace Tarn.Assets;

public enum OperationStatus
{
    None,
    Processing,
    Succeed,
    Failed,
}
