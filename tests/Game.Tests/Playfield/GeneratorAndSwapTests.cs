/*
 * Drives a whole game through simulated time to check where and when figures appear on the
 * platform, which figure takes a press, and when the doors swap. Each test runs on its own class
 * instance, so it has its own GameDriver, disposed afterwards. Load writes preferences and level
 * settings before loading the scene; the test then steps the game and reads the generator, the
 * signals and the log. Play begins four seconds after loading, which is why most tests first step
 * 4.05 or 4.1 seconds.
 */
using System.Numerics;
using Engine;
using Quorvel;

namespace Game.Tests.Playfield;

public sealed class GeneratorAndSwapTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Loads a level of city 1 at <paramref name="level"/> with the level asset set as given.</summary>
    void Load(int level = 1, float swap = -1, int grey = -1)
    {
        game.prefs.SetInt("StartFromMain", 0);
        game.prefs.SetInt("LevelOfCity1", level);
        var info = game.assets.LevelInfo(1);
        // A negative swap time means the doors do not swap, and a negative grey count brings no
        // grey figures, so the defaults leave just the commuters.
        info.swapTime = swap;
        info.greyCommuters = grey;
        info.increment = false;
        game.Load("Location1");
    }

    [Fact]
    public void Nothing_spawns_before_play_then_batches_of_four_keep_at_least_three_out()
    {
        Load();
        game.StepSeconds(3.9f);
        Assert.Empty(game.generator.activeCommuters);
        game.StepSeconds(0.2f);
        Assert.Equal(4, game.generator.activeCommuters.Count);
        // DropWrong is tried only if DropCorrect returns false, so exactly one commuter leaves.
        // Three remain, which is still enough to hold back a new batch.
        Assert.True(game.DropCorrect() || game.DropWrong());
        Assert.Equal(3, game.generator.activeCommuters.Count);
        Assert.True(game.DropCorrect() || game.DropWrong());
        // The second drop leaves two, fewer than three, so the generator adds a batch of four: 2 +
        // 4 = 6.
        game.Step();
        Assert.Equal(6, game.generator.activeCommuters.Count);
        Assert.All(game.generator.activeCommuters, c =>
        {
            var p = c.transform.position;
            Assert.InRange(p.X, -LevelSceneBounds.X, LevelSceneBounds.X);
            Assert.InRange(p.Y, -LevelSceneBounds.Y, LevelSceneBounds.Y);
        });
    }

    /// <summary>
    /// Half extents around the middle, read from the scene so that the range checked follows the
    /// scene's own value.
    /// </summary>
    static Vector2 LevelSceneBounds => Quorvel.Scenes.LevelScene.SpawnBounds;

    [Fact]
    public void The_pool_grows_by_one_only_when_all_its_commuters_are_out()
    {
        Load();
        var pool = game.scene.container.Resolve<Commuter.CommuterMemoryPool>();
        Assert.Equal(10, pool.numTotal);
        game.StepSeconds(4.1f);
        // Twenty drops use up more commuters than the pool's ten, so an unchanged total shows that
        // dropped ones are returned and used again.
        for (int i = 0; i < 20; i++) Assert.True(game.DropCorrect() || game.DropWrong());
        Assert.Equal(10, pool.numTotal);
        // Spawning straight from the pool takes out the idle ones without waiting for the
        // generator. Once none is idle, one more spawn must create a commuter: 10 + 1 = 11.
        var info = game.generator.commuterList[0];
        while (pool.numInactive > 0) pool.Spawn(info, Vector2.Zero);
        pool.Spawn(info, Vector2.Zero);
        Assert.Equal(11, pool.numTotal);
    }

    [Fact]
    public void With_no_room_a_commuter_still_comes_at_the_last_candidate_and_the_log_says_so()
    {
        Load();
        // With zero bounds the origin is the only candidate. This must be set before play begins,
        // or the first batch would already be spread out.
        game.generator.generatorBounds = Vector2.Zero;
        game.StepSeconds(4.1f);
        // The first of the four commuters finds the origin free; the other three find it held and
        // log one line each.
        Assert.Equal(3, game.log.Count("No open Space"));
        Assert.All(game.generator.activeCommuters, c => Assert.Equal(Vector3.Zero, c.transform.position));
    }

    [Fact]
    public void Grey_figures_and_power_ups_are_placed_apart_from_what_stands_on_the_platform()
    {
        // Swapping every two seconds replaces the grey figures each time, which adds many
        // placements to check.
        Load(level: 12, swap: 2, grey: 4);
        var powerups = game.Component<PowerupGenerator>();
        game.StepSeconds(4.1f);
        // Each figure, as it appears (a pooled commuter appears again where it is placed next), must
        // have its middle outside the box of every figure already standing there.
        var standing = new HashSet<(Collider2D, Vector3)>();
        int placed = 0;
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            // Power-ups come every 120 frames and alternate: frames 60 and 300 bring a clock
            // freeze, frames 180 and 420 a door freeze.
            if (frame % 120 == 60) { if (frame % 240 == 60) powerups.SpawnFreezeTime(); else powerups.SpawnFreezeSwap(); }
            if (frame % 90 == 0)
            {
                // A door takes a commuter: the platform is topped up when fewer than three are left.
                var taken = game.generator.activeCommuters[0];
                // The commuter must leave the generator's list to count towards the top-up, and be
                // inactive so that its collider no longer counts as standing.
                game.generator.RemoveActiveCommuter(taken);
                taken.gameObject.SetActive(false);
            }
            game.Step();
            // Gathers the enabled colliders of commuters, grey figures and power-ups, each paired
            // with its present position.
            var now = game.generator.activeCommuters.Select(c => c.GetComponent<Collider2D>()!)
                .Concat(game.generator.greyCommuters.Select(g => g.GetComponent<Collider2D>()!))
                .Concat(game.scene.FindComponents<PowerUp>(includeInactive: false).Where(p => !p.gameObject.isDestroyed).Select(p => p.GetComponent<Collider2D>()!))
                .Where(c => c.enabled && c.gameObject.activeInHierarchy)
                .Select(c => (c, c.transform.position)).ToList();
            // Pairs that vanished or moved are dropped before new ones are checked, so a figure
            // that left in this frame cannot count as holding a spot.
            standing.IntersectWith(now);
            foreach (var (figure, at) in now)
            {
                if (standing.Contains((figure, at))) continue;
                // Only the newcomer's middle is tested against the boxes, so overlapping edges are
                // allowed.
                var holder = standing.Select(s => s.Item1).FirstOrDefault(o => o.bounds.Contains(new Vector2(at.X, at.Y)));
                Assert.True(holder == null, $"frame {frame}: {figure.name} placed at {at} on {holder?.name} at {holder?.transform.position}");
                // Added at once, so that figures handled later in the same frame are checked
                // against this one too.
                standing.Add((figure, at));
                placed++;
            }
        }
        // Guards against an empty pass: with few placements the loop above would prove little.
        Assert.True(placed > 40, $"{placed} figures placed");
        Assert.Equal(0, game.log.Count("No open Space"));
    }

    [Fact]
    public void With_no_room_grey_figures_and_power_ups_still_come_at_the_last_candidate_and_the_log_says_so()
    {
        Load(level: 12, grey: 2);
        game.generator.generatorBounds = Vector2.Zero;
        game.StepSeconds(4.1f);
        // Read before the power-up comes, so that its own line can be told apart: five before, six
        // after.
        int commuters = game.log.Count("No open Space");
        game.Component<PowerupGenerator>().SpawnFreezeTime();
        game.Step();
        // The first grey took the empty platform's middle; the second grey, the four commuters and
        // the power-up found it held.
        Assert.Equal(1 + 4, commuters);
        Assert.Equal(1 + 4 + 1, game.log.Count("No open Space"));
        Assert.All(game.generator.greyCommuters, g => Assert.Equal(Vector3.Zero, g.transform.position));
    }

    [Fact]
    public void A_point_on_the_edge_of_a_box_is_occupied_and_colliders_off_the_mask_or_far_away_are_not()
    {
        Load();
        game.StepSeconds(4.1f);
        var gen = game.generator;
        // The loop runs over a copy because removing a commuter changes the list being walked.
        foreach (var c in gen.activeCommuters.ToList()) { gen.RemoveActiveCommuter(c); c.gameObject.SetActive(false); }
        var pool = game.scene.container.Resolve<Commuter.CommuterMemoryPool>();
        var blocker = pool.Spawn(gen.commuterList[0], new Vector2(1, 0));
        game.Step();
        var box = blocker.GetComponent<BoxCollider2D>()!.bounds;
        // Only the blocker's layer makes points occupied, whatever else the platform holds.
        blocker.gameObject.layer = 20;
        // The mask has one bit per layer, so 1 << 20 selects layer 20 alone. Commuters that top up
        // the emptied platform are on another layer and cannot disturb the count.
        gen.commuterMask = 1 << 20;
        gen.generatorBounds = Vector2.Zero;
        blocker.transform.position = new Vector3(box.extents.X, 0, 0); // its left edge on the origin
        game.Step();
        int before = game.log.Count("No open Space");
        // The sole candidate lies exactly on the blocker's left edge and must count as held, which
        // adds one line. The spawned figure is switched off again so that it does not stand in the
        // way of later spawns.
        gen.RandomSpawn(true).gameObject.SetActive(false);
        Assert.Equal(before + 1, game.log.Count("No open Space"));

        blocker.gameObject.layer = 3; // a layer outside the mask
        gen.RandomSpawn(true).gameObject.SetActive(false);
        Assert.Equal(before + 1, game.log.Count("No open Space"));

        blocker.gameObject.layer = 20;
        blocker.transform.position = new Vector3(8, 0, 0); // outside the query around the middle
        game.Step();
        // Candidates now range from x = -8 to 8 at height 0, so they can reach the blocker, yet
        // five spawns must add no line.
        gen.generatorBounds = new Vector2(8, 0);
        for (int i = 0; i < 5; i++) gen.RandomSpawn(true).gameObject.SetActive(false);
        Assert.Equal(before + 1, game.log.Count("No open Space"));
    }

    [Fact]
    public void Doors_swap_every_fourth_second_of_play_and_grey_commuters_are_replaced()
    {
        Load(level: 5, swap: 4, grey: 3);
        game.StepSeconds(4.05f);
        // A copy, since the swap replaces the entries of the generator's own list and the old
        // figures are checked below.
        var greys = game.generator.greyCommuters.ToList();
        Assert.Equal(3, greys.Count);
        var start = game.doors.Select(d => d.transform.position).ToArray();
        // Brings play to about 3.95 seconds, just short of the first swap; the next 0.2 seconds
        // carry it past four.
        game.StepSeconds(3.9f);
        Assert.Equal(0, game.Count<DoorSwapSignal>());
        game.StepSeconds(0.2f);
        Assert.Equal(1, game.Count<DoorSwapSignal>());
        var now = game.doors.Select(d => d.transform.position).ToArray();
        // Two of the three doors trade places and the third stays. Sorted by x, the positions must
        // be the same as before, so no door lands on a new spot.
        Assert.Equal(2, Enumerable.Range(0, 3).Count(i => now[i] != start[i]));
        Assert.Equal(start.OrderBy(p => p.X), now.OrderBy(p => p.X));
        game.Step();
        Assert.All(greys, g => Assert.True(g.isDestroyed));
        Assert.Equal(3, game.generator.greyCommuters.Count);
        game.StepSeconds(4);
        Assert.Equal(2, game.Count<DoorSwapSignal>());
    }

    [Fact]
    public void A_grey_figure_in_front_of_a_commuter_takes_the_press_and_the_free_part_still_grabs()
    {
        Load(level: 5, grey: 1);
        game.StepSeconds(4.1f);
        var commuter = game.generator.activeCommuters[0];
        var grey = game.generator.greyCommuters[0];
        var at = commuter.transform.position;
        // The grey figure stands over the commuter's right half.
        grey.transform.position = at + new Vector3(0.7f, 0, 0);
        game.Step();

        game.driver.PressAt(at + new Vector3(0.5f, 0, 0));
        Assert.Equal(grey, game.runtime.events.pressedWorldObject);
        // The pointer is dragged up two units, but the commuter stays put because the grey figure
        // took the press.
        game.driver.MoveTo(at + new Vector3(0.5f, 2, 0), 3);
        Assert.Equal(at, commuter.transform.position);
        game.driver.Release();

        game.driver.PressAt(at + new Vector3(-0.4f, 0, 0));
        Assert.Equal(commuter.gameObject, game.runtime.events.pressedWorldObject);
        game.driver.MoveTo(at + new Vector3(-0.4f, 2, 0), 3);
        // The commuter was grabbed 0.4 left of its middle and keeps that offset: the pointer ends
        // at (-0.4, 2) and the commuter at (0, 2), instead of centring on the pointer.
        Assert.Equal(at + new Vector3(0, 2, 0), commuter.transform.position);
        game.driver.Release();
    }

    /// <summary>
    /// A commuter stands beside a grey figure, offset by (<paramref name="dx"/>, <paramref name="dy"/>)
    /// world units; the press lands on the grey's picture at pixel (<paramref name="px"/>, <paramref name="py"/>)
    /// (128×160, rows from the top). Where the grey's picture is drawn the grey takes the press,
    /// elsewhere the commuter whose body is drawn there.
    /// </summary>
    [Theory]
    [InlineData("beside the grey's head", 0.45f, 0f, 100, 40, false)]
    [InlineData("between the grey's legs", 0f, -0.45f, 64, 150, false)]
    [InlineData("at the grey's shoulder", -0.45f, 0f, 30, 66, false)]
    [InlineData("on the grey's head", 0.2f, 0f, 64, 40, true)]
    [InlineData("on the grey's coat", 0.45f, 0f, 64, 100, true)]
    [InlineData("on the grey's arm", -0.45f, 0f, 16, 108, true)]
    [InlineData("on the grey's leg", 0f, -0.45f, 52, 130, true)]
    public void A_press_goes_to_the_grey_figure_only_where_it_is_drawn(string where, float dx, float dy, int px, int py, bool greyTakes)
    {
        Load(level: 5, grey: 1);
        game.StepSeconds(4.1f);
        var commuter = game.generator.activeCommuters[0];
        // The other commuters are moved far away so that none of them can take the press.
        foreach (var other in game.generator.activeCommuters.Skip(1)) other.transform.position = new Vector3(30, 0, 0);
        var grey = game.generator.greyCommuters[0];
        grey.transform.position = Vector3.Zero;
        commuter.transform.position = new Vector3(dx, dy, 0);
        game.Step();

        var picture = Quorvel.Art.GameArt.GreyCommuter;
        var scale = grey.transform.lossyScale;
        // Adding 0.5 aims at the pixel's centre. Dividing by pixels per unit gives world units,
        // measured from the pivot; y is subtracted because rows run downwards while world y runs
        // upwards.
        var local = new Vector2((px + 0.5f) / picture.pixelsPerUnit - picture.pivot.X * picture.worldSize.X,
            picture.pivot.Y * picture.worldSize.Y - (py + 0.5f) / picture.pixelsPerUnit);
        var at = new Vector3(local.X * scale.X, local.Y * scale.Y, 0);
        // The commuter's body is drawn at the point too: behind the grey, or beside it in plain view.
        var drawn = commuter.GetComponent<SpriteRenderer>()!.sprite!;
        // A copy of the sprite with a mask made from its texture, so that the check asks what is
        // drawn, whatever mask the commuter's own sprite carries.
        var body = new Sprite(drawn.texture, drawn.pivot, drawn.pixelsPerUnit) { hitMask = AlphaMask.Of(drawn.texture) };
        // Turns the point into the commuter's own units by taking off its offset and dividing by
        // its scale; using the x scale for both axes requires a uniform scale. If the commuter
        // were not drawn here, the case would not show which of two figures wins.
        Assert.True(body.IsDrawnAt((new Vector2(at.X, at.Y) - new Vector2(dx, dy)) / commuter.transform.lossyScale.X), $"{where}: the commuter is not drawn there");

        game.driver.PressAt(at);
        Assert.Equal(greyTakes ? grey : commuter.gameObject, game.runtime.events.pressedWorldObject);
        game.driver.Release();
    }

    [Fact]
    public void A_freeze_skips_the_swap_that_falls_due_and_the_count_goes_on()
    {
        Load(level: 5, swap: 4);
        game.StepSeconds(4.05f);
        var swap = game.Component<DoorSwap>();
        game.StepSeconds(5);
        // Play stands at about 5.05 seconds, so only the swap at 4 has happened.
        Assert.Equal(1, game.Count<DoorSwapSignal>());
        swap.PauseSwap(true);
        // The swap due at 8 seconds falls within the freeze and is lost, not postponed. After the
        // freeze the next comes at 12, within the four seconds stepped, for two in total.
        game.StepSeconds(3.5f);
        Assert.Equal(1, game.Count<DoorSwapSignal>());
        swap.PauseSwap(false);
        game.StepSeconds(4);
        Assert.Equal(2, game.Count<DoorSwapSignal>());
    }

    [Fact]
    public void A_level_without_swapping_never_swaps_and_stops_checking_when_the_time_is_up()
    {
        Load(level: 2);
        // The negative swap time of the level asset shows up here as 999.
        Assert.Equal(999f, game.Component<DoorSwap>().currentSwapTime);
        // The ten extra seconds cover the four before play and leave about six after the time is
        // up.
        game.StepSeconds(game.assets.LevelInfo(1).totalTime + 10);
        Assert.Equal(0, game.Count<DoorSwapSignal>());
        Assert.False(game.Component<DoorSwap>().isRunning);
    }
}
