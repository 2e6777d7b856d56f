/*
 * Carries the data version string of manifest.json, the first file in reading order.
 */
namespace Umbrafell.Data;

public sealed class ManifestFile
{
    public string dataVersion = "";
}
