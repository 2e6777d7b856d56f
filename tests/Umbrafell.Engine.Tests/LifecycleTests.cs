/*
 * Drives a headless host through small node trees and checks which component hooks run, in what
 * order and how often. HostTest starts a new host for each test, and nodes join its world without
 * being handed it, which is why these tests must not run in parallel. Recorders append
 * "label:Hook" to the shared Events list; tests usually clear it after setup, so the asserted list
 * holds only what the action under test caused. Creation, activation and destruction hooks run
 * inside the call that triggers them, or at the end of a template build, while frame hooks need
 * Host.Step.
 */
using System.Numerics;
using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.Tests;

[Collection(HostCollection.Name)]
public sealed class LifecycleTests : HostTest
{
    /// <summary>
    /// The callback given to Add runs before OnCreated, so the list and label are in place when
    /// "Created" is written. init comes last and can attach reactions to hooks, including the
    /// creation hook.
    /// </summary>
    Recorder Rec(Node node, string label, Action<Recorder>? init = null) =>
        node.Add<Recorder>(r => { r.Into = Events; r.Label = label; init?.Invoke(r); });

    [Fact]
    public void A_built_tree_gets_all_created_hooks_before_any_activated_hook_then_first_frame_next_frame()
    {
        // The recipe runs inside Instantiate, and hooks are held back until the whole tree stands,
        // so a creation hook can rely on siblings and children being there.
        var template = new ObjectTemplate("Panel", root =>
        {
            Rec(root, "root");
            var child = new Node("child", root);
            Rec(child, "child");
            var hidden = new Node("hidden", root);
            hidden.SetActive(false);
            Rec(hidden, "hidden");
        });

        template.Instantiate(null, ParentMode.KeepLocal);
        // hidden was switched off before its recorder was added, yet it still gets Created; only
        // Activated depends on being active.
        Assert.Equal(["root:Created", "child:Created", "hidden:Created", "root:Activated", "child:Activated"], Events);

        Events.Clear();
        Host.Step();
        // Frame hooks go pass by pass over all components, not node by node: every FirstFrame
        // comes before the first Frame, and every Frame before the first LateFrame.
        Assert.Equal(["root:FirstFrame", "child:FirstFrame", "root:Frame", "child:Frame", "root:LateFrame", "child:LateFrame"], Events);
    }

    [Fact]
    public void Deactivation_runs_inside_SetActive_pre_order_and_a_reentrant_change_is_not_dispatched_twice()
    {
        var parent = new Node("parent");
        var child = new Node("child", parent);
        var grandchild = new Node("grandchild", child);
        Rec(parent, "parent");
        // The child turns itself off while its parent deactivates it: it must still hear of it once.
        Rec(child, "child", r => r.OnDeactivatedDo = self => self.Node.SetActive(false));
        Rec(grandchild, "grandchild");
        // Already inactive when the parent goes off, so it must not report a second deactivation.
        var off = new Node("off", parent);
        off.SetActive(false);
        Rec(off, "off");
        Events.Clear();

        // The child's hook calls SetActive(false) on its own node in the middle of this walk. The
        // nested call clears the child's flag but sends nothing again, and grandchild still hears
        // exactly once.
        parent.SetActive(false);
        Assert.Equal(["parent:Deactivated", "child:Deactivated", "grandchild:Deactivated"], Events);

        Events.Clear();
        parent.SetActive(true);
        Assert.Equal(["parent:Activated"], Events); // the child's own flag is now off
        // grandchild's own flag is still on; the child above it, now off, is what keeps it
        // inactive.
        Assert.False(grandchild.ActiveInHierarchy);
    }

    /// <summary>
    /// Created does not wait for activation, but FirstFrame does: two steps on an inactive node
    /// produce neither it nor any Frame.
    /// </summary>
    [Fact]
    public void Disabling_a_component_deactivates_only_it_and_first_frame_waits_until_it_is_active()
    {
        var node = new Node("n");
        node.SetActive(false);
        var r = Rec(node, "r");
        Host.Step(2);
        Assert.Equal(["r:Created"], Events);

        node.SetActive(true);
        // Toggling Enabled reports at once, without a step. FirstFrame is still owed afterwards
        // and comes once, in the next step.
        r.Enabled = false;
        r.Enabled = true;
        Host.Step();
        Assert.Equal(["r:Created", "r:Activated", "r:Deactivated", "r:Activated", "r:FirstFrame", "r:Frame", "r:LateFrame"], Events);
    }

