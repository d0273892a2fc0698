/*
 * Holds the run as one table of fifty rows, each turned into a StageDefinition that joins a
 * picture, its colours, a target share and board positions. A reader asks for All; the first
 * request runs Build, which calls Stage once per row, and the finished array is kept in a static
 * field for later requests. Pictures come from the other files of this partial class, either as
 * fields or from methods such as Flower() that run while the table is built. Stage holds each
 * written ratio down to a ceiling that depends on the stage number, so numbers and row order have
 * to move together.
 */
using System.Numerics;

namespace Coilfall.Tools.ContentGenerator;

/// <summary>
/// The stage run, in order. It grows harder as it goes: larger pictures, more stage magnets placed
/// between the picture and the port, and targets closer to the cube count.
/// </summary>
public static partial class Stages
{
    /// <summary>
    /// Maps the characters of the pictures to hex colours. One table serves all stages, so changing
    /// a colour here changes it in each picture that uses the character. Keys are case-sensitive:
    /// 'R' and 'r' are two different reds, and for most pairs the lower-case one is the darker
    /// shade, but 'v' is lighter than 'V'. Because entries are written through the indexer, a
    /// repeated key replaces the earlier colour without an error. The ChangeColor pairs in Build
    /// repeat hex strings from this table as literals, so an edit here does not reach them.
    /// </summary>
    private static readonly Dictionary<char, string> Palette = new()
    {
        ['R'] = "#E84545",
        ['r'] = "#B83232",
        ['P'] = "#FF8FAB",
        ['p'] = "#D64F7A",
        ['W'] = "#FFFFFF",
        ['K'] = "#2B2D42",
        ['O'] = "#FF9F1C",
        ['o'] = "#D9740B",
        ['Y'] = "#FFD23F",
        ['y'] = "#C9A227",
        ['G'] = "#3BB273",
        ['g'] = "#1E7F4F",
        ['B'] = "#3A86FF",
        ['b'] = "#1D4E89",
        ['N'] = "#8D5524",
        ['n'] = "#5C3A1E",
        ['S'] = "#F1C27D",
        ['V'] = "#8E44AD",
        ['v'] = "#C39BD3",
        ['C'] = "#4CC9F0",
        ['L'] = "#B8C0CC",
        ['D'] = "#5A6270",
        ['T'] = "#E6CC9A",
        ['M'] = "#A7D948",
        ['I'] = "#CDEFFF",
    };

    /// <summary>
    /// Null until All is first read. The delay matters because C# does not define in which order
    /// the static field initialisers of a partial class run across its files: filling this field in
    /// an initialiser could read Heart or Cat while they are still null. Once set, the same array
    /// is returned on each read.
    /// </summary>
    private static StageDefinition[]? all;

    /// <summary>Built on first use, after the pictures in the other files of this class are set.</summary>
    public static IReadOnlyList<StageDefinition> All => all ??= Build();

