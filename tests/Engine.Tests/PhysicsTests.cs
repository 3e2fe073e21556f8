/*
 * Checks collision and trigger callbacks, overlap queries and collider bounds by placing objects
 * directly and stepping a headless driver. Movement is done by setting transform positions, and
 * contacts are reported during the steps that follow. A recording component writes each callback
 * to a journal, so a test can compare the exact sequence and notice repeated or missing reports.
 * Distances are chosen about 0.1 either side of touching, based on boxes of side 1 and circles of
 * radius 0.5 unless a size is set.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Put on both partners of a pair, so that each side's view can be checked. Every entry names
    /// the other object, and collision entries add its tag.
    /// </summary>
    sealed class Contacts : Component
    {
        public List<string> journal = new();
        protected override void OnTriggerEnter2D(Collider2D other) => journal.Add("enter " + other.name);
        protected override void OnTriggerExit2D(Collider2D other) => journal.Add("exit " + other.name);
        protected override void OnCollisionEnter2D(Collision2D collision) => journal.Add($"contact {collision.gameObject.name} tagged {collision.gameObject.tag}");
    }

    /// <summary>
    /// Has no behaviour; finding it on an object proves that a callback ran and that its
    /// AddComponent took effect.
    /// </summary>
    sealed class Marker : Component { }

    /// <summary>Adds a component to its own object from inside the physics callbacks.</summary>
    sealed class Grower : Component
    {
        protected override void OnTriggerEnter2D(Collider2D other) => gameObject.AddComponent<Marker>();
        protected override void OnCollisionEnter2D(Collision2D collision) => gameObject.AddComponent<Marker>();
    }

    /// <summary>
    /// Carries the objects made inside the scene builder out to the test. The caller owns the
    /// driver and must dispose it.
    /// </summary>
    sealed class World
    {
        public HeadlessDriver driver = null!;
        public BoxCollider2D zone = null!;
        public CircleCollider2D ball = null!;
        public Contacts zoneContacts = null!, ballContacts = null!;
    }

    /// <summary>A 2×2 trigger zone at the origin and a ball of radius 0.5 far to the right.</summary>
    static World TriggerWorld()
    {
        var w = new World();
        w.driver = Fixture.Run(scene =>
        {
            var zone = scene.CreateObject("zone");
            w.zone = zone.AddComponent<BoxCollider2D>();
            w.zone.size = new Vector2(2, 2);
            w.zone.isTrigger = true;
            w.zoneContacts = zone.AddComponent<Contacts>();

            var ball = scene.CreateObject("ball");
            ball.transform.position = new Vector3(10, 0, 0);
            w.ball = ball.AddComponent<CircleCollider2D>();
            w.ballContacts = ball.AddComponent<Contacts>();
        });
        // One step with the two apart, so that the tests begin from a settled state with empty
        // journals.
        w.driver.Step();
        return w;
    }

    [Fact]
    public void Moving_into_and_out_of_a_trigger_reports_enter_and_exit_to_both_sides_once()
    {
        var w = TriggerWorld();
        using var _ = w.driver;

        // The zone's right edge is at x = 1. A ball of radius 0.5 at 1.4 reaches left to 0.9 and
        // overlaps, while at 1.6 it reaches only 1.1 and is clear.
        w.ball.transform.position = new Vector3(1.4f, 0, 0); // touching the edge
        // More than one step is taken in each place, so a callback repeated on every step would
        // show up as extra entries.
        w.driver.Step(3);
        w.ball.transform.position = new Vector3(1.6f, 0, 0);
        w.driver.Step(2);

        Assert.Equal(["enter ball", "exit ball"], w.zoneContacts.journal);
        Assert.Equal(["enter zone", "exit zone"], w.ballContacts.journal);
    }

    /// <summary>
    /// The ways a collider can vanish without moving away from what it overlaps.
    /// </summary>
    public enum Removal { Deactivate, DisableCollider, Destroy }

    /// <summary>
    /// The zone must hear an exit in all three cases, though no movement has ended the overlap.
    /// </summary>
    [Theory]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.Destroy)]
    public void A_collider_removed_while_inside_a_trigger_gives_the_trigger_an_exit(Removal how)
    {
        var w = TriggerWorld();
        using var _ = w.driver;
        w.ball.transform.position = Vector3.Zero;
        // The overlap has to be reported before the ball is removed, or there would be no enter
        // for the exit to match.
        w.driver.Step();

        switch (how)
        {
            case Removal.Deactivate: w.ball.gameObject.SetActive(false); break;
            case Removal.DisableCollider: w.ball.enabled = false; break;
            case Removal.Destroy: Component.Destroy(w.ball.gameObject); break;
        }
        w.driver.Step(2);

        Assert.Equal(["enter ball", "exit ball"], w.zoneContacts.journal);
        // The ball hears its own exit only when just the collider was disabled, since its object
        // is then still active. A deactivated or destroyed object gets no further callback.
        Assert.Equal(how == Removal.DisableCollider ? ["enter zone", "exit zone"] : ["enter zone"], w.ballContacts.journal);
    }

    [Fact]
    public void Two_solid_colliders_report_the_start_of_each_contact_with_the_other_tag()
    {
        Contacts paddle = null!, puck = null!;
        using var driver = Fixture.Run(scene =>
        {
            var a = scene.CreateObject("paddle");
            a.tag = "Player";
            a.AddComponent<BoxCollider2D>();
            paddle = a.AddComponent<Contacts>();

            var b = scene.CreateObject("puck");
            b.tag = "Puck";
            b.transform.position = new Vector3(5, 0, 0);
            b.AddComponent<BoxCollider2D>();
            puck = b.AddComponent<Contacts>();
        });
        // Taken once from the component so that the moves below act on the object itself.
        var puckObj = puck.gameObject;

        // Two boxes of side 1 touch when their centres are 1 apart, so 0.9 overlaps by 0.1. The
        // later position (0, 0.5) overlaps by half, from another direction.
        puckObj.transform.position = new Vector3(0.9f, 0, 0);
        driver.Step(3); // staying in contact reports nothing more
        puckObj.transform.position = new Vector3(5, 0, 0);
        // This step lets the contact end. Without it the second approach would be one continuous
        // contact and give no second report.
        driver.Step();
        puckObj.transform.position = new Vector3(0, 0.5f, 0);
        driver.Step();

        Assert.Equal(["contact puck tagged Puck", "contact puck tagged Puck"], paddle.journal);
        Assert.Equal(["contact paddle tagged Player", "contact paddle tagged Player"], puck.journal);
    }

    [Fact]
    public void OverlapCircle_returns_only_colliders_on_the_mask_that_touch_the_circle()
    {
        Collider2D inside = null!;
        using var driver = Fixture.Run(scene =>
        {
            // All three circles lie on the x axis, so x alone decides the distance to the query
            // circle at the origin.
            Collider2D Put(string name, int layer, float x)
            {
                var obj = scene.CreateObject(name);
                obj.layer = layer;
                obj.transform.position = new Vector3(x, 0, 0);
                return obj.AddComponent<CircleCollider2D>();
            }
            inside = Put("inside", 3, 1.4f);   // reaches 0.1 into the circle
            Put("other layer", 5, 0);
            // Its nearest point is at 1.6 - 0.5 = 1.1, outside the query radius of 1.
            Put("outside", 3, 1.6f);
        });
        var results = new List<Collider2D> { null! }; // the query clears what was there

        // The mask has one bit for each layer. 1 << 3 is 8 and selects layer 3 alone, which leaves
        // out the circle on layer 5 although it sits at the centre.
        int n = driver.runtime.physics.OverlapCircle(Vector2.Zero, 1f, 1 << 3, results);

        Assert.Equal(1, n);
        Assert.Same(inside, Assert.Single(results));
        // With every layer allowed the circle on layer 5 counts too, making two. The one at 1.6 is
        // still too far away.
        Assert.Equal(2, driver.runtime.physics.OverlapCircleAll(Vector2.Zero, 1f, Physics2D.AllLayers).Length);
    }

    [Theory]
    [InlineData(1f, 2f, true)]    // corner
    [InlineData(-1f, -2f, true)]  // opposite corner
    [InlineData(1f, 0f, true)]    // right edge
    [InlineData(0f, -2f, true)]   // bottom edge
    [InlineData(1.001f, 0f, false)]
    [InlineData(0f, 2.001f, false)]
    public void Bounds_contain_their_edges(float x, float y, bool expected)
    {
        // The second argument is the half size: the box spans -1 to 1 in x and -2 to 2 in y, and
        // points on the border count as inside.
        var bounds = new Bounds(Vector2.Zero, new Vector2(1, 2));
        Assert.Equal(expected, bounds.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Collider_bounds_follow_the_transform_scale_and_offset()
    {
        BoxCollider2D box = null!;
        using var driver = Fixture.Run(scene =>
        {
            var parent = scene.CreateObject("parent");
            parent.transform.position = new Vector3(1, 1, 0);
            parent.transform.localScale = new Vector3(2, 2, 1);
            var child = scene.CreateObject("child", parent.transform);
            child.transform.localPosition = new Vector3(1, 0, 0);
            box = child.AddComponent<BoxCollider2D>();
            box.offset = new Vector2(0, 0.5f);
        });

        // The child stands at 1 + 2 × 1 = 3 in x and 1 in y. The offset of 0.5 is doubled by the
        // parent's scale and lifts the centre to 2, and the half size 0.5 doubles to 1. No step
        // has run, so bounds must already reflect the values just set.
        Assert.Equal(new Bounds(new Vector2(3, 2), new Vector2(1, 1)), box.bounds);
    }

    /// <summary>
    /// Adding a component while callbacks are being delivered changes the very list of components
    /// being served. Both callback kinds are tried, because the flag decides whether the overlap is
    /// a trigger or a solid contact.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_callback_may_add_components_to_its_own_object(bool trigger)
    {
        GameObject mover = null!;
        using var driver = Fixture.Run(scene =>
        {
            var still = scene.CreateObject("still");
            still.AddComponent<BoxCollider2D>().isTrigger = trigger;
            // Placed before Contacts, so the object grows before the next component has been
            // called. That one must still hear the event, and exactly once.
            still.AddComponent<Grower>();
            still.AddComponent<Contacts>();
            mover = scene.CreateObject("mover");
            mover.transform.position = new Vector3(5, 0, 0);
            mover.AddComponent<BoxCollider2D>();
        });

        mover.transform.position = Vector3.Zero;
        driver.Step();

        var still = driver.scene.Find("still")!;
        Assert.NotNull(still.GetComponent<Marker>());
        Assert.Single(still.GetComponent<Contacts>()!.journal); // the components there before still heard
        // An error logged during delivery would otherwise go unnoticed, as the other assertions
        // could still hold.
        Assert.DoesNotContain(driver.log.lines, l => l.level == LogLevel.Error);
    }
}
