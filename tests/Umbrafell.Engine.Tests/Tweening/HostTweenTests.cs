/*
 * Runs tweens through a real host and its nodes, where frames, clock scale and node lifetime drive
 * them. Tests create tweens through node shortcuts or Tweens, call Host.Step, and read the node's
 * placement or the recorded events. Durations are often multiples of the frame delta, so with
 * linear easing the expected position is simply frames played divided by frames in total.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Tweening;

namespace Umbrafell.Engine.Tests.Tweening;

[Collection(HostCollection.Name)]
public class HostTweenTests : HostTest
{
    const double Dt = HeadlessHost.DefaultDelta;

    [Fact]
    public void Host_tweens_follow_game_or_real_time()
    {
        var node = new Node("n");
        // Four frames long and linear, so a frame of game time moves it by 0.25.
        var game = node.TweenPositionX(1f, (float)(Dt * 4)).SetEase(Ease.Linear);
        var realNode = new Node("r");
        realNode.TweenPositionX(1f, (float)(Dt * 4)).SetEase(Ease.Linear).SetRealTime();
        Host.Step(); // made between frames: the next frame moves it
        Assert.Equal(0.25f, node.Placement.Position.X, 4);
        Host.Clock.Scale = 0;
        // With the scale at 0 the game tween stays at 0.25, while the real-time one gains two
        // quarters and reaches 0.75.
        Host.Step(2);
        Assert.Equal(0.25f, node.Placement.Position.X, 4);
        Assert.Equal(0.75f, realNode.Placement.Position.X, 4);
        Host.Clock.Scale = 1;
        Host.Step(3);
        Assert.Equal(1f, node.Placement.Position.X);
        Assert.False(game.IsActive);
    }

    [Fact]
    public void A_shortcut_makes_its_tween_and_nothing_else()
    {
        var node = new Node("n");
        // Room in the runner's list first, so that neither measurement below grows it (and the accessors made).
        for (int i = 0; i < 64; i++) node.TweenPosition(Vector2.One, 1f);
        Tweens.Kill(node);
        Host.Step();
        // Builds the bare tween as a yardstick. Static lambdas capture nothing, so no closure adds
        // to the measured bytes.
        static ValueTween<Vector2> Alone(Node n) => new(n, static _ => Vector2.Zero, static (_, _) => { }, Vector2.One, 1f, Lerps.Vec2);
        Alone(node); // the static accessors are made on first use
        // The counter covers this thread alone, so allocations by tests or runtime work on other
        // threads don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Alone(node);
        long tweenAlone = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        node.TweenPosition(new Vector2(2, 3), (float)(Dt * 2)).SetEase(Ease.Linear);
        // Equal byte counts show that the shortcut allocates the tween and no closure, boxed value
        // or list growth besides.
        Assert.Equal(tweenAlone, GC.GetAllocatedBytesForCurrentThread() - before);
        Host.Step();
        Assert.Equal(new Vector2(1, 1.5f), node.Placement.Position);
        Host.Step();
        Assert.Equal(new Vector2(2, 3), node.Placement.Position);
    }

    [Theory]
    [InlineData(LinkBehaviour.KillOnDeactivate, false, true)]
    [InlineData(LinkBehaviour.KillOnDestroy, false, false)]
    [InlineData(LinkBehaviour.KillOnDestroy, true, true)]
    public void Linked_tweens_die_with_their_node_and_fire_only_their_end(LinkBehaviour link, bool destroy, bool dies)
    {
        var node = new Node("n");
        var events = new List<string>();
        var t = node.TweenScale(2f, 1f).SetLink(node, link).OnCompleted(() => events.Add("complete")).OnEnded(() => events.Add("end"));
        // Two frames fall well short of the one-second duration, so a "complete" entry could not
        // come from normal play.
        Host.Step(2);
        if (destroy) node.Destroy(); else node.SetActive(false);
        // The link is judged after another step, once the runner has had a pass in which to notice
        // the node's state.
        Host.Step();
        Assert.Equal(!dies, t.IsActive);
        Assert.Equal(dies ? ["end"] : Array.Empty<string>(), events);
    }

    [Fact]
    public void A_tween_on_a_destroyed_node_without_link_is_stopped_and_logged_not_thrown()
    {
        var node = new Node("n");
        var other = new Node("o");
        node.TweenPositionY(5f, 1f);
        // Shares the runner with the failing tween and must still reach its end, which shows that
        // one failure doesn't stop the pass.
        var survivor = other.TweenPositionY(5f, 0.05f);
        Host.Step();
        node.Destroy();
        Host.Step(10);
        Assert.Equal(5f, other.Placement.Position.Y);
        Assert.False(survivor.IsActive);
        Assert.Contains(LogLines.Lines, l => l.Text.Contains("[Tween]"));
    }

    [Fact]
    public void Delayed_call_and_kill_by_target()
    {
        var node = new Node("n");
        int calls = 0;
        Tweens.Delay((float)(Dt * 2), () => calls++);
        node.TweenPosition(new Vector2(3, 3), 1f);
        // Two frames past the delay, so a call that repeated would be counted.
        Host.Step(4);
        Assert.Equal(1, calls);
        // Kill returns how many tweens it stopped. With complete: true the position jumps to (3,
        // 3), though four frames of a one-second tween leave it far from there.
        Assert.Equal(1, Tweens.Kill(node, complete: true));
        Assert.Equal(new Vector2(3, 3), node.Placement.Position);
    }
}

/// <summary>
/// Covers a tween created while a frame is running, as opposed to between frames, where the very
/// next step moves it.
/// </summary>
[Collection(HostCollection.Name)]
public class TweenInFrameTests : HostTest
{
    sealed class Starter : NodeComponent
    {
        public ValueTween<Vector2>? Made;
        /// <summary>
        /// The null check keeps the first tween, so later frames don't stack new ones on the same
        /// scale.
        /// </summary>
        protected override void OnFrame() => Made ??= Node.TweenScale(3f, 1f);
    }

    [Fact]
    public void A_tween_made_in_a_frame_hook_first_moves_in_the_next_frame()
    {
        var node = new Node("n");
        var starter = node.Add<Starter>();
        Host.Step(); // the frame hook makes the tween at step 5
        Assert.NotNull(starter.Made);
        Assert.Equal(Vector2.One, node.Placement.LocalScale);
        Host.Step();
        // The default ease applies here, so the test asks for growth and not for an exact value.
        Assert.True(node.Placement.LocalScale.X > 1f);
    }
}
