/*
 * Builds the larger pictures by painting letters onto a PixelCanvas and returning its Rows, in the
 * same form as the typed ones. Each picture method starts a fresh canvas, so calls share nothing.
 * Order matters: later shapes cover earlier ones, and painting a dot erases. Coordinates count
 * cubes with y growing downwards, so increasing angles turn clockwise. Canvases stay within the 8
 * to 32 that StageRules allows, but one of more than 21 rows cannot keep both the default picture
 * and port positions.
 */
namespace Coilfall.Tools.ContentGenerator;

/// <summary>Pictures described as shapes on a <see cref="PixelCanvas"/>: the larger, rounder ones.</summary>
public static partial class Stages
{
    private static string[] Flower()
    {
        var c = new PixelCanvas(16, 18);
        c.Line('G', 8, 9, 8, 17.5, 0.8).Ellipse('g', 11.5, 14, 2.6, 1.1).Ellipse('g', 4.5, 13, 2.6, 1.1);
        for (int i = 0; i < 5; i++)
        {
            // Five petals 72 degrees apart; subtracting a quarter turn puts the first straight up,
            // at (8, 2.5). Neighbouring centres are about 4.7 apart, less than two radii of 3.1,
            // so the petals overlap.
            double a = i * Math.PI * 2 / 5 - Math.PI / 2;
            c.Disc('P', 8 + Math.Cos(a) * 4, 6.5 + Math.Sin(a) * 4, 3.1);
        }
        return c.Disc('Y', 8, 6.5, 2.4).Disc('O', 8, 6.5, 1.0).Rows();
    }

    private static string[] Umbrella()
    {
        var c = new PixelCanvas(18, 19);
        c.Paint('R', (x, y) => y <= 9 && Sq(x - 9) + Sq(y - 9) <= 81);
        // Cuts the half disc into six wedges of 30 degrees and paints wedges 1, 3 and 5. Because y
        // is at most 9, the angle stays between 0 and pi, and the remainder is never negative.
        c.Paint('W', (x, y) => y <= 9 && Sq(x - 9) + Sq(y - 9) <= 81 && ((int)Math.Floor((Math.Atan2(9 - y, x - 9) / Math.PI) * 6)) % 2 == 1);
        // Erases every second three-wide block along the lower edge, which leaves scallops.
        c.Paint('.', (x, y) => y > 8 && y <= 10 && ((int)(x / 3)) % 2 == 1);
        // The erasing step removes the upper left of the ring and leaves a hook. The shaft is
        // drawn again afterwards to restore whatever that step took from it.
        c.Line('D', 9, 9, 9, 16.5, 0.6).Ring('D', 7, 16.5, 2.4, 1.2).Paint('.', (x, y) => y < 16.5 && x < 8.4 && y > 9.6);
        return c.Line('D', 9, 9, 9, 16.6, 0.6).Rows();
    }

    private static string[] Banana()
    {
        var c = new PixelCanvas(20, 16);
        // A crescent: inside a circle of radius 17.5 around (10, -2) and outside one of radius 15
        // around (10, -7). At x = 10 that spans y from 8 to 15.5. The pattern "is var d" matches
        // any value and only names the squared distance.
        c.Paint('Y', (x, y) => Sq(x - 10) + Sq(y + 2) is var d && d <= 17.5 * 17.5 && Sq(x - 10) + Sq(y + 7) >= 15 * 15 && y > 2);
        c.Paint('y', (x, y) => Sq(x - 10) + Sq(y + 2) is var d && d <= 17.5 * 17.5 && d >= 16.4 * 16.4 && y > 2);
        return c.Rect('n', 0, 2, 1, 4).Rect('n', 18, 2, 19, 3).Rows();
    }

