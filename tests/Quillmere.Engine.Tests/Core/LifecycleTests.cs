/*
 * Checks the life of scene objects and their components: waking, starting, updating, disabling,
 * destroying, pausing and quitting, along with parenting, world transforms and lookups. Most tests
 * attach probes that write entries such as "a.Awake" to a shared journal, then compare the whole
 * journal, so a missing, extra or misplaced call fails. Making or changing objects acts at once in
 * many cases, while Start, updates and destruction wait for a step of the headless host.
 */
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _headless = new();
    private readonly List<string> _journal = [];

    private GameHost Host => _headless.Host;

    public void Dispose() => _headless.Dispose();

    [Fact]
    public void Scene_build_wakes_everything_before_any_start_and_starts_before_the_first_update()
    {
        Host.Scenes.Register("Level", scene =>
        {
            var a = scene.CreateObject("a");
            a.AddComponent(new Probe { Journal = _journal });
            var b = a.CreateChild("b");
            b.AddComponent(new Probe { Journal = _journal });
            _journal.Add("built");
        });

        Host.Scenes.LoadSceneNow("Level");
        // The "built" entry comes first because waking waits for the build callback to return.
        // Each component then gets Awake and OnEnable together before the next one wakes.
        Assert.Equal(["built", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], _journal);

        _journal.Clear();
        _headless.Step();
        // The phases run across all components in turn: every Start, then every Update, then every
        // LateUpdate, with parent before child in each.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], _journal);
    }

    [Fact]
    public void Template_components_wake_only_after_the_whole_template_ran()
    {
        SceneObject? childSeenInAwake = null;
        Host.Instantiate("root", root =>
        {
            root.AddComponent(new Probe { Journal = _journal });
            // Added before the child exists, so the lookup finds the child only if Awake is held
            // back until the template has returned.
            root.AddComponent(new AwakeSpy(() => childSeenInAwake = root.Find("child")));
            root.CreateChild("child").AddComponent(new Probe { Journal = _journal });
        });

        Assert.NotNull(childSeenInAwake);
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], _journal);
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_disabling_pauses_updates()
    {
        var obj = Host.CreateObject("p");
        // Deactivated before the probe is added, because a component added to an active object
        // would wake straight away.
        obj.SetActive(false);
        var probe = obj.AddComponent(new Probe { Journal = _journal });
        _headless.Step();
        Assert.Empty(_journal);

        obj.SetActive(true);
        _headless.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], _journal);

        _journal.Clear();
        probe.Enabled = false;
        // The disabled frame adds no entries. Enabling again calls OnEnable at once, without a
        // second Awake.
        _headless.Step();
        probe.Enabled = true;
        Assert.Equal(["p.OnDisable", "p.OnEnable"], _journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_but_not_children_already_inactive()
    {
        var parent = Host.CreateObject("parent");
        parent.AddComponent(new Probe { Journal = _journal });
        var on = parent.CreateChild("on");
        on.AddComponent(new Probe { Journal = _journal });
        var off = parent.CreateChild("off");
        // Inactive before its probe is added, so that probe never woke and has nothing to disable.
        off.SetActive(false);
        off.AddComponent(new Probe { Journal = _journal });
        _journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["parent.OnDisable", "on.OnDisable"], _journal);
        Assert.False(on.ActiveInHierarchy);
        // Only the hierarchy state follows the parent; the child's own flag stays set.
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var victim = Host.CreateObject("victim");
        victim.AddComponent(new Probe { Journal = _journal });
        var child = victim.CreateChild("child");
        child.AddComponent(new Probe { Journal = _journal });
        // Holds the kill back for the first step, so the starting calls can be cleared from the
        // journal before the frame under test.
        bool armed = false;
        Host.CreateObject("killer").AddComponent(new Probe { Journal = [], OnUpdate = _ => { if (armed) { victim.Destroy(); } } });
        _headless.Step();
        _journal.Clear();
        armed = true;

        _headless.Step();

        // victim's Update ran before the killer's, and nothing updates after the destroy request.
        Assert.Equal(["victim.Update", "child.Update", "victim.OnDisable", "child.OnDisable", "victim.OnDestroy", "child.OnDestroy"], _journal);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Once the frame ends the object has also left its scene and can no longer be found by
        // name.
        Assert.DoesNotContain(victim, Host.Scenes.ActiveScene.RootObjects);
        Assert.Null(Host.Find("victim"));
    }

    [Fact]
    public void Destroyed_object_is_not_destroyed_until_the_frame_ends()
    {
        var obj = Host.CreateObject("x");
        obj.Destroy();
        // The request sets only IsDestroying; IsDestroyed turns true when the step ends the frame.
        Assert.False(obj.IsDestroyed);
        Assert.True(obj.IsDestroying);
        _headless.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_children_keeps_the_parent_its_new_children_and_takes_the_grandchildren()
    {
        var list = Host.CreateObject("list");
        var row = list.CreateChild("row");
        row.AddComponent(new Probe { Journal = [] });
        var cell = row.CreateChild("cell");
        list.CreateChild("other row");
        // Marks the present children and everything below them. A child made afterwards is not
        // marked, even in the same frame.
        list.DestroyChildren();
        Assert.True(cell.IsDestroying);
        var fresh = list.CreateChild("fresh row");
        fresh.AddComponent(new Probe { Journal = [] });
        // The row also carries a probe but is being destroyed, so the live search passes it over
        // before it is actually gone.
        Assert.Equal([fresh], list.GetComponentsInLiveChildren<Probe>().Select(p => p.SceneObject));
        _headless.Step();
        Assert.Equal([fresh], list.Children);
        Assert.True(row.IsDestroyed && cell.IsDestroyed);
        Assert.False(list.IsDestroying || list.IsDestroyed);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_other_components_still_run()
    {
        Host.CreateObject("bad").AddComponent(new Probe { Journal = _journal, OnUpdate = _ => throw new InvalidOperationException("boom") });
        Host.CreateObject("good").AddComponent(new Probe { Journal = _journal });
        _headless.RunFrames(2);

        Assert.Equal(2, _journal.Count(e => e == "good.Update"));
        // Two errors in two frames: the throwing component is not switched off after its first
        // failure, and the frame goes on to the good one.
        Assert.Equal(2, _headless.Log!.Entries.Count(e => e.Level == LogLevel.Error && e.Exception is InvalidOperationException));
    }

    [Fact]
    public void Pause_and_quit_reach_every_component_and_save_preferences()
    {
        Host.CreateObject("p").AddComponent(new Probe { Journal = _journal });
        // Drops the waking entries, so only the pause and quit calls remain.
        _journal.Clear();
        var store = (MemoryKeyValueStore)Host.Services.KeyValueStore;

        Host.SetPaused(true);
        // Repeating the current state does nothing, and neither does the second Quit below. The
        // journal therefore has one entry per transition, and the store is saved twice, not once
        // per call.
        Host.SetPaused(true);
        Host.SetPaused(false);
        Host.Quit();
        Host.Quit();

        Assert.Equal(["p.Pause", "p.Resume", "p.Quit"], _journal);
        Assert.Equal(2, store.SaveCount);
    }

    [Fact]
    public void Reparenting_keeps_world_position_on_request_and_rejects_cycles()
    {
        var a = Host.CreateObject("a");
        a.LocalPosition = new(100, 0);
        a.LocalScale = new(2, 2);
        var b = Host.CreateObject("b");
        b.LocalPosition = new(10, 10);

        b.SetParent(a, keepWorldPosition: true);
        Assert.Equal(new System.Numerics.Vector2(10, 10), b.Position);
        // The world position (10, 10) seen from a parent at (100, 0) with scale 2 is (10 - 100) /
        // 2 = -45 and (10 - 0) / 2 = 5.
        Assert.Equal(new System.Numerics.Vector2(-45, 5), b.LocalPosition);
        Assert.Same(b, a.Find("b"));
        // b is already a child of a, so this would make a its own ancestor.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));

        b.SetParent(null);
        Assert.Contains(b, Host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_world_transform_read_before_a_change_up_the_chain_follows_the_change()
    {
        var root = Host.CreateObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var other = Host.CreateObject("other");
        other.LocalPosition = new(1000, 0);
        other.LocalScale = new(3, 3);
        leaf.LocalPosition = new(1, 1);

        // Each change is read through the leaf, whose transform was read (and kept) before it.
        (string Case, Action Change, System.Numerics.Vector2 Position, System.Numerics.Vector2 Scale)[] cases =
        [
            ("nothing yet", () => { }, new(1, 1), new(1, 1)),
            ("the root moved", () => root.LocalPosition = new(100, 0), new(101, 1), new(1, 1)),
            ("the middle scaled", () => mid.LocalScale = new(2, 2), new(102, 2), new(2, 2)),
            ("the root scaled", () => root.LocalScale = new(0.5f, 0.5f), new(101, 1), new(1, 1)),
            ("the leaf itself moved", () => leaf.LocalPosition = new(4, 4), new(104, 4), new(1, 1)),
            ("the middle moved under another parent", () => mid.SetParent(other), new(1024, 24), new(6, 6)),
            ("that parent moved", () => other.LocalPosition = new(0, 0), new(24, 24), new(6, 6)),
            ("the middle back at the root of its scene", () => mid.SetParent(null), new(8, 8), new(2, 2)),
        ];
        // The changes add up, so the order of the cases matters. After the leaf's move, x is 100 +
        // 0.5 * 2 * 4 = 104. Under the other parent, the middle keeps its local values, giving
        // 1000 + 3 * 2 * 4 = 1024 and a scale of 3 * 2 = 6. Back at the root, it is 2 * 4 = 8.
        foreach (var (name, change, position, scale) in cases)
        {
            // Reading first fills any kept transform, so a change that fails to invalidate it
            // shows up as a stale value below.
            _ = leaf.Position;
            change();
            Assert.True(position == leaf.Position, $"{name}: {leaf.Position}");
            Assert.True(scale == leaf.LossyScale, $"{name}: {leaf.LossyScale}");
        }
    }

    [Fact]
    public void Find_by_name_tag_type_and_path()
    {
        var root = Host.CreateObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        leaf.Tag = "Target";
        leaf.AddComponent(new Probe());
        var hidden = root.CreateChild("hidden");
        hidden.Tag = "Target";
        // Carries the same tag as the leaf but is inactive, so the tag searches below must leave
        // it out and return a single object.
        hidden.SetActive(false);

        // Find follows a path of names one level at a time, while FindInDescendants needs only the
        // name at any depth.
        Assert.Same(leaf, root.Find("mid/leaf"));
        Assert.Null(root.Find("mid/none"));
        Assert.Same(leaf, root.FindInDescendants("leaf"));
        Assert.Same(leaf, Host.FindWithTag("Target"));
        Assert.Single(Host.FindAllWithTag("Target"));
        Assert.Same(leaf, Host.FindObjectOfType<Probe>()!.SceneObject);
        Assert.Same(leaf.GetComponent<Probe>(), root.GetComponentInChildren<Probe>());
    }

    /// <summary>
    /// Runs a callback from Awake, so a test can look at the hierarchy at that very moment.
    /// </summary>
    private sealed class AwakeSpy(Action onAwake) : Component
    {
        protected internal override void Awake() => onAwake();
    }
}
