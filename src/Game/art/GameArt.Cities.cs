/*
 * Paints the world-map pictures on demand and keeps them. CityIcon checks the number, looks in
 * cityIcons, and on a miss asks Cached, handing it the drawing code: one skyline method paints the
 * card from back to front, then a white border goes on top. The skyline methods paint through In,
 * so shapes may run past the card and are cut at its edge. Later shapes hide earlier ones, so the
 * order of lines within a method is part of the picture.
 */
using Engine;

namespace Quorvel.Art;

/// <summary>The five cities of the world map, each a small skyline on a card of its own colours.</summary>
public static partial class GameArt
{
    /// <summary>
    /// Sets the accepted range and the length of cityIcons. Raising it needs a new case in CityIcon
    /// as well, for the default branch would draw the night city for number 6.
    /// </summary>
    public const int Cities = 5;
    public const int CityIconWidth = 300, CityIconHeight = 200;

    /// <summary>The picture of city 1 to 5 on the world map, 300×200.</summary>
    public static Sprite CityIcon(int city)
    {
        if (city < 1 || city > Cities) throw new ArgumentOutOfRangeException(nameof(city), city, "Cities are 1 to 5.");
        return cityIcons[city - 1] ??= Cached("CityIcon" + city, () =>
        {
            var c = new PixelCanvas(CityIconWidth, CityIconHeight);
            var card = Shape.RoundRect(0, 0, CityIconWidth, CityIconHeight, 24);
            switch (city)
            {
                case 1: Harbour(c, card); break;
                case 2: OldTown(c, card); break;
                case 3: Mountains(c, card); break;
                case 4: Desert(c, card); break;
                default: NightCity(c, card); break;
            }
            // Inset by half the 4-pixel stroke, with the corner radius cut by the same 2 from 24
            // to 22, so the border follows the card's edge. It comes last so that no scenery
            // covers it.
            c.Stroke(Shape.RoundRect(2, 2, CityIconWidth - 4, CityIconHeight - 4, 22), 4, Alpha(Color.white, 0.9f));
            return Make(c, "CityIcon" + city);
        });
    }

    static readonly Sprite?[] cityIcons = new Sprite?[Cities];

    // A card is clipped to its rounded corners by drawing every part through this.
    static void In(PixelCanvas c, Shape card, Shape shape, Paint paint, float grow = 0f) =>
        c.Fill(Shape.Intersect(card, shape), paint, grow);

    static void Harbour(PixelCanvas c, Shape card)
    {
        In(c, card, Shape.Rect(0, 0, 300, 200), Paint.Vertical(0, 130, Hex("#8FD3FF"), Hex("#DDF3FF")));
        In(c, card, Shape.Circle(236, 48, 20), Hex("#FFE27A"));
        In(c, card, Shape.Ellipse(80, 46, 30, 10), Alpha(Color.white, 0.9f));
        In(c, card, Shape.Ellipse(104, 40, 20, 10), Alpha(Color.white, 0.9f));
        // Sea with a few wave lines.
        In(c, card, Shape.Rect(0, 130, 300, 70), Paint.Vertical(130, 200, Hex("#2E86DE"), Hex("#1B5FAF")));
        for (int i = 0; i < 5; i++) In(c, card, Shape.Line(20 + i * 60, 160 + (i % 2) * 14, 44 + i * 60, 160 + (i % 2) * 14, 3), Alpha(Color.white, 0.5f));
        // Houses along the quay.
        string[] walls = ["#F6C667", "#F28B82", "#A7D7C5", "#F7F1E3", "#9FC5F8"];
        for (int i = 0; i < 5; i++)
        {
            // Steps of 30 with 28-pixel walls leave 2 between houses. Tops alternate between 92
            // and 100, and 130 - top gives heights of 38 and 30, so all stand on the quay line at
            // 130.
            float x = 12 + i * 30, top = 92 + (i % 2) * 8;
            In(c, card, Shape.Rect(x, top, 28, 130 - top), Hex(walls[i]));
            In(c, card, Shape.Polygon(x - 2, top, x + 14, top - 14, x + 30, top), Hex("#C0392B"));
            In(c, card, Shape.Rect(x + 9, top + 10, 9, 10), Hex("#34495E"));
        }
        // Lighthouse.
        var tower = Shape.Polygon(214, 130, 222, 66, 242, 66, 250, 130);
        In(c, card, tower, Color.white);
        // The stripes are drawn 60 wide and cut to the tower, so each fits the taper at its own
        // height.
        for (int i = 0; i < 3; i++) In(c, card, Shape.Intersect(tower, Shape.Rect(200, 76 + i * 20, 60, 9)), Hex("#E74C3C"));
        In(c, card, Shape.Intersect(tower, Shape.Rect(236, 60, 20, 80)), Alpha(Color.black, 0.1f));
        In(c, card, Shape.Rect(219, 54, 26, 12), Hex("#FFE27A"));
        In(c, card, Shape.Polygon(215, 54, 232, 40, 249, 54), Hex("#2C3E50"));
        // A sailing boat.
        In(c, card, Shape.Polygon(150, 150, 196, 150, 188, 162, 158, 162), Hex("#8E5B3A"));
        In(c, card, Shape.Polygon(172, 146, 172, 104, 196, 146), Color.white);
        In(c, card, Shape.Rect(171, 102, 2, 48), Hex("#5D4037"));
    }