    private static string[] Turtle()
    {
        var c = new PixelCanvas(24, 16);
        c.Ellipse('G', 3.5, 8, 3.2, 2.6).Set('K', 2, 7);
        c.Ellipse('G', 7, 13, 2, 2.4).Ellipse('G', 17, 13, 2, 2.4).Polygon('G', (19, 9), (23.5, 11), (19, 12));
        c.Paint('g', (x, y) => y <= 11.5 && Sq((x - 12) / 8) + Sq((y - 11.5) / 9) <= 1);
        // Paints plates inside the darker shell but skips bands near x = 6, 10, 14, 18 and y =
        // 3.5, 7.5, 11.5, where g shows as grooves. Adding 4 before the second remainder is needed
        // left of x = 12: at x = 10, -2 becomes 2 and hits the groove.
        c.Paint('G', (x, y) => y <= 11.5 && Sq((x - 12) / 7) + Sq((y - 11.5) / 8) <= 1 &&
            !(Math.Abs(((x - 12) % 4 + 4) % 4 - 2) < 0.6 || Math.Abs(((y - 1.5) % 4 + 4) % 4 - 2) < 0.6));
        return c.Rect('N', 4, 12, 19, 12).Rows();
    }

    private static string[] Owl()
    {
        var c = new PixelCanvas(20, 22);
        c.Polygon('N', (2, 0), (7, 5), (2, 6)).Polygon('N', (18, 0), (13, 5), (18, 6));
        c.Ellipse('N', 10, 11.5, 8.5, 9.5).Ellipse('T', 10, 15, 5.2, 5.5);
        // Speckles follow diagonals where the whole-number sum divides by 3. The ellipse repeats
        // the belly's numbers, so the two must be changed together.
        c.Paint('n', (x, y) => y > 11 && Sq((x - 10) / 5.2) + Sq((y - 15) / 5.5) <= 1 && ((int)x + (int)y) % 3 == 0);
        c.Disc('W', 6, 7.5, 3.3).Disc('W', 14, 7.5, 3.3).Disc('K', 6.5, 7.5, 1.5).Disc('K', 13.5, 7.5, 1.5);
        c.Polygon('O', (8.7, 10), (11.3, 10), (10, 13));
        return c.Rect('O', 6, 20, 8, 21).Rect('O', 12, 20, 14, 21).Rows();
    }

    private static string[] Pumpkin()
    {
        var c = new PixelCanvas(22, 20);
        c.Ellipse('O', 11, 12, 10.8, 7.6);
        // The ribs stop between y = 7 and 16 to leave the face free. Their ellipse test repeats
        // the body's, which keeps them from spilling outside it.
        c.Paint('o', (x, y) => Sq((x - 11) / 10.8) + Sq((y - 12) / 7.6) <= 1 && (Math.Abs(x - 6) < 0.6 || Math.Abs(x - 16) < 0.6 || Math.Abs(x - 11) < 0.6) && (y < 7 || y > 16));
        c.Polygon('K', (5, 11), (8, 8), (9, 11)).Polygon('K', (13, 11), (14, 8), (17, 11));
        // The lower edge rises to y = 16 at x = 13 and x = 9, which gives the mouth its jagged
        // outline.
        c.Polygon('K', (5, 14), (17, 14), (15, 17), (13, 16), (11, 17.5), (9, 16), (7, 17));
        return c.Rect('g', 10, 1, 11, 4).Rect('g', 12, 1, 13, 1).Rows();
    }

    private static string[] Anchor()
    {
        var c = new PixelCanvas(20, 22);
        c.Ring('b', 10, 3, 2.8, 1.4).Line('b', 10, 5, 10, 20, 1.1).Line('b', 5, 8, 15, 8, 0.9);
        // The lower half of a band from radius 7.6 to 9.6 around (10, 11). At x = 10 it covers y
        // from 18.6 to 20.6, so the shaft ending at 20 meets it.
        c.Paint('b', (x, y) => y > 11 && Sq(x - 10) + Sq(y - 11) is var d && d <= 9.6 * 9.6 && d >= 7.6 * 7.6);
        return c.Polygon('b', (0, 12), (4, 10.5), (2.2, 14.5)).Polygon('b', (20, 12), (16, 10.5), (17.8, 14.5)).Rows();
    }