    /// <summary>Turns another node on from its first-frame hook.</summary>
    sealed class Starter : NodeComponent
    {
        /// <summary>
        /// A delegate rather than a node, because the "made during the pass" case must create its
        /// node while the hook runs, not during setup.
        /// </summary>
        public Func<Node> Target = null!;
        protected override void OnFirstFrame() => Target().SetActive(true);
    }

    [Theory]
    // A component switched on during the first-frame pass still gets its first frame in that pass when it was made
    // after the one switching it on; one made before it, or made during the pass, waits for the next frame.
    [InlineData("made later", 1)]
    [InlineData("made earlier", 2)]
    [InlineData("made during the pass", 2)]
    public void First_frame_of_a_component_switched_on_during_the_first_frame_pass(string which, long expectedFrame)
    {
        var earlier = new Node("earlier");
        earlier.SetActive(false);
        // Added before the starter component, so the running pass has already gone by it when it
        // is switched on.
        if (which == "made earlier") Rec(earlier, "target");
        var later = new Node("later");
        later.SetActive(false);
        // In the last case the new node is active from the start, so SetActive(true) changes
        // nothing; the target waits because it was made during the pass.
        new Node("starter").Add<Starter>(s => s.Target = which switch
        {
            "made later" => () => later,
            "made earlier" => () => earlier,
            _ => () => Rec(new Node("fresh"), "target").Node,
        });
        // Has to stay after the starter line. The node "later" is older than the starter, so it is
        // the component's creation order, not the node's, that gives the target its first frame in
        // frame 1.
        if (which == "made later") Rec(later, "target");
        var firstFrames = new List<long>();
        Events.Clear();

        for (var frame = 1; frame <= 3; frame++)
        {
            Host.Step();
            // Remove reports whether the entry was there and takes it out, so a frame is recorded
            // only if the hook ran in it. A repeat in a later frame would add a second number and
            // fail the test.
            if (Events.Remove("target:FirstFrame")) firstFrames.Add(Host.Clock.FrameCount);
        }
        Assert.Equal([expectedFrame], firstFrames);
    }

