/*
 * Pins down the order in which scene components get their callbacks: created, enabled, first
 * frame, per-frame work, disabled, destroyed. The tests start a headless host, whose builder may
 * fill the scene, and then move time on with Frame, StepFrames or StepSeconds. Recorder components
 * write "label:event" entries to a journal list, and the assertions read order and counts from it.
 * Clearing the journal in mid-test drops the startup entries, so that later checks see only what
 * the next step caused. Other tests cover deferred destruction, exceptions in a component and
 * lookups that skip inactive objects.
 */
using System.Numerics;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.SceneModel;

public class LifecycleTests
{
    [Fact]
    public void LoadedScene_creates_and_enables_every_object_before_any_first_frame()
    {
        var journal = new List<string>();
        using var host = HeadlessHost.StartScene(_ =>
        {
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject("o" + i);
                var r = o.AddComponent<Recorder>();
                // Journal and Label are set after AddComponent returns, yet the created entry
                // carries the label, so creation in a scene being built has to wait until these
                // lines have run.
                r.Journal = journal;
                r.Label = "o" + i;
            }
        });
        Assert.Equal(new[] { "o0:created", "o0:enabled", "o1:created", "o1:enabled", "o2:created", "o2:enabled" }, journal);

        host.Frame();
        int lastEnable = journal.FindLastIndex(s => s.EndsWith(":enabled"));
        int firstStart = journal.FindIndex(s => s.EndsWith(":first"));
        // Comparing the last enable with the earliest first frame proves the phases don't
        // interleave between objects, which a check on each object alone would miss.
        Assert.True(firstStart > lastEnable);
        Assert.Equal(3, journal.Count(s => s.EndsWith(":first")));
        // first frames come before the per-frame work of the same frame
        Assert.True(journal.FindIndex(s => s.EndsWith(":frame")) > journal.FindLastIndex(s => s.EndsWith(":first")));
    }

    [Fact]
    public void Instantiate_creates_and_enables_at_once_first_frame_before_next_per_frame_work()
    {
        var journal = new List<string>();
        using var host = HeadlessHost.StartScene(_ => { });
        var template = new Template("t", () =>
        {
            var o = new SceneObject("copy");
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "copy";
            return o;
        });

        var copy = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // No frame has run yet, so both entries must come from inside Instantiate, after the
        // builder has set Journal and Label.
        Assert.Equal(new[] { "copy:created", "copy:enabled" }, journal);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        host.Frame();
        // Entries 0 and 1 are created and enabled, so index 2 is the first thing the frame itself
        // adds.
        Assert.Equal("copy:first", journal[2]);
        Assert.Equal("copy:frame", journal.First(s => s.EndsWith("frame") && !s.EndsWith("first")));
    }

    [Fact]
    public void Template_fields_set_by_builder_are_seen_in_created()
    {
        using var host = HeadlessHost.StartScene(_ => { });
        string? seen = null;
        var template = new Template("t", () =>
        {
            var o = new SceneObject();
            // The initializer fills both fields before AddComponent gets the component. The
            // callback has to be in place by the time OnCreated runs, or seen would stay null.
            o.AddComponent(new ProbeComponent { Value = "set", OnCreatedSeen = v => seen = v });
            return o;
        });
        SceneObject.Instantiate(template);
        Assert.Equal("set", seen);
    }

    private sealed class ProbeComponent : Component
    {
        public string Value = "";
        public Action<string>? OnCreatedSeen;
        protected override void OnCreated() => OnCreatedSeen?.Invoke(Value);
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_then_reads_as_empty()
    {
        var journal = new List<string>();
        SceneObject? victim = null;
        using var host = HeadlessHost.StartScene(_ =>
        {
            victim = new SceneObject("victim");
            var r = victim.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "v";
        });
        host.Frame();
        // Fetched while the object is alive, so the check after destruction tests a reference that
        // was once good.
        var component = victim!.GetComponent<Recorder>();

        SceneObject.Destroy(victim);
        Assert.True(victim != null);            // still there until the frame ends
        Assert.True((bool)victim);

        host.Frame();
        // The local was never set back to null, so this holds only because the comparison treats a
        // destroyed object as null. The bool conversion and the component's comparison must agree
        // with it.
        Assert.True(victim == null);
        Assert.False((bool)victim);
        Assert.True(component == null);
        // Filtering out the other events leaves exactly one disable followed by one destroy, so
        // neither may be repeated or swapped.
        Assert.Equal(new[] { "v:disabled", "v:destroyed" }, journal.Where(s => s.EndsWith("disabled") || s.EndsWith("destroyed")));
        Assert.Null(SceneObject.FindFirst<Recorder>());
    }

    [Fact]
    public void Destroy_with_delay_waits_scaled_seconds()
    {
        using var host = HeadlessHost.StartScene(_ => { });
        host.Frame();
        var o = new SceneObject("timed");
        SceneObject.Destroy(o, 0.5f);
        // 0.4 s is short of the 0.5 s delay, so the object survives; the next step brings the
        // total to 0.6 s and it is gone.
        host.StepSeconds(0.4f);
        Assert.True(o != null);
        host.StepSeconds(0.2f);
        Assert.True(o == null);
    }

    [Fact]
    public void Deactivate_disables_children_and_reactivate_enables_without_second_first_frame()
    {
        var journal = new List<string>();
        SceneObject? parent = null;
        using var host = HeadlessHost.StartScene(_ =>
        {
            parent = new SceneObject("parent");
            var child = new SceneObject("child", parent.Transform);
            var r = child.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "c";
        });
        host.Frame();
        // Drops the first frame's entries, so indexes 0 and 1 below belong to the two SetActive
        // calls and a "c:first" entry could only be a repeated one.
        journal.Clear();

        // The recorder sits on the child, so its disabled entry shows that the parent's state
        // reaches down the hierarchy.
        parent!.SetActive(false);
        Assert.Equal(new[] { "c:disabled" }, journal);
        host.Frame();
        Assert.DoesNotContain("c:frame", journal);

        parent.SetActive(true);
        host.Frame();
        Assert.Equal("c:disabled", journal[0]);
        Assert.Equal("c:enabled", journal[1]);
        Assert.Contains("c:frame", journal);
        Assert.DoesNotContain("c:first", journal);
    }

    [Fact]
    public void InactiveObject_is_not_created_until_first_activated()
    {
        var journal = new List<string>();
        SceneObject? o = null;
        using var host = HeadlessHost.StartScene(_ =>
        {
            o = new SceneObject("sleeper");
            // Deactivated before the component is added, so the recorder never belongs to an
            // active object until the SetActive(true) below.
            o.SetActive(false);
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "s";
        });
        host.StepFrames(2);
        Assert.Empty(journal);
        Assert.Null(SceneObject.FindFirst<Recorder>());
        Assert.NotNull(SceneObject.FindFirst<Recorder>(includeInactive: true));

        o!.SetActive(true);
        // No frame runs in between, so activation itself must create and enable the component, in
        // that order.
        Assert.Equal(new[] { "s:created", "s:enabled" }, journal);
    }

    [Fact]
    public void DisabledComponent_gets_no_per_frame_work()
    {
        var journal = new List<string>();
        Recorder? r = null;
        using var host = HeadlessHost.StartScene(_ =>
        {
            r = new SceneObject("o").AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = "r";
        });
        host.Frame();
        r!.Enabled = false;
        journal.Clear();
        host.StepFrames(3);
        Assert.Empty(journal);
        r.Enabled = true;
        // Re-enabling reports at once, without waiting for a frame, and must not create the
        // component again.
        Assert.Equal(new[] { "r:enabled" }, journal);
    }

    [Fact]
    public void ExceptionInComponent_is_logged_and_others_still_run()
    {
        int ran = 0;
        using var host = HeadlessHost.StartScene(_ =>
        {
            // The throwing object is added ahead of the counting one, so if components run in that
            // order, an exception that escaped would keep the counter from its turn.
            new SceneObject("bad").AddComponent<Throwing>();
            new SceneObject("good").AddComponent(new Counting(() => ran++));
        });
        host.StepFrames(2);
        // Two frames with one tick each give 2, so the exception may not cost the good component a
        // frame.
        Assert.Equal(2, ran);
        Assert.True(host.Log.ContainsText("Throwing.OnFrame"));
    }

    private sealed class Throwing : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class Counting : Component
    {
        private readonly Action _tick;
        /// <summary>
        /// Passes an empty action, so OnFrame can call _tick without a null check.
        /// </summary>
        public Counting() : this(() => { }) { }
        public Counting(Action tick) => _tick = tick;
        protected override void OnFrame() => _tick();
    }

    [Fact]
    public void Lookups_by_type_tag_and_name_skip_inactive_unless_asked()
    {
        using var host = HeadlessHost.StartScene(_ =>
        {
            var a = new SceneObject("a") { Tag = "Player" };
            a.AddComponent<Recorder>();
            var b = new SceneObject("b") { Tag = "Player" };
            b.AddComponent<Recorder>();
            b.SetActive(false);
            var child = new SceneObject("kid", a.Transform);
            child.AddComponent<Recorder>();
        });
        // The active recorders are on a and its child kid, which makes 2; the inactive b brings
        // the full count to 3.
        Assert.Equal(2, SceneObject.FindAll<Recorder>().Length);
        Assert.Equal(3, SceneObject.FindAll<Recorder>(includeInactive: true).Length);
        Assert.Equal("a", SceneObject.FindWithTag("Player")!.Name);
        Assert.Single(SceneObject.FindAllWithTag("Player"));
        Assert.Null(SceneObject.Find("b"));
        var a = SceneObject.Find("a")!;
        // The object's own component counts as well: one on a plus one on kid gives 2.
        Assert.Equal(2, a.GetComponentsInChildren<Recorder>().Length);
        // Kid is the only child of a, so the path by name and the path by index must end at the
        // same instance. GetComponentInChildren finds it on kid itself, which has no children.
        Assert.Same(a.Transform.Find("kid")!.SceneObject.GetComponent<Recorder>(), a.Transform.GetChild(0).SceneObject.GetComponentInChildren<Recorder>());
    }
}
