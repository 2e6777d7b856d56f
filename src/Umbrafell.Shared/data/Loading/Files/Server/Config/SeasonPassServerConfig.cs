/*
 * Holds the server's season pass constants, kept apart from the shared season_pass.json.
 */
namespace Umbrafell.Data;

public sealed class SeasonPassServerConfig
{
    public int pointsPerStep;
    public string premiumProductId = "";
}
