/*
 * Pins down when the engine notifies components and in what order, and how objects are activated,
 * destroyed, found and carried across scene loads. The tests build SceneObjects with Probe
 * components, advance the engine by whole frames and compare Probe.Journal, a static list shared
 * by the probes. Work done while building a scene also lands in that list, so many tests clear it
 * just before the action they examine.
 */
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Engine;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The journal is static and outlives a test, while xUnit creates a new instance of this class
    /// for each one, so clearing here gives every test an empty list.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void Notifications_follow_the_frame_order()
    {
        var a = new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Journal);

        Probe.Journal.Clear();
        EngineLoop.RunFrame(0.02f);
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Probe.Journal);
        // A component that had not started gets no fixed update in its first frame; later frames do.
        Probe.Journal.Clear();
        EngineLoop.RunFrame(0.02f);
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], Probe.Journal);
        // A component converts to bool, and a live one counts as true.
        Assert.True(a);
    }

    [Fact]
    public void Enable_and_activation_changes_notify_once_each()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        RunFrames(1);
        Probe.Journal.Clear();

        probe.Enabled = false;
        // Setting the same value again must add no second OnDisable. Deactivating the parent adds
        // none either, because the probe is already disabled by then.
        probe.Enabled = false;
        parent.SetActive(false);
        probe.Enabled = true;          // still inactive in the hierarchy: no OnEnable yet
        parent.SetActive(true);
        // Together with the earlier frame this makes 2/60 s, about 0.033 s, which passes the 0.02
        // s fixed step once, hence the single FixedUpdate.
        RunFrames(1);

        Assert.Equal(["child.OnDisable", "child.OnEnable", "child.FixedUpdate", "child.Update", "child.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Inactive_object_wakes_its_components_when_first_activated()
    {
        var holder = new SceneObject("late");
        holder.SetActive(false);
        holder.AddComponent<Probe>();
        RunFrames(2);
        // Adding a component to an inactive object runs not even Awake, however many frames pass.
        Assert.Empty(Probe.Journal);

        // Awake and OnEnable run inside SetActive itself, before any frame; Start waits for the
        // next frame.
        holder.SetActive(true);
        Assert.Equal(["late.Awake", "late.OnEnable"], Probe.Journal);
        RunFrames(1);
        Assert.Contains("late.Start", Probe.Journal);
    }

    [Fact]
    public void Component_added_during_update_starts_in_the_next_frame()
    {
        var host = new SceneObject("host").AddComponent<Probe>();
        RunFrames(1);
        host.OnUpdateAction = () =>
        {
            // The action removes itself first, so the second frame does not add another object.
            host.OnUpdateAction = null;
            new SceneObject("added").AddComponent<Probe>();
        };
        Probe.Journal.Clear();
        RunFrames(1);
        Assert.DoesNotContain("added.Start", Probe.Journal);
        Assert.DoesNotContain("added.Update", Probe.Journal);
        Probe.Journal.Clear();
        RunFrames(1);
        // The filter leaves out FixedUpdate and LateUpdate. What remains shows that the new
        // component's Start comes before the older host's Update, so starting is a pass of its own
        // ahead of the updates.
        Assert.Equal(["added.Start", "host.Update", "added.Update"], Probe.Journal.Where(j => j.EndsWith(".Start", StringComparison.Ordinal) || j.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        RunFrames(1);
        Probe.Journal.Clear();

        var seenInFrame = false;
        var killer = new SceneObject("killer").AddComponent<Probe>();
        RunFrames(1);
        killer.OnUpdateAction = () =>
        {
            EngineObject.Destroy(parent);
            // Evaluated right after Destroy, in the same frame: both the parent and the child's
            // component must still count as alive.
            seenInFrame = parent && probe;
        };
        RunFrames(1);

        Assert.True(seenInFrame);
        // The variable still holds a reference, but the engine's equality reports a destroyed
        // object as null.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.False(probe);
        Assert.Null(SceneObject.Find("child"));
        // Dropping entries that end in "Update" also removes FixedUpdate and LateUpdate, which
        // leaves just the teardown, with OnDisable ahead of OnDestroy.
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], Probe.Journal.Where(j => j.StartsWith("child", StringComparison.Ordinal) && !j.EndsWith("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        var bad = new SceneObject("bad").AddComponent<Probe>();
        new SceneObject("good").AddComponent<Probe>();
        RunFrames(1);
        // The object "bad" was created before "good", so its exception comes while "good" may
        // still be waiting for its update.
        bad.OnUpdateAction = () => throw new InvalidOperationException("boom");
        Probe.Journal.Clear();
        RunFrames(1);
        Assert.Contains("good.Update", Probe.Journal);
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Edit_mode_runs_only_behaviours_marked_for_it()
    {
        // Edit mode is switched on before the components are added, because AddComponent would
        // otherwise run Awake on the plain probe at once.
        Application.IsEditMode = true;
        new SceneObject("plain").AddComponent<Probe>();
        new SceneObject("edit").AddComponent<EditModeProbe>();
        RunFrames(1);
        Assert.DoesNotContain(Probe.Journal, j => j.StartsWith("plain", StringComparison.Ordinal));
        Assert.Contains("edit.Update", Probe.Journal);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_active_behaviours()
    {
        new SceneObject("a").AddComponent<Probe>();
        var off = new SceneObject("off");
        // The object stays active and just its component is disabled, which is enough to keep all
        // three notifications away.
        off.AddComponent<Probe>().Enabled = false;
        RunFrames(1);
        Probe.Journal.Clear();
        EngineLoop.NotifyFocus(false);
        EngineLoop.NotifyPause(true);
        EngineLoop.NotifyQuit();
        Assert.Equal(["a.Focus:False", "a.Pause:True", "a.Quit"], Probe.Journal);
    }

    [Fact]
    public void Adding_a_second_transform_or_to_a_destroyed_object_is_refused()
    {
        var holder = new SceneObject("holder");
        Assert.Throws<InvalidOperationException>(() => holder.AddComponent<Transform>());
        // The overload that takes a Type reports a bad type as an ArgumentException, whereas the
        // generic one throws InvalidOperationException for a second transform.
        Assert.Throws<ArgumentException>(() => holder.AddComponent(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => holder.AddComponent(typeof(string)));
        // DestroyImmediate takes effect without waiting for the end of the frame, so the very next
        // call already meets a destroyed object.
        EngineObject.DestroyImmediate(holder);
        Assert.Throws<InvalidOperationException>(() => holder.AddComponent<Probe>());
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Find_sees_active_objects_of_loaded_scenes_and_paths()
    {
        var root = new SceneObject("Root");
        var ui = new SceneObject("UIMgr");
        ui.Transform.SetParent(root.Transform);
        var camera = new SceneObject("UICamera");
        camera.Transform.SetParent(ui.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);

        Assert.Same(camera, SceneObject.Find("UICamera"));
        // SceneObject.Find accepts a bare name or a path that starts at the root object;
        // Transform.Find takes a path relative to its own transform, so "Root" is left out there.
        Assert.Same(camera, SceneObject.Find("Root/UIMgr/UICamera"));
        Assert.Same(camera.Transform, root.Transform.Find("UIMgr/UICamera"));
        Assert.Null(root.Transform.Find("UIMgr/Nope"));
        Assert.Null(SceneObject.Find("Hidden"));
    }

    [Fact]
    public void Objects_kept_alive_survive_a_single_mode_scene_load()
    {
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new SceneObject("dropped");

        var next = SceneManager.BeginLoad("Next", "scenes/next");
        // BeginLoad returns the new scene and CompleteLoad puts it in place; Single mode drops the
        // objects of the old scene unless they were marked to be kept.
        SceneManager.CompleteLoad(next, LoadSceneMode.Single);
        RunFrames(1);

        Assert.True(kept);
        Assert.False(dropped);
        Assert.Same(next, SceneManager.ActiveScene);
        // The kept object still exists and can be found, yet it adds nothing to the scene count.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Same(kept, SceneObject.Find("kept"));
    }
}
