/*
 * Checks when and in what order the host draws components that implement IDrawable. Each Mark
 * appends its label and the frame number to Events as it is drawn, so a test builds nodes, steps
 * the host and compares the joined entries with an expected string. One test switches a drawable
 * on or off at three moments of a frame, and the other moves nodes about and checks the order
 * after each move.
 */
using System.Collections;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Routines;

namespace Umbrafell.Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class DrawableTests : HostTest
{
    /// <summary>Writes "name@frame" when drawn and can act while drawing.</summary>
    sealed class Mark : NodeComponent, IDrawable
    {
        public List<string> Into = null!;
        public string? Label;
        public Action? WhileDrawing;

        public void Draw(DrawContext context)
        {
            Into.Add($"{Label ?? Node.Name}@{Host.Clock.FrameCount}");
            // The action is cleared before it runs, so it acts in the first drawn frame only and
            // not again in the second.
            var act = WhileDrawing;
            WhileDrawing = null;
            act?.Invoke();
        }
    }

    sealed class OnceInFrameHook : NodeComponent
    {
        public Action? Do;
        protected override void OnFrame()
        {
            var act = Do;
            Do = null;
            act?.Invoke();
        }
    }

    /// <summary>
    /// The callback hands the mark its shared list; with a null label, Draw falls back to the
    /// node's name.
    /// </summary>
    Mark Drawable(Node node, string? label = null) => node.Add<Mark>(m => { m.Into = Events; m.Label = label; });

    [Theory]
    // A drawable switched on before the render step is drawn in that frame; one switched on while drawing, or after,
    // from the next frame. One switched off before its turn is not drawn.
    [InlineData("frame hook", true, "first@1 target@1 first@2 target@2")]
    [InlineData("while drawing", true, "first@1 first@2 target@2")]
    [InlineData("end of frame", true, "first@1 first@2 target@2")]
    [InlineData("frame hook", false, "first@1 first@2")]
    [InlineData("while drawing", false, "first@1 first@2")]
    [InlineData("end of frame", false, "first@1 target@1 first@2")]
    public void A_drawable_switched_on_or_off_during_a_frame(string when, bool on, string expected)
    {
        // Created before the target, so it draws first, and a switch made from its Draw comes
        // before the target's turn.
        var first = Drawable(new Node("first"));
        var target = new Node("target");
        Drawable(target);
        // The target starts in the opposite state, so Switch makes a real change in each case.
        target.SetActive(!on);
        var helper = new Node("helper");
        void Switch() => target.SetActive(on);
        switch (when)
        {
            case "frame hook": helper.Add<OnceInFrameHook>(h => h.Do = Switch); break;
            case "while drawing": first.WhileDrawing = Switch; break;
            default:
                IEnumerator AfterDrawing()
                {
                    yield return Wait.EndOfFrame;
                    Switch();
                }
                // The routine resumes after drawing, so switching off here still leaves target@1
                // in the list.
                helper.Add<RoutineHost>().StartRoutine(AfterDrawing());
                break;
        }

        // The first step shows the effect within the frame of the switch, the second the state it
        // settles into.
        Host.Step(2);
        Assert.Equal(expected, string.Join(" ", Events));
    }

    [Fact]
    public void Drawables_are_drawn_in_hierarchy_order_as_nodes_move()
    {
        var r = new Node("r");
        Drawable(r);
        Drawable(r, "r+"); // a second one on the same node comes after the first
        var c1 = new Node("c1", r);
        Drawable(c1);
        var c2 = new Node("c2", r);
        Drawable(c2);
        var s = new Node("s");
        Drawable(s);

        // Draws one frame and returns the labels alone; clearing Events first keeps earlier frames
        // out of the result.
        string Frame()
        {
            Events.Clear();
            Host.Step();
            return string.Join(" ", Events.Select(e => e[..e.IndexOf('@')]));
        }

        Assert.Equal("r r+ c1 c2 s", Frame());
        // Moving c2 ahead of c1 leaves both behind r and r+, since a node's own drawables come
        // before its children's.
        c2.SiblingIndex = 0;
        Assert.Equal("r r+ c2 c1 s", Frame());
        c1.SetParent(s, ParentMode.KeepLocal);
        Assert.Equal("r r+ c2 s c1", Frame());
        // The whole subtree moves along: r becomes the last child of s, after c1, and c2 follows
        // r.
        r.SetParent(s, ParentMode.KeepLocal);
        Assert.Equal("s c1 r r+ c2", Frame());
        r.SetParent(null, ParentMode.KeepLocal); // back among the roots at its place by creation
        c2.Destroy();
        Assert.Equal("r r+ s c1", Frame());
    }
}