    [Fact]
    public void Destroy_is_immediate_children_first_and_the_object_is_absent_afterwards()
    {
        var root = new Node("root");
        var child = new Node("child", root);
        var rootRec = Rec(root, "root");
        Rec(child, "child");
        Events.Clear();

        root.Destroy();
        // The two walks run in opposite directions: deactivation goes parent first, destruction
        // children first, so a parent's destroy hook runs after its children are gone.
        Assert.Equal(["root:Deactivated", "child:Deactivated", "child:Destroyed", "root:Destroyed"], Events);
        Assert.False(root.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(rootRec.IsAlive());
        // IsAlive can be called on a null reference and answers false, so callers need no separate
        // null check.
        Assert.False(((Node?)null).IsAlive());
        Assert.Equal("root", root.Name); // plain fields stay readable
        Assert.Throws<ObjectDestroyedException>(() => root.Placement.Position);
        Assert.Throws<ObjectDestroyedException>(() => rootRec.Node);
        Assert.Throws<ObjectDestroyedException>(() => root.SetActive(true));
        Assert.Null(Node.FindAny<Recorder>(includeInactive: true));

        Events.Clear();
        // A second Destroy does nothing, while SetActive on the same dead node throws.
        root.Destroy();
        Host.Step();
        Assert.Empty(Events);
    }

    [Fact]
    public void Destroying_a_dying_child_again_from_a_destroy_hook_runs_its_hooks_once()
    {
        var root = new Node("root");
        var child = new Node("child", root);
        // The hooks point at each other: child's runs while root is still being destroyed, and
        // root's runs once child is already gone. Neither call may restart the walk or recurse
        // without end.
        Rec(root, "root", r => r.OnDestroyedDo = _ => child.Destroy());
        Rec(child, "child", r => r.OnDestroyedDo = _ => root.Destroy());
        Events.Clear();

        root.Destroy();
        Assert.Equal(["root:Deactivated", "child:Deactivated", "child:Destroyed", "root:Destroyed"], Events);
        Assert.False(child.IsAlive());
        Assert.Empty(Host.World.Roots);
    }

    [Fact]
    public void Nodes_made_bare_keep_what_is_added_to_each_to_itself()
    {
        // Bare nodes start on shared empty lists; an add must give the node a list of its own.
        var first = new Node("first");
        var second = new Node("second");
        var child = new Node("child", first);
        var rec = Rec(second, "second");

        Assert.Equal(1, first.ChildCount);
        Assert.Same(child, first.GetChild(0));
        Assert.Equal(0, second.ChildCount);
        Assert.Equal(0, child.ChildCount);
        Assert.Same(rec, second.Get<Recorder>());
        Assert.Null(first.Get<Recorder>());
        Assert.Null(child.Get<Recorder>());
        // Reparenting has to take the child out of the old parent's list as well as add it to the
        // new one; both counts are checked.
        child.SetParent(second, ParentMode.KeepLocal);
        Assert.Equal(0, first.ChildCount);
        Assert.Same(child, second.GetChild(0));
    }

    [Fact]
    public void Destroying_a_tree_copies_none_of_its_child_lists()
    {
        // Keeps the smallest of five rounds, because early rounds can include one-time allocations
        // that say nothing about the regular cost. One round at zero is enough to pass.
        long least = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var root = new Node("root");
            var branch = new Node("branch", root);
            _ = new Node("leaf", branch);
            _ = new Node("sibling", root);
            // Read after the nodes are built and again before the assert, so only Destroy is
            // measured. The counter covers the current thread alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            root.Destroy();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.False(branch.IsAlive());
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_node_of_a_dying_tree_cannot_escape_it_by_reparenting()
    {
        var elsewhere = new Node("elsewhere");
        var root = new Node("root");
        var child = new Node("child", root);
        // The hook runs while root is being destroyed, when child still looks like a usable node.
        // Without the refusal, child would end up under elsewhere and outlive its tree.
        Rec(child, "child", r => r.OnDeactivatedDo = self => self.Node.SetParent(elsewhere, ParentMode.KeepLocal));

        root.Destroy();
        Assert.False(child.IsAlive());
        Assert.Equal(0, elsewhere.ChildCount);
        // The refused move is logged rather than thrown, so the destruction carries on to its end.
        Assert.True(LogLines.Contains("cannot change parent"));
    }

    [Fact]
    public void Ending_a_build_over_nested_nodes_makes_no_garbage()
    {
        // A pool fills itself with one build per instance, so the build's own bookkeeping must cost nothing.
        var root = new Node("root");
        var branch = new Node("branch", root);
        _ = new Node("leaf", branch);
        _ = new Node("sibling", root);
        Rec(branch, "branch");
        var world = Host.World;
        long least = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.BeginBuild();
            // branch is touched before its own ancestor, so EndBuild meets one touched node inside
            // the tree of another. It must clear both BuildTouched flags without allocating a list
            // to sort that out.
            world.TouchInBuild(branch);
            world.TouchInBuild(root);
            world.EndBuild();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.False(root.BuildTouched);
        Assert.False(branch.BuildTouched);
    }

    [Fact]
    public void A_node_destroyed_by_its_own_created_hook_builds_nothing_further()
    {
        var template = new ObjectTemplate("dup", root =>
        {
            Rec(root, "first", r => r.OnCreatedDo = self => self.Node.Destroy());
            Rec(root, "second");
            Rec(new Node("child", root), "child");
        });
        template.Instantiate(null, ParentMode.KeepLocal);
        // "second" and "child" were added by the recipe but never got Created, so they get no
        // Destroyed either. "first" has no Deactivated because activation had not begun.
        Assert.Equal(["first:Created", "first:Destroyed"], Events);
    }

    [Fact]
    public void Each_instance_reruns_the_recipe_under_its_parent_with_the_fields_it_set()
    {
        var parent = new Node("parent");
        parent.Placement.LocalPosition = new Vector2(100, 0);
        var seenInRecipe = false;
        var template = new ObjectTemplate("Slot", root =>
        {
            // Captured inside the recipe, as the flag is true only while a recipe runs; it is
            // checked again after the last Instantiate.
            seenInRecipe = ObjectTemplate.IsBuildingRecipe;
            root.Placement.LocalPosition = new Vector2(5, 5);
            // Recorder writes "Created" before it calls this reaction, so the parent's name
            // follows it in Events.
            Rec(root, "slot", r => r.OnCreatedDo = self => self.Into.Add($"parent={self.Node.Parent?.Name}"));
        });

        // The recipe places the root at (5, 5) and the parent stands at (100, 0). KeepLocal gives
        // world (105, 5) and KeepWorld stays at world (5, 5). The overload with a point takes a
        // world position that replaces the recipe's: (130, 10) becomes local (30, 10).
        var local = template.Instantiate(parent, ParentMode.KeepLocal);
        var world = template.Instantiate(parent, ParentMode.KeepWorld);
        var placed = template.Instantiate(parent, new Vector2(130, 10));

        Assert.True(seenInRecipe);
        Assert.False(ObjectTemplate.IsBuildingRecipe);
        Assert.Equal("Slot", local.Name);
        Assert.NotSame(local.Get<Recorder>(), world.Get<Recorder>());
        Assert.Equal(new Vector2(105, 5), local.Placement.Position);
        Assert.Equal(new Vector2(5, 5), world.Placement.Position);
        Assert.Equal(new Vector2(30, 10), placed.Placement.LocalPosition);
        // The tree is parented before its creation hooks run.
        Assert.Equal(["slot:Created", "parent=parent", "slot:Activated"], Events.Take(3));
    }

    [Fact]
    public void Ids_increase_in_creation_order_and_roots_keep_that_order()
    {
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c", a);
        Assert.True(a.Id > 0 && a.Id < b.Id && b.Id < c.Id);
        b.Destroy();
        var d = new Node("d");
        // Ids are not handed out again: d gets a higher one than c although b's was freed just
        // before.
        Assert.True(d.Id > c.Id);

        // c becomes a root after d was made but is listed between a and d, so Roots is ordered by
        // Id and not by when a node became a root.
        c.SetParent(null, ParentMode.KeepWorld);
        var order = new List<string>();
        foreach (var r in Host.World.Roots) order.Add(r.Name);
        Assert.Equal(["a", "c", "d"], order);
    }

    [Fact]
    public void SetParent_keeps_world_or_local_placement_and_refuses_cycles()
    {
        var parent = new Node("parent");
        parent.Placement.LocalPosition = new Vector2(100, 50);
        parent.Placement.LocalScale = new Vector2(2, 2);

        var keepWorld = new Node("w");
        keepWorld.Placement.LocalPosition = new Vector2(10, 10);
        // Keeping the world position means undoing the parent's offset and scale: (10 - 100) / 2 =
        // -45 and (10 - 50) / 2 = -20.
        keepWorld.SetParent(parent, ParentMode.KeepWorld);
        Assert.Equal(new Vector2(10, 10), keepWorld.Placement.Position);
        Assert.Equal(new Vector2(-45, -20), keepWorld.Placement.LocalPosition);

        var keepLocal = new Node("l");
        keepLocal.Placement.LocalPosition = new Vector2(10, 10);
        // Keeping the local values lets the parent move the node: 100 + 10 * 2 = 120 and 50 + 10 *
        // 2 = 70.
        keepLocal.SetParent(parent, ParentMode.KeepLocal);
        Assert.Equal(new Vector2(120, 70), keepLocal.Placement.Position);

        // keepLocal is already a child of parent, so this would close a loop. Unlike a move out of
        // a dying tree, it throws.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(keepLocal, ParentMode.KeepLocal));
        Assert.Same(keepLocal, parent.Find("l"));
        Assert.Null(parent.Find("l/none"));
        Assert.Equal(1, keepLocal.SiblingIndex);
        // Setting the index moves the node among its siblings, here ahead of keepWorld, which was
        // parented first.
        keepLocal.SiblingIndex = 0;
        Assert.Same(keepLocal, parent.GetChild(0));
    }

    [Fact]
    public void Component_lookups_follow_add_order_and_pre_order()
    {
        var root = new Node("root");
        var inactive = new Node("inactive", root);
        inactive.SetActive(false);
        // Sits on an inactive node that comes first in pre-order, so each lookup below returns it
        // or skips it depending only on includeInactive.
        var deep = inactive.Add<RoutineHost>();
        var second = new Node("second", root).Add<RoutineHost>();

        Assert.Same(second, root.GetInChildren<RoutineHost>());
        Assert.Same(deep, root.GetInChildren<RoutineHost>(includeInactive: true));
        Assert.Equal([deep, second], root.GetAllInChildren<RoutineHost>(includeInactive: true));
        Assert.Same(second, Node.FindAny<RoutineHost>());
        Assert.Same(deep, Node.FindAny<RoutineHost>(includeInactive: true));
        // Descendants leaves out the starting node but, unlike the component lookups, includes
        // inactive nodes by default.
        Assert.Equal(["inactive", "second"], root.Descendants().Select(n => n.Name));
    }

    class LateOnly : NodeComponent
    {
        public List<string> Log = new();
        protected override void OnLateFrame() => Log.Add("late");
    }

    /// <summary>
    /// Overrides one hook itself and inherits the other, so finding overrides on the concrete type
    /// alone would lose its late frame.
    /// </summary>
    sealed class DerivedFromLateOnly : LateOnly
    {
        protected override void OnFirstFrame() => Log.Add("first");
    }

    [Fact]
    public void Components_get_the_frame_hooks_their_type_overrides_at_any_depth()
    {
        var log = new List<string>();
        new Node("late").Add<LateOnly>(c => c.Log = log);
        new Node("derived").Add<DerivedFromLateOnly>(c => c.Log = log);
        new Node("plain").Add<RoutineHost>();
        Host.Step(2);
        // Step one gives "first" and a "late" from each of the two components, step two gives two
        // more. FirstFrame does not come back, and RoutineHost overrides nothing and adds nothing.
        Assert.Equal(["first", "late", "late", "late", "late"], log);
    }

    sealed class Manager : NodeComponent
    {
        /// <summary>
        /// Static, so it outlives the host of a single test; the test sets it to null before use.
        /// </summary>
        public static Manager? Instance;
        public List<string> Log = new();
        protected override void OnCreated()
        {
            // Claim returns false when another instance holds the slot, and the duplicate is
            // destroyed. Returning at once keeps it from registering itself.
            if (!Singleton.Claim(ref Instance, this)) return;
            Log.Add("registered");
        }
        protected override void OnDestroyed()
        {
            Log.Add(IsDuplicate ? "duplicate destroyed" : "instance destroyed");
            // Also runs for the duplicate, so Release must clear the slot only when this component
            // holds it; otherwise the duplicate's end would unregister the first one.
            Singleton.Release(ref Instance, this);
        }
    }

    [Fact]
    public void The_first_singleton_wins_and_the_duplicate_knows_it()
    {
        Manager.Instance = null;
        var log = new List<string>();
        var first = new Node("first").Add<Manager>(m => m.Log = log);
        // Add still returns the component although it was destroyed during its own creation, so
        // callers must check IsAlive before using it.
        var second = new Node("second").Add<Manager>(m => m.Log = log);

        Assert.Same(first, Manager.Instance);
        Assert.False(second.IsAlive());
        Assert.Equal(["registered", "duplicate destroyed"], log);

        first.Node.Destroy();
        Assert.Null(Manager.Instance);
        // Can claim the slot only because the first instance released it on destruction.
        new Node("third").Add<Manager>(m => m.Log = log);
        Assert.True(Manager.Instance.IsAlive());
    }

    [Fact]
    public void Pause_focus_and_quit_notices_reach_components_and_quit_empties_the_world()
    {
        Rec(new Node("n"), "n");
        Events.Clear();
        // Pause and focus notices arrive inside these calls. The step that follows still runs
        // Frame and LateFrame, so pausing this host notifies components but does not stop its
        // frames.
        Host.Pause(true);
        Host.Focus(false);
        Host.Step();
        Host.Pause(false);
        Host.Step();
        Assert.Equal(["n:Pause(True)", "n:Focus(False)", "n:Frame", "n:LateFrame", "n:Pause(False)", "n:Frame", "n:LateFrame"],
            Events.Where(e => e != "n:FirstFrame"));

        Events.Clear();
        // Only a request: the next step finishes its Frame and LateFrame passes, then sends Quit,
        // and only then takes the nodes down.
        Umbrafell.Engine.Platform.AppLife.Quit();
        Host.Step();
        Assert.Equal(["n:Frame", "n:LateFrame", "n:Quit", "n:Deactivated", "n:Destroyed"], Events);
        // Dispose in the base class still calls Shutdown after this, so Shutdown has to accept a
        // host that has already quit.
        Assert.True(Host.HasQuit);
        Assert.Empty(Host.World.Roots);
    }
}
