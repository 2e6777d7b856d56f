using System.Numerics;
using Umbrafell.BattleView;
using Umbrafell.Engine.Tweening;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>A shake drawn by one tween lands where a sequence of one tween per step puts it, frame by frame.</summary>
public sealed class ShakePathTweenTests
{
    const float Step = 0.5f / 50, Settle = 0.01f;

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.013f)]
    [InlineData(Step)]
    [InlineData(0.07f)] // a frame longer than several steps
    public void The_shake_matches_a_sequence_of_one_tween_per_step(float delta)
    {
        var random = new Random(3);
        var path = Enumerable.Range(0, 50).Select(_ => new Vector2(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20)).ToArray();
        Vector2 byOne = new(99, 99), bySteps = new(99, 99);
        var runner = new TweenRunner();
        var one = runner.Add(new ShakePathTween(v => byOne = v, path, Step, Settle));
        var steps = runner.Add(new TweenSequence());
        steps.AppendCallback(() => bySteps = Vector2.Zero);
        foreach (var to in path)
            steps.Append(new ValueTween<Vector2>(() => bySteps, v => bySteps = v, to, Step, Lerps.Vec2) { Ease = Ease.Linear });
        steps.Append(new ValueTween<Vector2>(() => bySteps, v => bySteps = v, Vector2.Zero, Settle, Lerps.Vec2) { Ease = Ease.OutQuad });

        for (int frame = 0; frame < 1000 && (one.IsActive || steps.IsActive); frame++)
        {
            runner.Advance(delta, delta);
            Assert.True(Vector2.Distance(bySteps, byOne) < 1e-3f, $"frame {frame}: {byOne} against {bySteps}");
            Assert.Equal(steps.IsActive, one.IsActive);
        }
        Assert.False(one.IsActive);
        Assert.Equal(Vector2.Zero, byOne);
        Assert.True(bySteps.Length() < 1e-3f);
    }

    [Fact]
    public void A_shake_cut_short_lands_at_rest_and_reports_its_end_once()
    {
        var path = new[] { new Vector2(5, 0), new Vector2(0, 5), new Vector2(-3, -3) };
        var offset = Vector2.Zero;
        int completed = 0, ended = 0;
        var runner = new TweenRunner();
        var shake = runner.Add(new ShakePathTween(v => offset = v, path, Step, Settle));
        shake.OnComplete = () => completed++;
        shake.OnEnd = () => ended++;
        runner.Advance(Step * 1.5f, Step * 1.5f);
        Assert.NotEqual(Vector2.Zero, offset);
        shake.Kill(complete: true);
        runner.Advance(1f, 1f);
        Assert.Equal(Vector2.Zero, offset);
        Assert.Equal((1, 1), (completed, ended));
    }
}