    private static string[] Butterfly()
    {
        var c = new PixelCanvas(24, 20);
        // Each wing shape has a twin at 24 - x, so moving one side means moving the other: 6.5
        // pairs with 17.5, and 7 with 17.
        c.Ellipse('V', 6.5, 6.5, 6.2, 6).Ellipse('V', 17.5, 6.5, 6.2, 6).Ellipse('v', 7, 14.5, 4.5, 4.4).Ellipse('v', 17, 14.5, 4.5, 4.4);
        c.Disc('Y', 5.5, 6, 2).Disc('Y', 18.5, 6, 2).Disc('W', 7, 15, 1.3).Disc('W', 17, 15, 1.3);
        c.Ellipse('K', 12, 10.5, 1.3, 8.5);
        return c.Line('K', 11.5, 2.5, 9, 0, 0.5).Line('K', 12.5, 2.5, 15, 0, 0.5).Rows();
    }

    private static string[] Snowman()
    {
        var c = new PixelCanvas(20, 28);
        // The discs overlap between y = 14.2 and 16.3, and the scarf later covers that seam. At 28
        // rows the far edge would be only 0.6 from the default port, so a stage has to move the
        // picture or the port.
        c.Disc('W', 10, 21, 6.8).Disc('W', 10, 11.5, 4.8).Rect('K', 6, 0, 13, 5).Rect('K', 4, 5, 15, 6);
        c.Disc('K', 8.2, 10.5, 0.8).Disc('K', 11.8, 10.5, 0.8).Polygon('O', (9.5, 12), (10.5, 12), (14, 13));
        c.Rect('R', 5, 15, 14, 16).Rect('R', 12, 16, 13, 19);
        c.Disc('K', 10, 20, 0.8).Disc('K', 10, 23, 0.8);
        return c.Line('N', 4, 17, 0.5, 13.5, 0.55).Line('N', 16, 17, 19.5, 13.5, 0.55).Rows();
    }

    private static string[] Ladybug()
    {
        var c = new PixelCanvas(24, 24);
        c.Ellipse('K', 12, 4.5, 5, 4.2).Line('K', 10, 1, 7, 0, 0.5).Line('K', 14, 1, 17, 0, 0.5);
        // The body goes on after the head and covers its lower part; the wing line and spots
        // follow so that they stay visible.
        c.Disc('R', 12, 14, 9.6).Line('K', 12, 5, 12, 23.5, 0.6);
        c.Disc('K', 7.5, 10.5, 1.8).Disc('K', 16.5, 10.5, 1.8).Disc('K', 6.5, 16.5, 1.8).Disc('K', 17.5, 16.5, 1.8).Disc('K', 10, 20, 1.4).Disc('K', 14, 20, 1.4);
        return c.Disc('W', 10, 3.5, 0.8).Disc('W', 14, 3.5, 0.8).Rows();
    }

    private static string[] MoonAndStars()
    {
        var c = new PixelCanvas(24, 24);
        // A disc of radius 10 with a bite of radius 8 taken out around (16, 9). The next line
        // repeats the bite, or the rim shade would fill it in again.
        c.Paint('Y', (x, y) => Sq(x - 11) + Sq(y - 12) <= 100 && Sq(x - 16) + Sq(y - 9) > 64);
        c.Paint('y', (x, y) => Sq(x - 11) + Sq(y - 12) <= 100 && Sq(x - 11) + Sq(y - 12) >= 72 && Sq(x - 16) + Sq(y - 9) > 64);
        c.Line('C', 19, 14, 19, 20, 0.5).Line('C', 16, 17, 22, 17, 0.5);
        return c.Line('C', 17, 2, 17, 6, 0.5).Line('C', 15, 4, 19, 4, 0.5).Set('C', 22, 9).Rows();
    }