    static void OldTown(PixelCanvas c, Shape card)
    {
        In(c, card, Shape.Rect(0, 0, 300, 200), Paint.Vertical(0, 160, Hex("#FFB88C"), Hex("#FFE5C7")));
        In(c, card, Shape.Circle(70, 60, 24), Alpha(Hex("#FFF4D6"), 0.9f));
        In(c, card, Shape.Rect(0, 164, 300, 36), Hex("#A1887F"));
        // Clock tower.
        In(c, card, Shape.Rect(132, 46, 36, 118), Hex("#C8A27A"));
        In(c, card, Shape.Polygon(126, 48, 150, 12, 174, 48), Hex("#6D4C41"));
        In(c, card, Shape.Circle(150, 70, 12), Color.white);
        In(c, card, Shape.Line(150, 70, 150, 62, 2.5f), Hex("#3E2723"));
        In(c, card, Shape.Line(150, 70, 156, 73, 2.5f), Hex("#3E2723"));
        In(c, card, Shape.RoundRect(143, 120, 14, 44, 7), Hex("#5D4037"));
        // Dome.
        In(c, card, Shape.Rect(206, 110, 64, 54), Hex("#E9D8B4"));
        // Only the ellipse's upper half passes the cut at y 110, and it sits flat on the wall that
        // starts there.
        In(c, card, Shape.Intersect(Shape.Ellipse(238, 110, 32, 30), Shape.Rect(200, 70, 80, 40)), Hex("#4E9A8E"));
        In(c, card, Shape.Rect(236, 70, 4, 14), Hex("#4E9A8E"));
        for (int i = 0; i < 3; i++) In(c, card, Shape.RoundRect(214 + i * 18, 124, 10, 22, 5), Hex("#6D4C41"));
        // Gabled houses.
        string[] walls = ["#F3E0C0", "#E8B89A", "#D7CCC8", "#F0D48A"];
        for (int i = 0; i < 4; i++)
        {
            float x = 8 + i * 30, top = 104 + (i % 2) * 10;
            In(c, card, Shape.Rect(x, top, 28, 164 - top), Hex(walls[i]));
            In(c, card, Shape.Polygon(x - 2, top + 1, x + 14, top - 20, x + 30, top + 1), Hex("#8D4E35"));
            In(c, card, Shape.Rect(x + 8, top + 12, 12, 12), Hex("#5D4037"));
            In(c, card, Shape.Rect(x + 13, top + 12, 2, 12), Hex("#F3E0C0"));
        }
        In(c, card, Shape.Rect(276, 120, 30, 44), Hex("#E8B89A"));
        In(c, card, Shape.Polygon(272, 121, 290, 100, 308, 121), Hex("#8D4E35"));
    }

