/*
 * Pins down the order of component callbacks and scene switches, mostly by comparing a shared
 * journal with an exact list. Fixture loads the first scene before it returns, so objects active
 * in it have had Awake and OnEnable by then, but no frame has run. Calls to Step then run frames
 * one at a time, and destruction and scene switches fall at the end of a frame. Tests clear the
 * journal after the setup they don't care about, so that a list holds just the callbacks under
 * test.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests
{
    sealed class Service { }

    sealed class Installer : SceneInstaller
    {
        public List<string> journal = new();
        public readonly Service service = new();
        public override void InstallBindings()
        {
            journal.Add("install");
            container.BindInstance(service);
        }
    }

    sealed class Consumer : Component
    {
        [Inject] public Service? service;
        public List<string> journal = new();
        /// <summary>
        /// Notes whether injection had already happened, which can't be told once the load is over.
        /// </summary>
        protected override void Awake() => journal.Add(service == null ? "awake, not injected" : "awake, injected");
    }

    sealed class Destroyer : Component
    {
        public GameObject? target;
        protected override void Update()
        {
            if (target != null) Destroy(target);
            // Cleared so that the request is made once and not again in later frames.
            target = null;
        }
    }

    sealed class Loader : Component
    {
        public string? next;
        public bool async;
        public SceneLoad? load;
        public List<string> journal = new();
        protected override void Update()
        {
            // Idle until a test sets next, which lets the load be asked for from within a frame's
            // Update.
            if (next == null) return;
            if (async) load = scenes.LoadSceneAsync(next);
            else scenes.LoadScene(next);
            // Cleared so that one setting asks for one load.
            next = null;
        }
        /// <summary>
        /// Names the scene the object is in, to show that a frame goes on in the old scene after a
        /// load was asked for in its Update.
        /// </summary>
        protected override void LateUpdate() => journal.Add($"late in {gameObject.scene.name}");
    }

    sealed class Keeper : Component
    {
        /// <summary>
        /// Set while the scene is built, which comes before Awake, so Awake can already read it.
        /// </summary>
        public bool keepInAwake;
        public int updates, destroyed;
        protected override void Awake() { if (keepInAwake) runtime.DontDestroyOnLoad(gameObject); }
        protected override void Update() => updates++;
        protected override void OnDestroy() => destroyed++;
    }

    sealed class Faulty : Component
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    /// <summary>
    /// Swaps in the shared journal only after AddComponent. That works inside a build callback,
    /// where Awake has not run yet; on an object already awake, the first entries would go to the
    /// probe's own list.
    /// </summary>
    static Probe AddProbe(Scene scene, List<string> journal, string id, GameObject obj)
    {
        var p = obj.AddComponent<Probe>();
        p.journal = journal;
        p.id = id;
        return p;
    }

    [Fact]
    public void Objects_wake_in_tree_order_with_awake_then_enable_per_component_and_start_before_the_first_update()
    {
        var journal = new List<string>();
        using var driver = Fixture.Run(scene =>
        {
            var a = scene.CreateObject("A");
            AddProbe(scene, journal, "a1", a);
            AddProbe(scene, journal, "a2", a);
            AddProbe(scene, journal, "b", scene.CreateObject("B", a.transform));
            AddProbe(scene, journal, "c", scene.CreateObject("C"));
        });

        // Awake and OnEnable come in pairs per component, not all Awakes first. The child b comes
        // before the next root c.
        Assert.Equal(["a1.Awake", "a1.OnEnable", "a2.Awake", "a2.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable"], journal);

        journal.Clear();
        driver.Step(2);
        // Two frames. All four Starts come before any Update and are missing from the second
        // frame, and LateUpdate begins only when every Update is done.
        Assert.Equal([
            "a1.Start", "a2.Start", "b.Start", "c.Start",
            "a1.Update", "a2.Update", "b.Update", "c.Update",
            "a1.LateUpdate", "a2.LateUpdate", "b.LateUpdate", "c.LateUpdate",
            "a1.Update", "a2.Update", "b.Update", "c.Update",
            "a1.LateUpdate", "a2.LateUpdate", "b.LateUpdate", "c.LateUpdate",
        ], journal);
    }

    [Fact]
    public void Installers_and_injection_run_before_any_awake()
    {
        var journal = new List<string>();
        Consumer consumer = null!;
        Installer installer = null!;
        using var driver = Fixture.Run(scene =>
        {
            // The consumer comes first in the tree: composition must not follow tree order.
            consumer = scene.Add<Consumer>("consumer");
            consumer.journal = journal;
            installer = scene.Add<Installer>("installer");
            installer.journal = journal;
        });

        // A single "install" ahead of the consumer's entry shows that bindings were made once,
        // before it woke.
        Assert.Equal(["install", "awake, injected"], journal);
        Assert.Same(installer.service, consumer.service);
    }

    [Fact]
    public void An_inactive_object_is_woken_only_when_it_becomes_active_in_the_hierarchy()
    {
        var journal = new List<string>();
        GameObject parent = null!, child = null!;
        using var driver = Fixture.Run(scene =>
        {
            parent = scene.CreateObject("parent", active: false);
            child = scene.CreateObject("child", parent.transform, active: false);
            AddProbe(scene, journal, "child", child);
        });
        driver.Step();
        Assert.Empty(journal);

        child.SetActive(true); // still under an inactive parent
        driver.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        // Checked without a step in between: waking happens inside SetActive, while Start waits
        // for the next frame.
        Assert.Equal(["child.Awake", "child.OnEnable"], journal);
        driver.Step();
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], journal);
    }

    [Fact]
    public void SetActive_sends_disable_and_enable_down_the_tree_without_waking_again()
    {
        var journal = new List<string>();
        GameObject parent = null!;
        Probe child = null!;
        using var driver = Fixture.Run(scene =>
        {
            parent = scene.CreateObject("parent");
            AddProbe(scene, journal, "p", parent);
            child = AddProbe(scene, journal, "c", scene.CreateObject("child", parent.transform));
        });
        driver.Step();
        journal.Clear();

        parent.SetActive(false);
        // Disabling goes from parent to child, whereas destroying, tested below, starts with the
        // child.
        Assert.Equal(["p.OnDisable", "c.OnDisable"], journal);
        driver.Step();
        Assert.Equal(2, journal.Count); // no updates while hidden

        journal.Clear();
        parent.SetActive(true);
        driver.Step();
        // No Awake and no Start: both belong to the first time only.
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], journal);
        // One update before hiding and one after; the frame spent hidden adds none.
        Assert.Equal(2, child.updates);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        Destroyer destroyer = null!;
        GameObject victim = null!;
        using var driver = Fixture.Run(scene =>
        {
            destroyer = scene.Add<Destroyer>("destroyer");
            victim = scene.CreateObject("victim");
            AddProbe(scene, journal, "v", victim);
            AddProbe(scene, journal, "child", scene.CreateObject("child", victim.transform));
        });
        driver.Step();
        journal.Clear();

        destroyer.target = victim;
        driver.Step();
        // The destroyer comes first in the tree, so the victim's Update and LateUpdate here run
        // after Destroy was called. At the end of the frame children go before their parent, and a
        // component gets OnDisable before OnDestroy.
        Assert.Equal([
            "v.Update", "child.Update", "v.LateUpdate", "child.LateUpdate",
            "child.OnDisable", "child.OnDestroy", "v.OnDisable", "v.OnDestroy",
        ], journal);
        Assert.Null(driver.scene.Find("victim"));

        journal.Clear();
        driver.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects()
    {
        var journal = new List<string>();
        using var driver = Fixture.Run(
            ("first", scene => AddProbe(scene, journal, "x", scene.CreateObject("x"))),
            ("second", _ => { }
        ));
        driver.Step();
        journal.Clear();

        driver.runtime.scenes.LoadScene("second");
        driver.Step();
        // The load was asked for before the step, yet the old scene gets a full frame before its
        // objects go.
        Assert.Equal(["x.Update", "x.LateUpdate", "x.OnDisable", "x.OnDestroy"], journal);
        Assert.Equal("second", driver.scene.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_kept_across_loads_survives_and_keeps_updating(bool keepInAwake)
    {
        Keeper keeper = null!;
        using var driver = Fixture.Run(
            ("first", scene =>
            {
                keeper = scene.Add<Keeper>("music");
                keeper.keepInAwake = keepInAwake;
            }
        ),
            ("second", _ => { }
        ));
        // The other way to keep an object: from outside, after it has woken.
        if (!keepInAwake) driver.runtime.DontDestroyOnLoad(keeper.gameObject);
        driver.Step(3);

        driver.runtime.scenes.LoadScene("second");
        driver.Step(); // the switch happens at the end of this frame
        driver.Step(5);

        Assert.Equal(0, keeper.destroyed);
        // 3 frames before the load, 1 in which the switch happens and 5 after it. The count would
        // fall short if the switch cost the object an update.
        Assert.Equal(9, keeper.updates);
        // Kept objects move to a scene of their own, which a load does not unload.
        Assert.Contains(keeper.gameObject, driver.runtime.scenes.kept.rootObjects);
    }

    [Fact]
    public void LoadScene_switches_at_the_end_of_the_frame_and_a_background_load_a_frame_later()
    {
        Loader loader = null!;
        using var driver = Fixture.Run(
            ("first", scene => loader = scene.Add<Loader>("loader")),
            ("second", _ => { }
        ));

        loader.next = "second";
        driver.Step();
        Assert.Equal(["late in first"], loader.journal); // the old scene finished its frame
        Assert.Equal("second", driver.scene.name);

        // Builds the first scene anew, and the callback points loader at the new component; the
        // old one went with its scene.
        driver.Load("first");
        loader.next = "second";
        loader.async = true;
        driver.Step();
        // The first step only begins the load, leaving the old scene active and isDone false. The
        // second makes the switch.
        Assert.Equal("first", driver.scene.name);
        Assert.False(loader.load!.isDone);
        driver.Step();
        Assert.Equal("second", driver.scene.name);
        Assert.True(loader.load.isDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_host_is_told_once_just_before_a_switch_while_the_outgoing_scene_is_whole(bool async)
    {
        Loader loader = null!;
        using var driver = Fixture.Run(
            ("first", scene => loader = scene.Add<Loader>("loader")),
            ("second", _ => { }
        ));
        var told = new List<string>();
        // Turns the state into text at once, because the outgoing scene is taken apart after the
        // event.
        driver.runtime.scenes.switching += outgoing =>
            told.Add($"{outgoing.name}, loaded {outgoing.isLoaded}, {outgoing.rootObjects.Count} objects, active {driver.runtime.scenes.active?.name}");

        loader.next = "second";
        loader.async = async;
        driver.Step();
        // The background load has not switched by the end of its first frame, so nothing has been
        // told yet.
        Assert.Equal(async ? [] : ["first, loaded True, 1 objects, active first"], told);
        driver.Step(3);
        // The list is the same for both kinds of load, and further frames add no second call.
        Assert.Equal(["first, loaded True, 1 objects, active first"], told);
        Assert.Equal("second", driver.scene.name);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_the_game_stays()
    {
        using var driver = Fixture.Run(_ => { });

        driver.runtime.scenes.LoadScene("Nowhere");
        var load = driver.runtime.scenes.LoadSceneAsync("Nowhere");
        driver.Step(3);

        Assert.Equal("main", driver.scene.name);
        Assert.True(driver.LoggedError("Nowhere"));
        // A load that can't succeed still ends as done, so code that waits on isDone is not left
        // waiting.
        Assert.True(load.isDone);
    }

    [Fact]
    public void A_component_added_at_run_time_wakes_at_once_and_starts_on_the_next_frame()
    {
        GameObject obj = null!;
        using var driver = Fixture.Run(scene => obj = scene.CreateObject("obj"));
        driver.Step();

        // Reads the probe's own list, since Awake has already written to it by the time
        // AddComponent returns. With no id, entries are bare callback names.
        var journal = obj.AddComponent<Probe>().journal;
        Assert.Equal(["Awake", "OnEnable"], journal);
        driver.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_starts_when_first_enabled()
    {
        var journal = new List<string>();
        Probe probe = null!;
        using var driver = Fixture.Run(scene =>
        {
            probe = AddProbe(scene, journal, "p", scene.CreateObject("obj"));
            // Switched off before the scene wakes. Awake comes all the same, but OnEnable and
            // Start wait for enabled.
            probe.enabled = false;
        });
        driver.Step(2);
        Assert.Equal(["p.Awake"], journal);

        probe.enabled = true;
        driver.Step();
        probe.enabled = false;
        driver.Step();

        // The step after disabling adds nothing beyond OnDisable.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.OnDisable"], journal);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var journal = new List<string>();
        using var driver = Fixture.Run(scene =>
        {
            scene.Add<Faulty>("faulty");
            AddProbe(scene, journal, "after", scene.CreateObject("after"));
        });

        driver.Step(2);

        Assert.Equal(2, journal.Count(e => e == "after.Update"));
        // Two entries for two frames: a component that throws is not switched off and is updated
        // again in the next frame.
        Assert.Equal(2, driver.log.lines.Count(l => l.level == LogLevel.Error && l.text.Contains("update failed")));
    }
}