    private static string[] Lemon()
    {
        var c = new PixelCanvas(24, 24);
        // The last ellipse is smaller and shifted up and left, so the o rim is about 0.4 wide on
        // the left and 1.2 on the right. The body uses O and o, so a palette needs those rather
        // than Y.
        c.Ellipse('O', 12, 13.5, 10.6, 9.4).Ellipse('o', 12, 13.5, 10.6, 9.4).Ellipse('O', 11.6, 13.2, 9.8, 8.7);
        c.Disc('W', 7.5, 9.5, 1.6).Ellipse('G', 15.5, 3, 4, 1.8).Ellipse('g', 15.5, 3, 2.5, 0.8);
        return c.Rect('n', 11, 2, 12, 4).Rows();
    }

    private static string[] Whale()
    {
        var c = new PixelCanvas(28, 18);
        c.Paint('B', (x, y) => y >= 4 && Sq((x - 11) / 11) + Sq((y - 10.5) / 6.8) <= 1);
        // The belly's ellipse is smaller than the body's, which leaves an edge of B around it.
        c.Paint('C', (x, y) => y >= 12 && Sq((x - 11) / 10) + Sq((y - 10.5) / 6) <= 1);
        c.Polygon('B', (20, 10), (27.5, 5), (25.5, 10), (27.5, 14), (20, 12.5));
        c.Disc('K', 6, 9, 1).Disc('W', 5.6, 8.6, 0.4);
        return c.Line('C', 9, 3.6, 9, 1.6, 0.6).Line('C', 9, 1.8, 6.5, 0.3, 0.5).Line('C', 9, 1.8, 11.5, 0.3, 0.5).Rows();
    }