    static void Mountains(PixelCanvas c, Shape card)
    {
        In(c, card, Shape.Rect(0, 0, 300, 200), Paint.Vertical(0, 150, Hex("#A8E0FF"), Hex("#EAF8FF")));
        In(c, card, Shape.Polygon(-20, 150, 90, 30, 200, 150), Hex("#7F8FA6"));
        In(c, card, Shape.Polygon(120, 150, 220, 50, 330, 150), Hex("#95A5BB"));
        // The lower corners follow the slopes: from the peak at (90, 30) the left side falls 120
        // over 110, which puts it at about x 66 by y 56. Moving a mountain means moving its snow.
        In(c, card, Shape.Polygon(66, 56, 90, 30, 114, 56, 102, 50, 90, 60, 78, 50), Color.white);
        In(c, card, Shape.Polygon(200, 70, 220, 50, 240, 70, 230, 66, 220, 74, 210, 66), Color.white);
        In(c, card, Shape.Rect(0, 146, 300, 54), Paint.Vertical(146, 200, Hex("#7BC67B"), Hex("#4E9F58")));
        // Pines.
        foreach (var (x, s) in new[] { (24f, 1f), (48f, 0.8f), (262f, 1.1f), (284f, 0.85f) })
        {
            // A larger s makes the tree wider and taller: 1 gives a crown from y 102 to 160, 28
            // wide; 0.8 starts it at 104, 22.4 wide. Trunks keep one size.
            In(c, card, Shape.Polygon(x - 14 * s, 160, x, 112 - 10 * s, x + 14 * s, 160), Hex("#2E7D4F"));
            In(c, card, Shape.Rect(x - 2.5f, 158, 5, 10), Hex("#6D4C41"));
        }
        // Chalets.
        string[] walls = ["#F7E7CE", "#FFD6A5", "#E3F2FD", "#F8C8C8"];
        for (int i = 0; i < 4; i++)
        {
            float x = 84 + i * 40, top = 132 - (i % 2) * 8;
            In(c, card, Shape.Rect(x, top, 32, 170 - top), Hex(walls[i]));
            In(c, card, Shape.Polygon(x - 6, top + 2, x + 16, top - 18, x + 38, top + 2), Hex("#6D4C41"));
            // The roof triangle with the middle of its base pulled up to top - 12, which leaves a
            // band of snow along both slopes, 6 deep at the ridge.
            In(c, card, Shape.Polygon(x - 6, top + 2, x + 16, top - 18, x + 38, top + 2, x + 16, top - 12), Color.white);
            In(c, card, Shape.Rect(x + 11, top + 10, 10, 10), Hex("#FFD54F"));
        }
    }

    static void Desert(PixelCanvas c, Shape card)
    {
        In(c, card, Shape.Rect(0, 0, 300, 200), Paint.Vertical(0, 150, Hex("#FF9A56"), Hex("#FFE0A3")));
        In(c, card, Shape.Circle(150, 96, 60), Paint.Radial(150, 96, 60, Alpha(Hex("#FFF3B0"), 0.9f), Alpha(Hex("#FFF3B0"), 0f)));
        In(c, card, Shape.Circle(150, 96, 34), Hex("#FFF3B0"));
        In(c, card, Shape.Ellipse(60, 200, 160, 44), Hex("#E9B872"));
        In(c, card, Shape.Ellipse(260, 204, 150, 50), Hex("#D9A05B"));
        // Domed buildings.
        foreach (var (x, w, top, dome) in new[] { (28f, 60f, 118f, "#3FA7A0"), (110f, 80f, 126f, "#D9825B"), (214f, 58f, 112f, "#3A7BD5") })
        {
            In(c, card, Shape.Rect(x, top, w, 170 - top), Hex("#F4E3C1"));
            // The circle is centred on the wall's top and cut off there. For w 60 and top 118 its
            // radius is 25.2, so the dome peaks at 92.8 and the ball above sits at 88.8.
            In(c, card, Shape.Intersect(Shape.Ellipse(x + w / 2, top, w * 0.42f, w * 0.42f), Shape.Rect(x, 0, w, top)), Hex(dome));
            In(c, card, Shape.Circle(x + w / 2, top - w * 0.42f - 4, 4), Hex("#F4C430"));
            for (int i = 0; i < 2; i++) In(c, card, Shape.RoundRect(x + w * (0.22f + i * 0.36f), top + 14, w * 0.2f, 22, w * 0.1f), Hex("#8D5A3B"));
        }
        // A slim tower and a palm.
        In(c, card, Shape.Rect(184, 62, 16, 108), Hex("#F4E3C1"));
        In(c, card, Shape.Polygon(180, 64, 192, 44, 204, 64), Hex("#3FA7A0"));
        In(c, card, Shape.Rect(182, 80, 20, 5), Hex("#D9A05B"));
        In(c, card, Shape.Line(280, 172, 272, 110, 6), Hex("#8D5A3B"));
        foreach (float a in new[] { -70f, -30f, 20f, 60f, 100f })
        {
            float r = a * MathF.PI / 180f;
            // Tips lie on a flattened ellipse around the trunk's top and are then lowered by 8 so
            // the leaves droop: -70 degrees ends near (281, 105), 100 degrees near (267, 132).
            In(c, card, Shape.Line(272, 110, 272 + 26 * MathF.Cos(r), 110 + 14 * MathF.Sin(r) + 8, 7), Hex("#3C9A4A"));
        }
        // Painted last to bury the feet of the buildings, tower and palm, which end at 170 to 172.
        In(c, card, Shape.Rect(0, 168, 300, 32), Hex("#E0AE68"));
    }

