/*
 * Checks when components receive their callbacks and when objects join or leave the scene. A
 * Recorder writes each callback to a static journal, and tests compare the whole list, so a
 * missing, extra or misplaced call fails. NewHost installs a fresh journal and must come before
 * the recorders whose entries are checked. Frames of 0.02 s include a fixed step, while the 0.001
 * s frames are too short to reach one. Further tests cover queries, destruction, scene changes,
 * application pause and callback errors.
 */
namespace Sandbox.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static because creation callbacks can fire inside AddComponent, before a test holds the
        /// instance and could hand it a journal.
        /// </summary>
        public static List<string>? Journal;
        public string Tag = "";
        /// <summary>
        /// The tag is read when the callback fires, so entries made before a test sets it start
        /// with a bare dot.
        /// </summary>
        private void Note(string what) => Journal?.Add($"{Tag}.{what}");
        protected override void OnCreate() => Note("create");
        protected override void OnEnable() => Note("enable");
        protected override void OnStart() => Note("start");
        protected override void OnFixedStep() => Note("fixed");
        protected override void OnUpdate() => Note("update");
        protected override void OnLateUpdate() => Note("late");
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    private static (Host Host, List<string> Journal) NewHost()
    {
        var journal = new List<string>();
        Recorder.Journal = journal;
        return (new Host(), journal);
    }

    [Fact]
    public void Callbacks_RunInDocumentedOrder_OverAFrameWithOneFixedStep()
    {
        var (host, journal) = NewHost();
        var r = host.CreateObject("a").AddComponent<Recorder>();
        r.Tag = "a";
        // The journal saw creation before the tag was set.
        Assert.Equal(new[] { ".create", ".enable" }, journal);
        journal.Clear();

        host.RunFrame(0.02f);
        Assert.Equal(new[] { "a.start", "a.fixed", "a.update", "a.late" }, journal);

        journal.Clear();
        Component.Destroy(r.SceneObject);
        host.RunFrame(0.001f);
        // Destroy only marks the object: it still gets the update and late update of this frame,
        // then disable and destroy at its end.
        Assert.Equal(new[] { "a.update", "a.late", "a.disable", "a.destroy" }, journal);
    }

    [Fact]
    public void Scene_CreatesComponentsInHierarchyOrder_AfterTheBuildReturns()
    {
        var (host, journal) = NewHost();
        host.Scenes.Register("S", h =>
        {
            var root = h.CreateObject("root");
            var child = h.CreateObject("child", root.Transform);
            // The child's component is added before the root's, so the expected root-first order
            // can only come from the hierarchy.
            child.AddComponent<Recorder>().Tag = "child";
            root.AddComponent<Recorder>().Tag = "root";
            h.CreateObject("second").AddComponent<Recorder>().Tag = "second";
            // Callbacks are held until the build function returns, which is also why the tags are
            // already set in the entries below.
            Assert.Empty(journal);
        });
        host.Scenes.LoadNow("S");
        Assert.Equal(new[] { "root.create", "root.enable", "child.create", "child.enable", "second.create", "second.enable" }, journal);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_AndDestroyedEqualsNone()
    {
        var host = new Host();
        var o = host.CreateObject("doomed");
        var child = host.CreateObject("child", o.Transform);
        var r = child.AddComponent<Recorder>();

        Component.Destroy(o);
        Assert.True(o != null);
        Assert.NotNull(child.GetComponent<Recorder>());
        // Still there until the frame ends, but no longer part of the scene for its queries.
        Assert.Empty(host.FindObjectsOfType<Recorder>());

        host.RunFrame(1f / 60f);
        // The variable still holds a reference; the engine's own equality makes a destroyed object
        // compare equal to null.
        Assert.True(o == null);
        Assert.True(child == null);
        Assert.True(r == null);
        Assert.False(EngineObject.IsAlive(r));
        Assert.DoesNotContain(o, host.Roots);
    }

    [Fact]
    public void DestroyedComponent_GetsNoMoreCallbacks_AndLeavesItsObject()
    {
        var (host, journal) = NewHost();
        var o = host.CreateObject("a");
        var r = o.AddComponent<Recorder>();
        r.Tag = "r";
        host.RunFrame(0.001f);
        journal.Clear();

        Component.Destroy(r);
        // This frame delivers the last callbacks of the destroyed component. They are cleared, so
        // that the next frame must add nothing.
        host.RunFrame(0.001f);
        journal.Clear();
        host.RunFrame(0.02f);

        Assert.Empty(journal);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void DelayedDestroy_WaitsScaledTime()
    {
        var host = new Host();
        var o = host.CreateObject("fuse");
        Component.Destroy(o, 1f);
        host.Time.TimeScale = 0f;
        // At a time scale of 0 the delay of one second makes no progress, however many frames run.
        host.RunFor(5f);
        Assert.False(o.IsDestroyed);
        host.Time.TimeScale = 1f;
        // Slightly more than the delay, so that rounding in the summed frame times cannot leave it
        // just short.
        host.RunFor(1.05f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void InactiveObjects_AreSkippedByCallbacksAndQueries()
    {
        var (host, journal) = NewHost();
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Tag = "c";
        host.RunFrame(0.001f);
        journal.Clear();

        parent.SetActive(false);
        // Deactivation reports at once, without waiting for a frame, and reaches components on
        // children.
        Assert.Equal(new[] { "c.disable" }, journal);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; it is inactive only through its parent.
        Assert.True(child.ActiveSelf);
        journal.Clear();

        host.RunFrame(0.02f);
        Assert.Empty(journal);
        Assert.Empty(host.FindObjectsOfType<Recorder>());
        Assert.Null(parent.GetComponentInChildren<Recorder>());
        Assert.Same(r, parent.GetComponentInChildren<Recorder>(includeInactive: true));

        parent.SetActive(true);
        // Reactivation brings just enable. Creation and start happen once in a component's life
        // and are not repeated.
        Assert.Equal(new[] { "c.enable" }, journal);
        Assert.Single(host.FindObjectsOfType<Recorder>());
    }

    [Fact]
    public void ObjectCreatedInactive_IsCreatedOnlyWhenFirstActivated()
    {
        var (host, journal) = NewHost();
        var o = host.CreateObject("later");
        // Deactivating before the component is added is what holds back its creation.
        o.SetActive(false);
        o.AddComponent<Recorder>().Tag = "l";
        host.RunFrame(0.02f);
        Assert.Empty(journal);

        o.SetActive(true);
        host.RunFrame(0.001f);
        Assert.Equal(new[] { "l.create", "l.enable", "l.start", "l.update", "l.late" }, journal);
    }

    [Fact]
    public void DisabledComponent_SkipsUpdates_ButItsObjectStaysQueryable()
    {
        var (host, journal) = NewHost();
        var r = host.CreateObject("a").AddComponent<Recorder>();
        r.Tag = "a";
        r.Enabled = false;
        // Only the last entry is compared, because create and enable were recorded earlier under
        // the empty tag.
        Assert.Equal("a.disable", journal[^1]);
        journal.Clear();
        host.RunFrame(0.02f);
        Assert.Empty(journal);
        Assert.Single(host.FindObjectsOfType<Recorder>());

        journal.Clear();
        r.Enabled = true;
        host.RunFrame(0.001f);
        // The component was disabled before its first frame, so its start was still owed and comes
        // right before its first update.
        Assert.Equal(new[] { "a.enable", "a.start", "a.update", "a.late" }, journal);
    }

    [Fact]
    public void GetComponentInChildren_FindsFirstInDepthFirstOrder()
    {
        var host = new Host();
        var root = host.CreateObject("root");
        var a = host.CreateObject("a", root.Transform);
        var a1 = host.CreateObject("a1", a.Transform);
        var b = host.CreateObject("b", root.Transform);
        var deep = a1.AddComponent<Recorder>();
        b.AddComponent<Recorder>();

        // The component on a1 is two levels down but in the first branch, so it is found ahead of
        // the shallower one on b.
        Assert.Same(deep, root.GetComponentInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>().Count);
        // The upward search begins at the component's own object, so it can return itself.
        Assert.Same(deep, deep.GetComponentInParent<Recorder>());
        Assert.Same(a1, root.Find("a/a1"));
        // A bare name is matched at any depth, not only among direct children.
        Assert.Same(a1, root.Find("a1"));
    }

    [Fact]
    public void SceneLoad_ReplacesSceneAtEndOfFrame_KeepingPersistentObjects()
    {
        var host = new Host();
        SceneObject? fromFirst = null, keeper = null;
        host.Scenes.Register("First", h =>
        {
            fromFirst = h.CreateObject("first");
            keeper = h.CreateObject("keeper");
            keeper.DontDestroyOnLoad();
        });
        host.Scenes.Register("Second", h => h.CreateObject("second"));
        host.Scenes.LoadNow("First");

        host.Scenes.Load("Second");
        // Load only requests the change; the old scene stays current until the frame has run.
        Assert.Equal("First", host.Scenes.Current!.Name);
        host.RunFrame(1f / 60f);

        Assert.Equal("Second", host.Scenes.Current!.Name);
        Assert.True(fromFirst == null);
        Assert.True(keeper != null);
        // The kept object comes before those of the new scene in the list of roots.
        Assert.Equal(new[] { "keeper", "second" }, host.Roots.Select(r => r.Name));
        // An unknown name is refused at the call itself, not when the switch would take place.
        Assert.Throws<ArgumentException>(() => host.Scenes.Load("Nowhere"));
    }

    private sealed class Pauser : Component
    {
        public readonly List<bool> Seen = new();
        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void ApplicationPause_ReachesLiveComponents()
    {
        var host = new Host();
        var p = host.CreateObject("p").AddComponent<Pauser>();
        host.SetApplicationPaused(true);
        host.SetApplicationPaused(false);
        Assert.Equal(new[] { true, false }, p.Seen);
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void CallbackError_IsLoggedAndTheFrameGoesOn_WhenTheHostCatches()
    {
        var (host, journal) = NewHost();
        // Must be set before the frame, so that the host logs the exception instead of letting it
        // end the test.
        host.CatchCallbackErrors = true;
        host.CreateObject("bad").AddComponent<Thrower>();
        host.CreateObject("good").AddComponent<Recorder>().Tag = "g";
        using var log = Log.Capture();
        host.RunFrame(0.001f);
        // The throwing component was created first, and the recorder still gets its update in the
        // same frame.
        Assert.Contains("g.update", journal);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}

public class ActivationOrderTests
{
    private sealed class Probe : Component;

    private sealed class Collector : Component
    {
        /// <summary>
        /// Starts at -1 so that a callback that never ran cannot be mistaken for one that found
        /// nothing.
        /// </summary>
        public int Found = -1;
        protected override void OnCreate() => Found = GetComponentsInChildren<Probe>().Count;
    }

    [Fact]
    public void ParentCreation_SeesItsActiveChildren_ButNotInactiveOnes()
    {
        var host = new Host();
        Collector? collector = null;
        host.Scenes.Register("S", h =>
        {
            var root = h.CreateObject("root");
            h.CreateObject("a", root.Transform).AddComponent<Probe>();
            var hidden = h.CreateObject("hidden", root.Transform);
            hidden.AddComponent<Probe>();
            hidden.SetActive(false);
            collector = root.AddComponent<Collector>();
        });
        host.Scenes.LoadNow("S");
        // One of the two probes counts. The active child is visible to the root's OnCreate
        // although children are created after their parent, and the inactive one is skipped.
        Assert.Equal(1, collector!.Found);
    }
}