    private static string[] Sun()
    {
        var c = new PixelCanvas(32, 32);
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            // Twelve rays 30 degrees apart start on the face's radius of 10; the disc painted
            // afterwards covers their inner ends.
            c.Line('O', 16 + Math.Cos(a) * 10, 16 + Math.Sin(a) * 10, 16 + Math.Cos(a) * 15.5, 16 + Math.Sin(a) * 15.5, 1.2);
        }
        c.Disc('Y', 16, 16, 10).Disc('K', 12.5, 13.5, 1.4).Disc('K', 19.5, 13.5, 1.4);
        // The smile is the part below y = 17 of a band between squared radii 20 and 36, roughly
        // 4.5 to 6.
        c.Paint('K', (x, y) => y > 17 && Sq(x - 16) + Sq(y - 16) is var d && d <= 36 && d >= 20);
        return c.Disc('P', 10.5, 18, 1.4).Disc('P', 21.5, 18, 1.4).Rows();
    }

    private static string[] Donut()
    {
        var c = new PixelCanvas(32, 32);
        c.Ring('T', 16, 16, 15.6, 5.2);
        // The icing's outer edge waves seven times around, between radius 11.3 and 13.1, so the
        // 13.2 limit never cuts it. The inner edge is a plain circle of 6.6.
        c.Paint('P', (x, y) => Sq(x - 16) + Sq(y - 16) is var d && d <= 13.2 * 13.2 && d >= 6.6 * 6.6 &&
            Math.Sin(Math.Atan2(y - 16, x - 16) * 7) * 0.9 + 12.2 > Math.Sqrt(d));
        string sprinkles = "WYBGCWYBGCWY";
        for (int i = 0; i < 12; i++)
        {
            // Steps of 2.399 radians, about 137 degrees, spread the sprinkles without lining them
            // up, while the radius cycles through 8, 9.6 and 11.2. The loop count must not exceed
            // the length of the string above.
            double a = i * 2.399 + 0.3;
            double r = 8 + (i % 3) * 1.6;
            c.Line(sprinkles[i], 16 + Math.Cos(a) * r, 16 + Math.Sin(a) * r, 16 + Math.Cos(a) * r + 1.2, 16 + Math.Sin(a) * r + 0.6, 0.5);
        }
        return c.Rows();
    }

    private static string[] BeachBall()
    {
        var c = new PixelCanvas(32, 32);
        string stripes = "RWBWYW";
        c.Paint('R', (x, y) => Sq(x - 16) + Sq(y - 16) <= 15.8 * 15.8);
        for (int i = 0; i < 6; i++)
        {
            // Lambdas made in a for loop share its variable, so each gets its own copy; one that
            // ran later would otherwise see the final i.
            int stripe = i;
            // Maps the angle to 0..6 and turns it by 0.3 of a stripe, or 18 degrees. The remainder
            // wraps values from 6 to 6.3 back to stripe 0.
            c.Paint(stripes[i], (x, y) => Sq(x - 16) + Sq(y - 16) <= 15.8 * 15.8 &&
                (int)Math.Floor(((Math.Atan2(y - 16, x - 16) + Math.PI) / (Math.PI * 2) * 6 + 0.3) % 6) == stripe);
        }
        return c.Disc('W', 16, 16, 2.6).Disc('L', 16, 16, 1.2).Rows();
    }

    private static string[] Saturn()
    {
        var c = new PixelCanvas(32, 24);
        // The ring is painted in two passes around the planet. This first pass lays the far half,
        // which the disc then hides; the last one adds the near half and the parts outside the
        // planet.
        c.Paint('y', (x, y) => IsRing(x, y) && y < 12);
        c.Disc('O', 16, 12, 9.5);
        c.Paint('o', (x, y) => Sq(x - 16) + Sq(y - 12) <= 9.5 * 9.5 && ((int)(y / 2.5)) % 2 == 0);
        c.Paint('y', (x, y) => IsRing(x, y) && (y >= 12 || Sq(x - 16) + Sq(y - 12) > 9.5 * 9.5));
        return c.Rows();

        static bool IsRing(double x, double y)
        {
            // The x term tilts the ring, lifting its centre line by 0.18 per column to the right:
            // at x = 26 it lies at y = 10.2 instead of 12.
            double dx = (x - 16) / 15.8, dy = (y - 12 + (x - 16) * 0.18) / 4.2;
            double d = dx * dx + dy * dy;
            return d <= 1 && d >= 0.55;
        }
    }

    private static string[] Watermelon()
    {
        var c = new PixelCanvas(32, 20);
        // Three half discs share the centre (16, 1) and shrink by 1.2 each, so two rind layers
        // remain around the flesh. They must be painted from largest to smallest.
        c.Paint('g', (x, y) => y >= 0 && Sq(x - 16) + Sq(y - 1) <= 16 * 16 && y > 1);
        c.Paint('M', (x, y) => y > 1 && Sq(x - 16) + Sq(y - 1) <= 14.8 * 14.8);
        c.Paint('R', (x, y) => y > 1 && Sq(x - 16) + Sq(y - 1) <= 13.6 * 13.6);
        for (int i = 0; i < 9; i++)
        {
            // Nine seeds run from 27 to 153 degrees, all below the cut edge, and alternate between
            // radius 8.5 and 5.
            double a = Math.PI * (0.15 + i * 0.0875);
            double r = i % 2 == 0 ? 8.5 : 5;
            c.Ellipse('K', 16 + Math.Cos(a) * r, 1 + Math.Sin(a) * r, 0.6, 1.1);
        }
        return c.Rows();
    }

    private static string[] Bullseye()
    {
        var c = new PixelCanvas(32, 32);
        for (int i = 0; i < 5; i++)
        {
            // Radii fall from 15.8 to 3.0 in steps of 3.2. Painting the largest first leaves each
            // ring visible.
            c.Disc(i % 2 == 0 ? 'R' : 'W', 16, 16, 15.8 - i * 3.2);
        }
        return c.Disc('Y', 16, 16, 2.2).Rows();
    }

    private static string[] Clock()
    {
        var c = new PixelCanvas(32, 32);
        c.Disc('D', 16, 16, 15.8).Disc('W', 16, 16, 13.6);
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            // Every third mark, at the quarter positions, takes the K colour.
            c.Line(i % 3 == 0 ? 'K' : 'L', 16 + Math.Cos(a) * 10.6, 16 + Math.Sin(a) * 10.6, 16 + Math.Cos(a) * 12.6, 16 + Math.Sin(a) * 12.6, 0.7);
        }
        // The long hand points straight up and the short one about 118 degrees clockwise from it,
        // so the clock reads four.
        c.Line('K', 16, 16, 16, 6, 0.9).Line('K', 16, 16, 22.5, 19.5, 0.9).Line('R', 16, 16, 9, 23, 0.45);
        return c.Disc('R', 16, 16, 1.4).Rows();
    }

    private static string[] Earth()
    {
        var c = new PixelCanvas(32, 32);
        c.Disc('B', 16, 16, 15.8);
        // Blobs are ellipses with a sine ripple that moves their limit between 0.75 and 1.25,
        // giving uneven coasts. The disc test trims land that would pass the globe's edge.
        c.Paint('G', (x, y) => Sq(x - 16) + Sq(y - 16) <= 15.8 * 15.8 &&
            (Blob(x, y, 9, 10, 5.5, 4.5) || Blob(x, y, 12, 20, 3.5, 6) || Blob(x, y, 22, 12, 5, 3.5) || Blob(x, y, 23, 22, 4, 3.2)));
        c.Paint('g', (x, y) => Sq(x - 16) + Sq(y - 16) <= 15.8 * 15.8 && (Blob(x, y, 10, 9, 2.5, 2) || Blob(x, y, 22, 12, 2, 1.5)));
        c.Paint('W', (x, y) => Sq(x - 16) + Sq(y - 16) <= 15.8 * 15.8 && (y < 2.6 || y > 29.4));
        // A highlight on the upper right rim only, painted last so that it also covers the polar
        // cap there.
        return c.Paint('C', (x, y) => Sq(x - 16) + Sq(y - 16) is var d && d <= 15.8 * 15.8 && d > 14.6 * 14.6 && x > 16 && y < 16).Rows();

        static bool Blob(double x, double y, double cx, double cy, double rx, double ry) =>
            Sq((x - cx) / rx) + Sq((y - cy) / ry) + 0.25 * Math.Sin(x * 1.3 + y * 0.7) <= 1;
    }

    private static string[] Pizza()
    {
        var c = new PixelCanvas(32, 32);
        c.Polygon('N', (1, 0), (31, 0), (16, 32)).Polygon('Y', (3.5, 3), (28.5, 3), (16, 29));
        c.Paint('O', (x, y) => y >= 3 && y < 5 && x > 3 && x < 29 && ((int)x % 5 == 0));
        foreach ((double x, double y) in new[] { (10.0, 7.0), (20.0, 6.5), (15.0, 12.0), (22.0, 11.5), (11.0, 14.0), (17.0, 19.0), (14.0, 24.0) })
        {
            // The slice narrows downwards, with the cheese only about 2.4 to each side at y = 24,
            // so the lowest topping is made smaller.
            c.Disc('R', x, y, y > 20 ? 1.5 : 2.3);
        }
        c.Disc('g', 16.5, 8, 1).Disc('g', 19, 16, 1).Disc('g', 13, 18.5, 0.9);
        return c.Rows();
    }

    private static string[] BigHeart()
    {
        var c = new PixelCanvas(32, 30);
        // The same curve is painted at full size and again at 0.9 around the same centre, which
        // leaves an r outline.
        c.Paint('r', (x, y) => HeartValue(x, y, 1.0) <= 0);
        c.Paint('R', (x, y) => HeartValue(x, y, 0.9) <= 0);
        return c.Ellipse('P', 9, 8, 2.5, 3.2).Ellipse('W', 8.6, 7.4, 1, 1.4).Rows();

        static double HeartValue(double x, double y, double scale)
        {
            // Scales the point to the unit heart curve, where values up to 0 are inside. The minus
            // sign turns v upwards, since y grows downwards; without it the heart would stand on
            // its head.
            double u = (x - 16) / (13.8 * scale), v = -(y - 16.6) / (12.9 * scale);
            double a = u * u + v * v - 1;
            return a * a * a - u * u * v * v * v;
        }
    }

    /// <summary>
    /// Lets distance tests compare squares without a root: the 81 in Umbrella stands for a radius
    /// of 9.
    /// </summary>
    private static double Sq(double v) => v * v;
}
