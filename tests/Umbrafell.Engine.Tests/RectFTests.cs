/*
 * Checks RectF.Intersect twice: spans 0..10 and 5..15 share 5..10 on both axes, and disjoint
 * rectangles give zero size at the larger left and top coordinates.
 */
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Engine.Tests;

public class RectFTests
{
    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, 10, 10, 5, 5, 5, 5)]
    [InlineData(0, 0, 10, 10, 20, 20, 5, 5, 20, 20, 0, 0)]
    public void Intersect_clips_to_the_overlap_and_never_goes_negative(
        float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh,
        float x, float y, float w, float h)
    {
        var r = RectF.Intersect(new RectF(ax, ay, aw, ah), new RectF(bx, by, bw, bh));
        Assert.Equal(new RectF(x, y, w, h), r);
    }
}