    static void NightCity(PixelCanvas c, Shape card)
    {
        In(c, card, Shape.Rect(0, 0, 300, 200), Paint.Vertical(0, 180, Hex("#14213D"), Hex("#3D3B8E")));
        uint seed = 12345;
        // Starting from a fixed seed, the sequence repeats for each drawing, so the picture stays
        // the same. The seed's top 24 bits divided by 2^24 give a value from 0 up to, but not
        // including, 1.
        float Next() { seed = seed * 1664525u + 1013904223u; return (seed >> 8) / 16777216f; }
        // Each star takes four draws, for x, y, radius and alpha in that order. The windows
        // continue the same sequence, so changing the star count reshuffles them.
        for (int i = 0; i < 26; i++) In(c, card, Shape.Circle(Next() * 300, Next() * 80, 0.8f + Next() * 1.2f), Alpha(Color.white, 0.5f + Next() * 0.5f));
        In(c, card, Shape.Subtract(Shape.Circle(244, 42, 20), Shape.Circle(254, 36, 18)), Hex("#FFF3B0"));
        // Skyscrapers with lit windows.
        var towers = new (float x, float w, float top, string col)[]
        {
            (6, 40, 96, "#26335C"), (44, 34, 60, "#2F3F70"), (76, 46, 110, "#233056"), (120, 30, 40, "#34467C"),
            (148, 44, 86, "#26335C"), (190, 36, 120, "#2F3F70"), (224, 40, 70, "#233056"), (262, 40, 104, "#34467C"),
        };
        foreach (var (x, w, top, col) in towers)
        {
            In(c, card, Shape.Rect(x, top, w, 200 - top), Hex(col));
            In(c, card, Shape.Rect(x, top, 3, 200 - top), Alpha(Color.white, 0.08f));
            // Columns stop 3 short of the right wall: on the 30-wide tower at 120 they start at
            // 125 and 134, as 143 + 5 would pass 147. One draw lights a window at 55 percent, and
            // a lit one takes a second for its brightness.
            for (float wy = top + 8; wy < 186; wy += 12)
                for (float wx = x + 5; wx + 5 <= x + w - 3; wx += 9)
                    if (Next() < 0.55f) In(c, card, Shape.Rect(wx, wy, 5, 6), Alpha(Hex("#FFD86B"), 0.7f + Next() * 0.3f));
        }
        // The mast belongs to the tower at x 120: centred on 135, it ends at 22 + 18 = 40, that
        // tower's top, so the two must move together.
        In(c, card, Shape.Rect(134, 22, 2, 18), Hex("#9AA6B2"));
        In(c, card, Shape.Circle(135, 22, 3), Hex("#FF5A5A"));
    }
}
