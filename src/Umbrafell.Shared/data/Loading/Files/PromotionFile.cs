/*
 * Wraps the promotion list that promotions.json keeps under its single key.
 */
namespace Umbrafell.Data;

public sealed class PromotionFile
{
    public List<SbPromotionData> promotionData = new();
}
