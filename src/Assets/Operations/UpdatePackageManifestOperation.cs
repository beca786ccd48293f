/*
 * Inherits all behaviour from TaskOperation; the resulting manifest appears in
 * ResourcePackage.ActiveManifest.
 */
namespace Tarn.Assets;

public sealed class UpdatePackageManifestOperation : TaskOperation
{
}