    /// <summary>
    /// Each row reads: number, title, picture, wanted ratio, then the positions of picture, port
    /// and player start, then any magnets. Stage 7 has its picture at (0, 1), port at (3.2, 5),
    /// start at (-2, -5.2) and one magnet at (-3, 4.8). Port and start have opposite signs of z in
    /// every row, and in some, such as 20 and 45, the port is at the negative end. Numbers are
    /// typed by hand and not checked against the position in the array, so inserting a row means
    /// renumbering those after it. Flags that few stages need are added with a "with" expression.
    /// </summary>
    private static StageDefinition[] Build() => new[]
    {
        // Warm-up: small pictures, no stage magnets, half the cubes are enough. The first picture sits
        // high, close to the port, so the first straight push of a newcomer carries enough of it in.
        Stage(1, "Heart", Heart, 0.45, V(0, 2.5), V(0, 5.4), V(0, -5.3)),
        Stage(2, "Cherries", Cherries, 0.45, V(0.5, 1), V(-1.5, 5.3), V(0, -5.3)),
        Stage(3, "Apple", Apple, 0.5, V(0, 0.5), V(1.8, 5.2), V(-1, -5.2)),
        Stage(4, "Mushroom", Mushroom, 0.5, V(-1, 1.5), V(2.8, 4.8), V(0, -5.2)),
        Stage(5, "Star", Star, 0.5, V(0, 0), V(-2.8, 5.2), V(2.5, -5)),
        Stage(6, "Goldfish", Fish, 0.5, V(0.5, -0.5), V(0, 5.5), V(0, -5.4)) with { IsFlip = true },

        // One stage magnet, away from the straight path at first.
        Stage(7, "Ice Cream", IceCream, 0.5, V(0, 1), V(3.2, 5), V(-2, -5.2), V(-3, 4.8)),
        Stage(8, "Ghost", Ghost, 0.52, V(0, 0.5), V(0, 5.3), V(0, -5.3), V(-2.6, 3.8)) with { ChangeColor = ("#FFFFFF", "#CDEFFF") },
        Stage(9, "Cat", Cat, 0.55, V(0, 0), V(-3, 5), V(2, -5.2), V(1.5, 4.5)),
        Stage(10, "Smile", Smile, 0.55, V(0, 0.5), V(3, 5.3), V(-2.5, -5.3), V(-3, 4.6)) with { IsHalf = true },
        Stage(11, "Fir Tree", Tree, 0.55, V(-0.5, 0), V(2.5, 5.5), V(0, -5.5), V(2.8, -2.5)),
        Stage(12, "House", House, 0.56, V(0, 0), V(0, 5.4), V(0, -5.4), V(2.6, 3.5)),
        Stage(13, "Letter A", LetterA, 0.58, V(1, 0.5), V(-2.8, 4.6), V(2, -5.2), V(-2.8, 1.2)),
        Stage(14, "Duckling", Duck, 0.58, V(0, -0.5), V(3.3, 5.3), V(-3, -5.3), V(-2.5, 4)) with { IsFlip = true },
        Stage(15, "Red Car", Car, 0.6, V(0, -1), V(-3.3, 5.4), V(3.3, -5.4), V(0.5, 3.2)) with { IsFlip = true },

        // Two magnets: one guards the port, one waits beside the picture.
        Stage(16, "Rocket", Rocket, 0.6, V(0, 0), V(0, 5.5), V(0, -5.5), V(-2.4, 3.6), V(2.4, 3.6)),
        Stage(17, "Flower", Flower(), 0.6, V(-0.5, 0.5), V(3, 5.3), V(-2.5, -5.4), V(-3, 4.5), V(3, 1)),
        Stage(18, "Strawberry", Strawberry, 0.6, V(0, 0), V(-3.2, 5.4), V(3, -5.3), V(-0.8, 4.6), V(3, 3.5)),
        Stage(19, "Sailboat", Sailboat, 0.62, V(0, -0.5), V(0, 5.5), V(3, -5.4), V(-3, 3), V(3, 3)) with { ChangeColor = ("#8D5524", "#E84545") },
        Stage(20, "Piglet", Pig, 0.62, V(0, 0.5), V(3.3, -5.2), V(0, 5.4), V(0, -3.8), V(-3, -4.5)),
        Stage(21, "OK", Ok, 0.62, V(0, 1), V(0, -5.4), V(0, 5.4), V(-2.2, -3.5), V(2.2, -3.5)),
        Stage(22, "Umbrella", Umbrella(), 0.63, V(0, 0), V(-3.3, 5.4), V(3.3, -5.4), V(-0.8, 4.2), V(-3.3, 1.5)),
        Stage(23, "Crown", Crown, 0.64, V(0, 0), V(3.3, 5.3), V(-3.3, -5.3), V(0.6, 4.4), V(-3.3, 3)),
        Stage(24, "Frog", Frog, 0.64, V(0, -0.5), V(0, 5.5), V(0, -5.5), V(-2.5, 4), V(2.5, 4)),
        Stage(25, "Golden Key", Key, 0.65, V(0, 1), V(-3.3, -5.2), V(3, 5.3), V(2.6, -3.6), V(-3.3, 3.4)) with { IsFlip = true },
        Stage(26, "Bluebird", Bird, 0.66, V(0, 0), V(3.3, 5.3), V(-3, -5.4), V(0.8, 4.2), V(3.3, 2.6)) with { IsFlip = true },

        // Three magnets: the port is fenced and a third magnet waits on the way back.
        Stage(27, "Penguin", Penguin, 0.66, V(0, 0), V(-2.5, 5.5), V(2.5, -5.5), V(0, 4), V(-3.4, 3), V(3, 2.5)),
        Stage(28, "Tea Mug", Mug, 0.67, V(0, 0.5), V(3.3, -5.3), V(-3, 5.4), V(1, -3.8), V(3.4, -2.6)),
        Stage(29, "Banana", Banana(), 0.68, V(0, 0.5), V(-3.3, 5.4), V(0, -5.4), V(0.6, 5.2), V(3.5, 2.8), V(2.6, -3.5)),
        Stage(30, "Robot", Robot, 0.7, V(0, 0), V(0, 5.5), V(0, -5.5), V(-2.6, 4.2), V(2.6, 4.2), V(-3, -3.6)),
        Stage(31, "Turtle", Turtle(), 0.7, V(0, 0), V(3.3, 5.4), V(-3.3, -5.4), V(0.5, 4.2), V(-3.5, 3), V(-3.3, -3)),
        Stage(32, "Owl", Owl(), 0.72, V(0, 0), V(-3.3, 5.6), V(3.3, -5.6), V(-0.6, 4.7), V(3.5, 1), V(2, 4.2)),
        Stage(33, "Pumpkin", Pumpkin(), 0.72, V(0, 0), V(0, 5.6), V(-2.5, -5.5), V(-2.4, 4.3), V(2.4, 4.3), V(0, -3.9)),
        Stage(34, "Anchor", Anchor(), 0.74, V(0.5, 0), V(-3.3, -5.4), V(3.3, 5.5), V(-2.8, 4.4), V(0.2, 4.8), V(3.4, -1.5)) with { ChangeColor = ("#1D4E89", "#5A6270") },
        Stage(35, "Butterfly", Butterfly(), 0.74, V(0, 0), V(3.3, 5.6), V(-2.5, -5.6), V(-1, 5.2), V(-3.6, 3.5), V(-3.4, -3.6), V(2.5, -3.7)),
        Stage(36, "Snowman", Snowman(), 0.75, V(0, 0), V(3.2, 5.6), V(0, -5.6), V(-3.4, 4.2), V(0.6, 5), V(3.7, -1)),
        Stage(37, "Ladybug", Ladybug(), 0.76, V(0, 0), V(-3.3, 5.6), V(3.3, -5.6), V(-0.5, 4.6), V(3.7, 1), V(2.8, 4.3), V(-3.5, -4.2)),
        Stage(38, "Moon and Stars", MoonAndStars(), 0.76, V(0, 0), V(3.3, -5.6), V(-3.3, 5.6), V(-0.8, 5.2), V(3.6, 3.3), V(-3.6, -3.8), V(-3.6, 1)),
        Stage(39, "Lemon", Lemon(), 0.77, V(0, -0.2), V(0, 5.7), V(0, -5.7), V(-3.6, 0.5), V(3.6, 0.5), V(-3.6, -4), V(3.6, -4)) with { ChangeColor = ("#FF9F1C", "#FFD23F") },
        Stage(40, "Whale", Whale(), 0.77, V(0, 0.5), V(-3.3, 5.5), V(3.3, -5.5), V(0.8, 5.2), V(3.5, 3.2), V(-3.5, -3.2)) with { IsFlip = true },

        // The big pictures: 32 cubes across, four magnets in the free bands around them.
        Stage(41, "Sun", Sun(), 0.78, V(0, 0.2), V(2.8, 5.7), V(-2.8, -5.4), V(-2, 5.3), V(0.3, -5), V(3.3, -5)) with { IsHalf = true },
        Stage(42, "Donut", Donut(), 0.78, V(0, 0), V(-3.2, 5.5), V(3, -5.5), V(0, 0), V(0.8, 5.2), V(-3.3, -5)),
        Stage(43, "Beach Ball", BeachBall(), 0.8, V(0, 0), V(3.3, 5.5), V(-3.3, -5.5), V(-1.2, 5.3), V(-3.6, 5), V(3.3, -5), V(0, -5.2)) with { IsHalf = true },
        Stage(44, "Ringed Planet", Saturn(), 0.8, V(0, 0), V(0, 5.5), V(0, -5.5), V(-2.5, 4.6), V(2.5, 4.6), V(-3.3, -4.2), V(3.3, -4.2)),
        Stage(45, "Watermelon", Watermelon(), 0.8, V(0, 1.5), V(0, -5.5), V(0, 5.5), V(-2.4, -4.5), V(2.4, -4.5), V(-3.4, -2), V(3.4, -2)),
        Stage(46, "Bullseye", Bullseye(), 0.82, V(0, 0), V(-3.2, 5.5), V(3.2, -5.5), V(-0.5, 5.3), V(2.5, 5.2), V(-2.5, -5.2), V(0.5, -5)) with { IsHalf = true },
        Stage(47, "Wall Clock", Clock(), 0.82, V(0, 0.2), V(3.2, 5.6), V(-3.2, -5.6), V(0, 5.3), V(-3, 5.1), V(3, -5), V(0, -5.1)) with { ChangeColor = ("#5A6270", "#8D5524") },
        Stage(48, "Earth", Earth(), 0.84, V(0, 0.2), V(0, 5.6), V(0, -5.6), V(-2.4, 5.2), V(2.4, 5.2), V(-3, -5), V(3, -5)) with { IsHalf = true },
        Stage(49, "Pizza Slice", Pizza(), 0.84, V(0, 0.3), V(0, 5.6), V(-2.8, -5.6), V(-3.2, -3), V(3.2, -3), V(0.8, -5.2), V(-3.6, 1.5)),
        Stage(50, "Big Heart", BigHeart(), 0.82, V(0, 0.3), V(0, 5.5), V(0, -5.5), V(-3.4, -3.2), V(3.4, -3.2), V(-2.6, 5.2), V(2.6, 5.2)),
    };

