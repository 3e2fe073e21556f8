using Microsoft.Xna.Framework;

namespace Desktop.Tests;

public class DamageTests
{
    static readonly Rectangle window = new(0, 0, 1280, 720);

    /// <summary>A drawing named by a letter, covering its rectangle.</summary>
    readonly record struct Drawn(char name, Rectangle area) : IDrawnArea;

    static readonly Dictionary<char, Rectangle> places = new()
    {
        ['a'] = new(0, 0, 10, 10),
        ['b'] = new(100, 0, 10, 10),
        ['c'] = new(200, 0, 10, 10),
        ['d'] = new(300, 0, 10, 10),
        ['e'] = new(400, 0, 10, 10),
        ['f'] = new(500, 0, 10, 10),
        ['g'] = new(600, 0, 10, 10),
        ['x'] = new(700, 0, 10, 10),
    };

    /// <summary>Drawings by letter at their places; "B" is drawing b moved 50 pixels down.</summary>
    static Drawn[] Frame(string letters) => letters.Select(c => char.IsUpper(c)
        ? new Drawn(char.ToLowerInvariant(c), places[char.ToLowerInvariant(c)] with { Y = 50 })
        : new Drawn(c, places[c])).ToArray();

    [Theory]
    [InlineData("abcdefg", "abcdefg", "")]
    [InlineData("abcdefg", "aBcdefg", "b B")]     // moved: where it was and where it is
    [InlineData("abcdefg", "abcxdefg", "x")]      // one added in the middle: the drawings after it are the same
    [InlineData("abcdefg", "abdefg", "c")]        // one taken out of the middle
    [InlineData("abcdefg", "abcdef", "g")]
    [InlineData("abc", "abcde", "d e")]
    [InlineData("abcdefg", "bacdefg", "a")]       // two trading places in the order: one of them covers every pixel that may change
    public void Only_the_drawings_that_changed_came_or_went_are_damaged(string before, string now, string damaged)
    {
        var region = new DamageRegion();
        region.Reset(window);
        FrameDiff.Compare<Drawn>(Frame(before), Frame(now), region);

        var expected = damaged.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => Frame(n)[0].area).ToList();
        var covered = Enumerable.Range(0, region.count).Select(i => region[i]).ToList();
        foreach (var e in expected) Assert.Contains(covered, r => r.Contains(e));
        // Nothing else is damaged: the rectangles hold no pixel of a drawing that stayed as it was.
        var kept = Frame(now).Where(d => !damaged.Contains(d.name) && !damaged.Contains(char.ToUpperInvariant(d.name)));
        foreach (var d in kept) Assert.DoesNotContain(covered, r => r.Intersects(d.area));
    }

    [Fact]
    public void Rectangles_that_meet_become_one_and_a_region_never_holds_more_than_a_few()
    {
        var region = new DamageRegion();
        region.Reset(window);
        region.Add(new Rectangle(0, 0, 20, 20));
        region.Add(new Rectangle(10, 10, 20, 20));
        Assert.Equal(1, region.count);
        Assert.Equal(new Rectangle(0, 0, 30, 30), region[0]);

        for (int i = 0; i < 10; i++) region.Add(new Rectangle(100 + i * 100, 300, 10, 10));
        Assert.InRange(region.count, 1, DamageRegion.MaxRectangles);
        for (int i = 0; i < 10; i++)
            Assert.Contains(Enumerable.Range(0, region.count), k => region[k].Contains(new Rectangle(100 + i * 100, 300, 10, 10)));
        for (int a = 0; a < region.count; a++)
            for (int b = a + 1; b < region.count; b++) Assert.False(region[a].Intersects(region[b]), $"{region[a]} and {region[b]} overlap");
    }

    [Fact]
    public void A_region_over_half_the_window_becomes_the_whole_window_and_one_outside_it_stays_empty()
    {
        var region = new DamageRegion();
        region.Reset(window);
        region.Add(new Rectangle(-50, -50, 40, 40));
        Assert.True(region.isEmpty);
        region.Add(new Rectangle(0, 0, 1000, 600));
        Assert.True(region.isWhole);
        Assert.Equal(window, region[0]);
    }
}
