/*
 * Covers the container and what is bound through it: injected fields, object-level bindings,
 * memory pools, prefab factories and the signal bus. Most tests build a scene through the local
 * Run, which adds an Installer ahead of the test's own objects. Loading the scene runs the
 * installer and injects the components, so when Run returns a test can look at the fields or
 * resolve a pool, factory or bus from the scene's container.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class InjectionTests
{
    sealed class Score : Component { }
    sealed class Named { public string name = ""; }
    sealed class Scored { public int points; }
    sealed class Reset { }
    sealed class NeverDeclared { }

    sealed class Consumer : Component
    {
        /// <summary>
        /// The question mark does not make the binding optional: a field for which nothing is bound
        /// is logged as an error.
        /// </summary>
        [Inject] public Score? score;
        [Inject] public Named? named;
    }

    sealed class Installer : SceneInstaller
    {
        /// <summary>
        /// Static because the scene creates the installer itself, leaving no constructor to pass
        /// prefabs through. Run sets both just before the load and clears them after it.
        /// </summary>
        public static Prefab? bullet, enemy;
        public override void InstallBindings()
        {
            // Looks for the Score among the scene's objects, inactive ones included, which is why
            // the tests that use this installer add one even when they don't read it.
            container.BindSingleFromHierarchy<Score>();
            container.BindInstance(new Named { name = "scene" });
            container.BindSignalBus();
            container.DeclareSignal<Scored>();
            container.DeclareSignal<Reset>();
            // Bound only for tests that hand in a prefab; the 3 is the number of items made up
            // front.
            if (bullet != null) container.BindMemoryPool<Bullet, BulletPool>(bullet, 3);
            if (enemy != null) container.BindFactory<Consumer, EnemyFactory>(enemy);
        }
    }

    sealed class LocalInstaller : ObjectInstaller
    {
        public override void InstallBindings() => container.BindInstance(new Named { name = "local" });
    }

    sealed class Bullet : Component
    {
        public int power;
        /// <summary>
        /// Counts wakings, to show that an item taken from the pool is not woken a second time.
        /// </summary>
        public int awakes;
        protected override void Awake() => awakes++;
    }

    sealed class BulletPool : MemoryPool<Vector3, int, Bullet>
    {
        /// <summary>
        /// Receives the arguments of Spawn in the same order, so a reused item drops the position
        /// and power of its last use.
        /// </summary>
        protected override void Reinitialize(Vector3 at, int power, Bullet item)
        {
            item.transform.position = at;
            item.power = power;
        }
    }

    sealed class EnemyFactory : PrefabFactory<Consumer> { }

    /// <summary>
    /// Loads a scene with an Installer in it. The prefabs have to be in place before Fixture.Run,
    /// since bindings are installed during that call, and the finally clears them even if the load
    /// throws, so the next test does not bind this one's prefabs.
    /// </summary>
    static HeadlessDriver Run(Action<Scene> build, Prefab? bullet = null, Prefab? enemy = null)
    {
        Installer.bullet = bullet;
        Installer.enemy = enemy;
        try
        {
            return Fixture.Run(scene =>
            {
                scene.Add<Installer>("installer");
                build(scene);
            });
        }
        finally { Installer.bullet = Installer.enemy = null; }
    }

    [Fact]
    public void Inject_fields_are_filled_from_the_scene_bindings_and_an_inactive_single_is_found()
    {
        Score score = null!;
        Consumer consumer = null!;
        using var driver = Run(scene =>
        {
            consumer = scene.Add<Consumer>("consumer");
            // The Score itself is created active and is inactive only through its parent.
            var hidden = scene.CreateObject("hidden", active: false);
            score = scene.Add<Score>("score", hidden.transform);
        });

        Assert.Same(score, consumer.score);
        Assert.Equal("scene", consumer.named!.name);
        Assert.False(driver.LoggedError("Nothing is bound"));
    }

    [Fact]
    public void Object_installer_bindings_are_seen_by_the_object_and_its_children_only()
    {
        Consumer own = null!, child = null!, grandchild = null!, sibling = null!;
        using var driver = Run(scene =>
        {
            scene.Add<Score>("score");
            var holder = scene.CreateObject("holder");
            holder.AddComponent<LocalInstaller>();
            own = holder.AddComponent<Consumer>();
            child = scene.Add<Consumer>("child", holder.transform);
            grandchild = scene.Add<Consumer>("grandchild", child.transform);
            sibling = scene.Add<Consumer>("sibling");
        });

        // The installer sits on the holder, so its Named hides the scene's for the holder, the
        // child and the grandchild, while the sibling outside gets the scene's.
        Assert.Equal(["local", "local", "local", "scene"], new[] { own, child, grandchild, sibling }.Select(c => c.named!.name));
        Assert.NotNull(grandchild.score); // the scene's bindings still show through
    }

    [Fact]
    public void A_prefab_copied_while_the_scene_is_built_is_composed_with_the_scene()
    {
        var prefab = new Prefab("holder", obj =>
        {
            obj.AddComponent<LocalInstaller>();
            obj.AddComponent<Consumer>();
        });
        Consumer consumer = null!;
        using var driver = Run(scene =>
        {
            scene.Add<Score>("score");
            // Copied inside the build callback, as part of making the scene. The copy carries its
            // own installer, so its Named comes from there and its Score from the scene.
            consumer = scene.runtime.Instantiate(prefab, Vector3.Zero).GetComponent<Consumer>()!;
        });

        Assert.NotNull(consumer.score);
        Assert.Equal("local", consumer.named!.name);
        Assert.False(driver.LoggedError("Nothing is bound"));
    }

    [Fact]
    public void A_missing_binding_is_logged_with_the_field_that_needs_it()
    {
        // Goes through Fixture.Run directly, so there is no installer and nothing is bound for the
        // consumer. The load still completes, and the log entry names type and field.
        using var driver = Fixture.Run(scene => scene.Add<Consumer>("consumer"));
        Assert.True(driver.LoggedError("Consumer.score"));
    }

    static readonly Prefab bulletPrefab = new("bullet", obj => obj.AddComponent<Bullet>());

    [Fact]
    public void A_pool_is_filled_at_composition_and_grows_by_one_when_empty()
    {
        using var driver = Run(scene => scene.Add<Score>("score"), bullet: bulletPrefab);
        var pool = driver.scene.container.Resolve<BulletPool>();
        Assert.Equal((3, 3), (pool.numTotal, pool.numInactive));
        Assert.All(driver.scene.rootObjects.Where(o => o.name == "bullet"), o => Assert.False(o.activeSelf));

        var spawned = Enumerable.Range(0, 3).Select(i => pool.Spawn(new Vector3(i, 0, 0), i)).ToList();
        // The three spawns use up the items made at the start, so the total stays at 3. The next
        // one finds none inactive and adds a single item: 4 in all, 0 inactive, 4 active.
        Assert.Equal(3, pool.numTotal);
        var extra = pool.Spawn(new Vector3(9, 9, 0), 7);

        Assert.Equal((4, 0, 4), (pool.numTotal, pool.numInactive, pool.numActive));
        Assert.Equal(4, spawned.Append(extra).Distinct().Count());
        Assert.True(extra.gameObject.activeSelf);
        Assert.Equal((new Vector3(9, 9, 0), 7), (extra.transform.position, extra.power));
        // Being switched on by Spawn does not run Awake again.
        Assert.Equal(1, extra.awakes);
    }

    [Fact]
    public void Despawn_hides_the_item_and_a_second_despawn_is_refused_and_logged()
    {
        using var driver = Run(scene => scene.Add<Score>("score"), bullet: bulletPrefab);
        var pool = driver.scene.container.Resolve<BulletPool>();
        var a = pool.Spawn(Vector3.Zero, 1);
        var b = pool.Spawn(Vector3.Zero, 2);

        pool.Despawn(a);
        Assert.False(a.gameObject.activeSelf);
        Assert.True(pool.IsInPool(a));
        // Refused with a log entry and no exception, so the caller goes on.
        pool.Despawn(a);

        Assert.True(driver.LoggedError("returned to its pool twice"));
        // Of 3 items, two were spawned and one came back, which makes 2 inactive. Had the second
        // return counted, there would be 3 and the same item could go to two callers.
        Assert.Equal(2, pool.numInactive);
        var c = pool.Spawn(Vector3.Zero, 3);
        var d = pool.Spawn(Vector3.Zero, 4);
        Assert.Equal(1, new[] { c, d }.Count(x => x == a)); // handed out once, not twice
        // The item b was not returned, so the two spawns must have used a and the one never handed
        // out.
        Assert.NotSame(b, c);
        Assert.NotSame(b, d);
        Assert.Equal((3, 0), (pool.numTotal, pool.numInactive));
    }

    [Fact]
    public void A_factory_makes_injected_awake_copies()
    {
        var enemyPrefab = new Prefab("enemy", obj => obj.AddComponent<Consumer>());
        Score score = null!;
        using var driver = Run(scene => score = scene.Add<Score>("score"), enemy: enemyPrefab);
        var factory = driver.scene.container.Resolve<EnemyFactory>();

        var first = factory.Create();
        var second = factory.Create();

        Assert.NotSame(first, second);
        // Copies made after the load are injected as well, from the same scene bindings.
        Assert.Same(score, first.score);
        Assert.Same(score, second.score);
        Assert.True(first.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Gives back the driver along with the bus, and the caller has to dispose it.
    /// </summary>
    static (HeadlessDriver driver, SignalBus bus) Bus()
    {
        var driver = Run(scene => scene.Add<Score>("score"));
        return (driver, driver.scene.container.Resolve<SignalBus>());
    }

    [Fact]
    public void Signals_reach_subscribers_in_subscription_order_with_or_without_the_signal()
    {
        var (driver, bus) = Bus();
        // A real variable named _, not a discard: it disposes the driver at the end of the test.
        using var _ = driver;
        var heard = new List<string>();
        bus.Subscribe<Scored>(s => heard.Add($"a{s.points}"));
        bus.Subscribe<Scored>(() => heard.Add("b"));
        bus.Subscribe<Scored>(s => heard.Add($"c{s.points}"));
        bus.Subscribe<Reset>(() => heard.Add("reset"));

        var signal = new Scored { points = 5 };
        bus.Fire(signal);
        bus.Fire<Reset>();

        Assert.Equal(["a5", "b", "c5", "reset"], heard);
        // The driver records fired signals in order and keeps the very instance. The Reset fired
        // without one is counted too.
        Assert.Same(signal, driver.signals[0]);
        Assert.Equal(1, driver.Count<Reset>());
    }

    [Fact]
    public void An_undeclared_signal_is_refused_by_name()
    {
        var (driver, bus) = Bus();
        using var _ = driver;

        // Both ends refuse a type the installer did not declare, so a forgotten declaration shows
        // up at the first Subscribe or Fire.
        var fire = Assert.Throws<InvalidOperationException>(() => bus.Fire(new NeverDeclared()));
        var subscribe = Assert.Throws<InvalidOperationException>(() => bus.Subscribe<NeverDeclared>(() => { }));

        Assert.Contains(nameof(NeverDeclared), fire.Message);
        Assert.Contains(nameof(NeverDeclared), subscribe.Message);
    }

    [Fact]
    public void Unsubscribing_during_a_delivery_spares_the_others_and_takes_effect_next_time()
    {
        var (driver, bus) = Bus();
        using var _ = driver;
        var heard = new List<string>();
        // Held in a variable because Unsubscribe needs the delegate that was subscribed; a second
        // lambda with the same body would be another one.
        Action second = () => heard.Add("second");
        // Assigned in two steps so that the lambda can refer to itself.
        Action<Scored> first = null!;
        first = s =>
        {
            heard.Add("first");
            bus.Unsubscribe(first);
            // The type is spelled out because a plain Action says nothing about which signal it
            // belongs to.
            bus.Unsubscribe<Scored>(second);
        };
        bus.Subscribe(first);
        bus.Subscribe<Scored>(second);
        bus.Subscribe<Scored>(() => heard.Add("third"));

        bus.Fire(new Scored());
        bus.Fire(new Scored());

        // The first delivery still reaches second, though it was unsubscribed before its turn; the
        // next reaches only third.
        Assert.Equal(["first", "second", "third", "third"], heard);
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_rest_still_hear()
    {
        var (driver, bus) = Bus();
        using var _ = driver;
        int heard = 0;
        bus.Subscribe<Reset>(() => throw new InvalidOperationException("boom"));
        bus.Subscribe<Reset>(() => heard++);

        // The exception stays inside Fire. If it came out here, the test would fail before its
        // asserts.
        bus.Fire<Reset>();

        Assert.Equal(1, heard);
        Assert.True(driver.LoggedError("boom"));
    }
}