    /// <summary>
    /// The target is the smaller of the row's ratio and the ceiling for its number. Stage 2 asks
    /// for 0.45 under a ceiling of about 0.453 and keeps 0.45; stage 50 asks for 0.82 and gets
    /// 0.60. From stage 3 on the ceiling is the smaller one in all rows, so raising a ratio there
    /// changes nothing, and lowering it counts only once it drops below the ceiling. The divisor 49
    /// ties the slope to fifty stages; a stage 51 would be allowed about 0.603. A row without
    /// magnets passes an empty array, not null.
    /// </summary>
    private static StageDefinition Stage(int number, string title, string[] art, double ratio, Vector2 picture, Vector2 port, Vector2 start, params Vector2[] magnets) =>
        new()
        {
            Number = number,
            Title = title,
            Art = art,
            Palette = Palette,
            TargetRatio = Math.Min(ratio, RatioCeiling(number)),
            PicturePosition = picture,
            PortPosition = port,
            PlayerStart = start,
            Magnets = magnets,
        };

    /// <summary>The share of the picture a stage may ask for: from 45 % at the start to 60 % at the end of the run.</summary>
    private static double RatioCeiling(int number) => 0.45 + 0.15 * (number - 1) / 49.0;

    /// <summary>
    /// Takes doubles so that the rows can write 5.4 without a suffix, then narrows to float. The
    /// board's z goes into the vector's Y component, so code that reads these positions has to take
    /// Y as depth on the board.
    /// </summary>
    private static Vector2 V(double x, double z) => new((float)x, (float)z);
}
