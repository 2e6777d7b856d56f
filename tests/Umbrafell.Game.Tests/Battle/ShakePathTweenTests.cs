/*
 * Compares ShakePathTween, which draws a whole shake in one tween, with a plain sequence holding
 * one tween per step. Both run in the same TweenRunner with the same frame times, and their
 * offsets must match after each frame, either alone or placed between two other tweens. The second
 * test ends a shake early and checks where it lands and which callbacks run.
 */
using System.Numerics;
using Umbrafell.BattleView;
using Umbrafell.Engine.Tweening;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>A shake drawn by one tween lands exactly where a sequence of one tween per step puts it, frame by frame.</summary>
public sealed class ShakePathTweenTests
{
    /// <summary>
    /// A step lasts 0.01 seconds, so 50 steps and the settling take 0.51 seconds in all.
    /// </summary>
    const float Step = 0.5f / 50, Settle = 0.01f;

    [Theory]
    [InlineData(1 / 60f, false)]
    [InlineData(0.013f, false)]
    [InlineData(Step, false)]
    [InlineData(0.07f, false)] // a frame longer than several steps
    [InlineData(1 / 60f, true)] // after the bar's drop, in the hit's sequence
    [InlineData(0.013f, true)]
    public void The_shake_matches_a_sequence_of_one_tween_per_step(float delta, bool nested)
    {
        // The fixed seed gives each run the same path, with points between -20 and 20 on both
        // axes.
        var random = new Random(3);
        var path = new ShakePathTween.Path(50);
        for (int i = 0; i < 50; i++) path.Points[i] = new Vector2(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20);
        // Both offsets start far from rest, so a tween that failed to reset to zero before its
        // first step would show at once.
        Vector2 byOne = new(99, 99), bySteps = new(99, 99);
        var runner = new TweenRunner();
        Tween one = new ShakePathTween(() => byOne, v => byOne = v, path, Step, Settle);
        var steps = new TweenSequence();
        steps.AppendCallback(() => bySteps = Vector2.Zero);
        foreach (var to in path.Points)
            steps.Append(new ValueTween<Vector2>(() => bySteps, v => bySteps = v, to, Step, Lerps.Vec2) { Ease = Ease.Linear });
        // The final move back to zero eases out, unlike the linear steps before it, and the single
        // tween has to follow the same curve.
        steps.Append(new ValueTween<Vector2>(() => bySteps, v => bySteps = v, Vector2.Zero, Settle, Lerps.Vec2) { Ease = Ease.OutQuad });
        if (nested)
        {
            // The 0.2 second tweens make the shake begin and end partway through a frame, so
            // leftover time must be carried over in the same way. The fill value itself is not
            // compared.
            float fill = 0;
            Tween Drop() => new ValueTween<float>(() => fill, v => fill = v, 1, 0.2f, Lerps.Float);
            one = new TweenSequence().Append(Drop()).Append(one).Append(Drop());
            steps = new TweenSequence().Append(Drop()).Append(steps).Append(Drop());
        }
        runner.Add(one);
        runner.Add(steps);

        // The longest case lasts 0.91 seconds, at most about 92 frames, so the limit of 1000 just
        // stops a tween that never ends.
        for (int frame = 0; frame < 1000 && (one.IsActive || steps.IsActive); frame++)
        {
            runner.Advance(delta, delta);
            Assert.True(bySteps == byOne, $"frame {frame}: {byOne} against {bySteps}");
            // Ending a frame early or late would shift whatever follows the shake in a sequence.
            Assert.Equal(steps.IsActive, one.IsActive);
        }
        Assert.False(one.IsActive);
        Assert.True(byOne.Length() < 1e-3f);
    }

    [Fact]
    public void A_shake_cut_short_lands_at_rest_and_reports_its_end_once()
    {
        var path = new ShakePathTween.Path(3);
        (path.Points[0], path.Points[1], path.Points[2]) = (new Vector2(5, 0), new Vector2(0, 5), new Vector2(-3, -3));
        var offset = Vector2.Zero;
        int completed = 0, ended = 0;
        var runner = new TweenRunner();
        var shake = runner.Add(new ShakePathTween(() => offset, v => offset = v, path, Step, Settle));
        shake.OnComplete = () => completed++;
        shake.OnEnd = () => ended++;
        // One and a half steps leaves the shake between its first two points, (5, 0) and (0, 5),
        // and so away from rest.
        runner.Advance(Step * 1.5f, Step * 1.5f);
        Assert.NotEqual(Vector2.Zero, offset);
        // Killing with complete set jumps to the resting position and runs both callbacks. The
        // full second advanced afterwards shows that neither runs again and that the offset stays
        // put.
        shake.Kill(complete: true);
        runner.Advance(1f, 1f);
        Assert.Equal(Vector2.Zero, offset);
        Assert.Equal((1, 1), (completed, ended));
    }
}
