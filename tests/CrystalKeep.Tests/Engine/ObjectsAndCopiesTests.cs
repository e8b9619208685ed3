/*
 * Checks the life of game objects: copying a template, hiding through a parent, surviving scene
 * loads, loading in the background and removing one component. Holder is the shared probe, with
 * fields for the kinds of reference a copy has to treat differently and counters for its create
 * and start hooks. The copy test compares identity rather than content, since the question is
 * which object a field points to. Start hooks and removals take effect only when a frame runs, so
 * assertions stand on both sides of a Frame call.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class ObjectsAndCopiesTests
{
    private sealed class Holder : Component
    {
        public GameObject? Inner;
        public Holder? Sibling;
        public GameObject? Outside;
        public Sprite? Look;
        public List<GameObject> Parts = new();
        public int[] Numbers = { 1, 2 };
        public int Created;
        public int Started;
        protected internal override void OnCreate() => Created++;
        protected internal override void OnStart() => Started++;
    }

    [Fact]
    public void Copy_remaps_references_inside_the_template_and_shares_the_rest()
    {
        using var host = new HeadlessHost();
        var scene = host.BuildScene(_ => { });
        var outside = scene.Create("Outside");
        var look = new Sprite("look", 4, 4);

        var template = new GameObject("Tower");
        var inner = new GameObject("Level1");
        inner.SetParent(template);
        var other = inner.AddComponent<Holder>();
        var root = template.Add<Holder>(h =>
        {
            h.Inner = inner;
            h.Sibling = other;
            h.Outside = outside;
            h.Look = look;
            h.Parts.Add(inner);
            // The list mixes an object inside the template with one outside it, so the copy has to
            // decide element by element.
            h.Parts.Add(outside);
        });
        Assert.Equal(0, root.Created); // templates run no hooks

        var copy = host.Engine.Instantiate(template, new Vector3(3, 4, 0));
        var c = copy.GetComponent<Holder>()!;
        var copiedInner = copy.Find("Level1")!;
        Assert.NotSame(inner, copiedInner);
        Assert.Same(copiedInner, c.Inner);
        // References to components are remapped as well, here to the Holder on the copied child.
        Assert.Same(copiedInner.GetComponent<Holder>(), c.Sibling);
        Assert.Same(outside, c.Outside);
        Assert.Same(look, c.Look);
        Assert.Equal(new[] { copiedInner, outside }, c.Parts);
        // The list and the array are new instances, so a change to the copy's collections does not
        // reach the template.
        Assert.NotSame(root.Parts, c.Parts);
        Assert.NotSame(root.Numbers, c.Numbers);
        Assert.Equal(new Vector3(3, 4, 0), copy.Position);

        // Creation at once, start before the first frame.
        Assert.Equal((1, 0), (c.Created, c.Started));
        host.Frame();
        Assert.Equal((1, 1), (c.Created, c.Started));
    }

    [Fact]
    public void Hidden_parent_hides_children_and_lookup_skips_them()
    {
        using var host = new HeadlessHost();
        GameObject parent = null!;
        host.BuildScene(s =>
        {
            parent = s.Create("Parent");
            s.Create("Child", parent).AddComponent<Holder>();
        });
        Assert.NotNull(host.Engine.FindFirst<Holder>());
        parent.SetActive(false);
        // The child was never switched off itself; it counts as inactive because its parent is.
        Assert.False(host.Find("Child").ActiveInHierarchy);
        Assert.Null(host.Engine.FindFirst<Holder>());
    }

    [Fact]
    public void Kept_objects_survive_scene_loads_and_others_end()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            RegisterScenes = m =>
            {
                m.Register(0, "first", s => { s.Create("Kept").AddComponent<Holder>(); s.Create("Plain"); });
                m.Register(1, "second", s => s.Create("Other"));
            },
        });
        host.LoadScene(0);
        var kept = host.Find("Kept");
        // Called on a component, this keeps the whole object, and it has to happen before the next
        // load.
        kept.GetComponent<Holder>()!.KeepAcrossLoads();
        var plain = host.Find("Plain");
        host.LoadScene(1);
        Assert.True(kept.IsAlive);
        Assert.False(plain.IsAlive);
        Assert.Equal(1, host.Engine.Scenes.ActiveIndex);
        Assert.NotNull(host.TryFind("Other"));
    }

    [Fact]
    public void Async_load_reports_progress_then_switches_after_the_frame()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            RegisterScenes = m =>
            {
                m.Register(0, "menu", s => s.Create("Menu"));
                // The index 5 is the number given at registration, not a position among the two
                // scenes, and ActiveIndex reports that same number.
                m.Register(5, "level", s => s.Create("Level"));
            },
        });
        host.LoadScene(0);
        var load = host.Engine.Scenes.LoadAsync(5);
        var seen = new List<float>();
        while (!load.IsDone)
        {
            host.Frame();
            seen.Add(load.Progress);
            // The limit makes a load that never finishes fail the test instead of looping forever.
            Assert.True(seen.Count < 100);
        }
        Assert.Equal(1f, seen[^1]);
        // Progress stays at or below 0.9 while the load is under way; only the last sample, taken
        // after the frame that finished it, is 1.
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(5, host.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void Removing_a_single_component_keeps_its_object()
    {
        using var host = new HeadlessHost();
        GameObject o = null!;
        host.BuildScene(s => o = s.Create("O"));
        var h = o.AddComponent<Holder>();
        host.Engine.Destroy(h);
        // Removal waits for the frame, so the component can still be looked up here; afterwards it
        // is gone while its object lives on.
        Assert.Same(h, o.GetComponent<Holder>());
        host.Frame();
        Assert.Null(o.GetComponent<Holder>());
        Assert.True(o.IsAlive);
    }
}
