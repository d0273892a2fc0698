/*
 * Holds small pictures as string arrays, one character per cube. When one serves as a stage's Art,
 * StageWriter.Pixels leaves dots empty and looks up other letters in that stage's palette, where
 * upper and lower case are separate keys. The longest row sets the width and shorter rows are
 * filled on the right, so a letter lost in mid-row shifts the rest of that row left. StageRules
 * accepts 8 to 32 columns and rows, blank edges included.
 */
namespace Coilfall.Tools.ContentGenerator;

/// <summary>Pictures typed letter by letter (top row first), for the small and medium stages.</summary>
public static partial class Stages
{
    /// <summary>
    /// The blank last row is needed: the drawing itself fills seven rows, and StageRules refuses
    /// fewer than eight. The 40 cubes give a target of 24 at the default ratio of 0.6.
    /// </summary>
    private static readonly string[] Heart =
    {
        ".RR..RR.",
        "RRRRRRRR",
        "RRRRRRPR",
        "RRRRRRRR",
        ".RRRRRR.",
        "..RRRR..",
        "...RR...",
        "........",
    };

    /// <summary>
    /// IsHalf would erase the left stalk. Counted from the bottom, it runs through row 8 column 6,
    /// then (7, 5), (6, 4) and (5, 3); these sums are all even, and even sums are dropped.
    /// </summary>
    private static readonly string[] Cherries =
    {
        ".......gg..",
        "......gg...",
        ".....g.g...",
        "....g...g..",
        "...g....g..",
        ".RRRR..RRRR",
        "RRWRRRRRWRR",
        "RWRRRRRWRRR",
        "RRRRRrRRRRr",
        ".RRRr.RRRr.",
    };

    /// <summary>
    /// The lower edge uses r beside the R of the body, so a palette for this picture needs both,
    /// along with n, G and W.
    /// </summary>
    private static readonly string[] Apple =
    {
        ".....nn.....",
        "......n.GG..",
        "...RR.nGG...",
        "..RRRRRRRR..",
        ".RRRRRRRRWR.",
        ".RRRRRRRRWR.",
        ".RRRRRRRRRR.",
        ".RRRRRRRRRR.",
        ".rRRRRRRRRr.",
        "..rRRRRRRr..",
        "...rRRRRr...",
        "....rr.rr...",
    };

    /// <summary>
    /// Twelve columns are an even number, so the cubes cannot centre exactly: the offsets run from
    /// -6 to 5, or -1.5 to 1.25 board units around the picture's position.
    /// </summary>
    private static readonly string[] Mushroom =
    {
        "....RRRR....",
        "..RRWWRRRR..",
        ".RRRWWRRWWR.",
        ".RRRRRRRWWR.",
        "RRWWRRRRRRRR",
        "RRWWRRRRWWRR",
        "RRRRRRRRWWRR",
        ".RRRRRRRRRR.",
        "...TTTTTT...",
        "...TKTTKT...",
        "...TTTTTT...",
        "....TTTT....",
    };

    /// <summary>
    /// With 13 columns the tip lands exactly on the picture's X, since 6 - 13 / 2 is 0 in integer
    /// arithmetic. The 77 cubes give a target of 46 at 0.6, rounded down from 46.2.
    /// </summary>
    private static readonly string[] Star =
    {
        "......Y......",
        ".....YYY.....",
        ".....YYY.....",
        "....YYYYY....",
        "YYYYYYYYYYYYY",
        ".YYYYYYYYYYY.",
        "..YYYYYYYYY..",
        "...YYYYYYY...",
        "...YYYYYYY...",
        "..YYYY.YYYY..",
        "..YYY...YYY..",
        ".YY.......YY.",
    };

    /// <summary>
    /// Faces left. IsFlip turns it round by reading column 14 - c, which moves the K of the eye
    /// from column 3 to column 11.
    /// </summary>
    private static readonly string[] Fish =
    {
        "......OOOO.....",
        "....OOOOOOO..OO",
        "..OOOOOOOOOOOOO",
        ".OWKOOoOoOOOOO.",
        "OOOOOOoOoOOOO..",
        "OOOOOOoOoOOOO..",
        ".OOOOOoOoOOOOO.",
        "..OOOOOOOOOOOOO",
        "....OOOOOOO..OO",
        "......OOOO.....",
    };

    /// <summary>
    /// Ten columns by sixteen rows cover 2.5 by 4 board units. The 98 cubes give a target of 58 at
    /// 0.6, rounded down from 58.8.
    /// </summary>
    private static readonly string[] IceCream =
    {
        "....RR....",
        "...PPPP...",
        "..PPPPPP..",
        ".PPWPPPPP.",
        ".PPPPPPPP.",
        "PPPPPPPPPP",
        "pPpPPpPPpP",
        "TTTTTTTTTT",
        ".TnTTnTTn.",
        ".TTTTTTTT.",
        "..TnTTnT..",
        "..TTTTTT..",
        "...TnTT...",
        "...TTTT...",
        "....TT....",
        "....TT....",
    };

    /// <summary>
    /// The drawing is symmetric, but IsHalf would not keep it so. With an even width, mirrored
    /// columns differ in parity: in the bottom row column 0 is dropped while column 13 stays.
    /// </summary>
    private static readonly string[] Ghost =
    {
        "....WWWWWW....",
        "..WWWWWWWWWW..",
        ".WWWWWWWWWWWW.",
        ".WWWWWWWWWWWW.",
        "WWWBBWWWWBBWWW",
        "WWWBBWWWWBBWWW",
        "WWWWWWWWWWWWWW",
        "WWWWWWKKWWWWWW",
        "WWWWWKKKKWWWWW",
        "WWWWWWKKWWWWWW",
        "WWWWWWWWWWWWWW",
        "WWWWWWWWWWWWWW",
        "WW.WWW..WWW.WW",
        "W...WW..WW...W",
    };

    /// <summary>
    /// Both pupils sit in the right half of their eye, at columns 4 and 12, so the face is not
    /// symmetric. IsFlip moves them to 11 and 3, and the cat looks the other way.
    /// </summary>
    private static readonly string[] Cat =
    {
        ".O............O.",
        ".OO..........OO.",
        ".OPO........OPO.",
        ".OPPOOOOOOOOPPO.",
        ".OOOOoOOOOoOOOO.",
        "OOOOOoOOOOoOOOOO",
        "OOOGGOOOOOOGGOOO",
        "OOOGKOOOOOOGKOOO",
        "OOOOOOOOOOOOOOOO",
        "WWOOOOOPPOOOOOWW",
        "OOWWOOOOOOOOWWOO",
        ".OOOOOKOOKOOOOO.",
        "..OOOOOKKOOOOO..",
        "....OOOOOOOO....",
    };

    /// <summary>
    /// Eyes and mouth are K cubes rather than gaps, so they count among the 208 cubes. The target
    /// at 0.6 is 124, from 124.8.
    /// </summary>
    private static readonly string[] Smile =
    {
        ".....YYYYYY.....",
        "...YYYYYYYYYY...",
        "..YYYYYYYYYYYY..",
        ".YYYYYYYYYYYYYY.",
        ".YYYKKYYYYKKYYY.",
        "YYYYKKYYYYKKYYYY",
        "YYYYKKYYYYKKYYYY",
        "YYYYYYYYYYYYYYYY",
        "YYYYYYYYYYYYYYYY",
        "YYKYYYYYYYYYYKYY",
        "YYYKYYYYYYYYKYYY",
        ".YYYKKYYYYKKYYY.",
        ".YYYYYKKKKYYYYY.",
        "..YYYYYYYYYYYY..",
        "...YYYYYYYYYY...",
        ".....YYYYYY.....",
    };

    /// <summary>
    /// Eighteen rows are 4.5 board units deep. At the default position the far edge lies at 2.75,
    /// which is 1.85 short of the default port and clear of the 1.4 that StageRules demands.
    /// </summary>
    private static readonly string[] Tree =
    {
        "......YY......",
        ".....GGGG.....",
        "....GGGGGG....",
        "...GGRGGGGG...",
        "..GGGGGGgGGG..",
        "...GGGGGGGG...",
        "..GGgGGGGRGG..",
        ".GGGGGGGGgGGG.",
        "GGGRGGgGGGGGGG",
        "..GGGGGGGGGG..",
        ".GGgGGGGGRGGG.",
        "GGGGGGGGGgGGGG",
        "GGRGgGGGGGGGRG",
        ".GGGGGGGGGGGG.",
        ".....NNNN.....",
        ".....NNNN.....",
        ".....NnNN.....",
        "...nnNNNNnn...",
    };

    /// <summary>
    /// The chimney makes the roof lopsided: IsFlip carries it from columns 12 and 13 to columns 3
    /// and 2.
    /// </summary>
    private static readonly string[] House =
    {
        ".......RR.......",
        "......RRRR..NN..",
        ".....RRRRRR.NN..",
        "....RRRRRRRRNN..",
        "...RRRRRRRRRRR..",
        "..RRRRRRRRRRRRR.",
        ".RRRRRRRRRRRRRRR",
        "RRRRRRRRRRRRRRRR",
        ".TTTTTTTTTTTTTT.",
        ".TCCCTTTTTTCCCT.",
        ".TCWCTTTTTTCWCT.",
        ".TCCCTTnnTTCCCT.",
        ".TTTTTTnnTTTTTT.",
        ".TTTTTTnYTTTTTT.",
        ".TTTTTTnnTTTTTT.",
        "GGGGGGGGGGGGGGGG",
    };

    /// <summary>
    /// Each row reads the same in both directions, so IsFlip changes nothing here. The dots between
    /// the strokes are real holes without cubes.
    /// </summary>
    private static readonly string[] LetterA =
    {
        "....BBBB....",
        "...BBBBBB...",
        "..BBBbbBBB..",
        "..BBB..BBB..",
        ".BBBb..bBBB.",
        ".BBB....BBB.",
        ".BBBBBBBBBB.",
        "BBBBBBBBBBBB",
        "BBBbbbbbbBBB",
        "BBB......BBB",
        "BBB......BBB",
        "BBB......BBB",
        "bbb......bbb",
    };

    /// <summary>
    /// Only the tip of the beak reaches column 0, and column 15 is blank in every row. That blank
    /// column still counts in the width of 16 and so affects how the duck is centred.
    /// </summary>
    private static readonly string[] Duck =
    {
        "...YYYY.........",
        "..YYYYYY........",
        ".YYKYYYY........",
        "OOOYYYYY........",
        ".OOYYYYY........",
        "...YYYY.........",
        "...YYYYY....YY..",
        "..YYYYYYYYYYYY..",
        ".YYYYYYYYYYYYYY.",
        ".YYYyyyyyyYYYYY.",
        ".YYYYyyyyyYYYYY.",
        "..YYYYYYYYYYYY..",
        "...YYYYYYYYYY...",
        ".....OO..OO.....",
    };

    /// <summary>
    /// Twenty columns are 5 board units wide. With the picture limit of 4.3 to each side, the
    /// centre can move at most 1.8 from the middle of the board.
    /// </summary>
    private static readonly string[] Car =
    {
        "......RRRRRRRR......",
        ".....RCCCRRCCCR.....",
        "....RCCCCRRCCCCR....",
        "...RRCCCCRRCCCCRR...",
        ".RRRRRRRRRRRRRRRRRR.",
        "RYRRRRRRRRRRRRRRRRRR",
        "RRRRRRRRRRRRRRRRRRRR",
        "RRRRRRRRRRRRRRRRRRrR",
        "rrrDDDDrrrrrrDDDDrrr",
        "..DDLLDD....DDLLDD..",
        "..DDLLDD....DDLLDD..",
        "...DDDD......DDDD...",
    };

    /// <summary>
    /// Twenty rows nearly use up the default layout: the far edge is at 3.0, 1.6 from the port,
    /// where 1.4 is the least allowed. Two more rows would leave 1.35 and be reported.
    /// </summary>
    private static readonly string[] Rocket =
    {
        ".....RR.....",
        "....RRRR....",
        "....WWWW....",
        "...WWWWWW...",
        "...WWWWWW...",
        "...WCCCCW...",
        "...WCBBCW...",
        "...WCCCCW...",
        "...WWWWWW...",
        "...WWWWWW...",
        "...WWRRWW...",
        "..RWWWWWWR..",
        ".RRWWWWWWRR.",
        "RRRWWWWWWRRR",
        "RRR.LLLL.RRR",
        "RR..LLLL..RR",
        ".....OO.....",
        "....OYYO....",
        "....OYYO....",
        ".....OO.....",
    };

    private static readonly string[] Strawberry =
    {
        ".....g..g.....",
        "...gGGggGGg...",
        "..gGGGGGGGGg..",
        "...RRGGGGRR...",
        "..RRRRRRRRRR..",
        ".RRYRRRRRYRRR.",
        ".RRRRRYRRRRRR.",
        "RRRYRRRRRRYRRR",
        "RRRRRRRYRRRRRR",
        ".RRRYRRRRRYRR.",
        ".RRRRRRYRRRRR.",
        "..RRYRRRRRYR..",
        "..RRRRRYRRRR..",
        "...RRRRRRRR...",
        "....RRYRRR....",
        ".....RRRR.....",
    };

    /// <summary>
    /// One K cube, in column 7, joins the sails to the hull. It is in row 5 from the bottom, so its
    /// sum of 12 is even and IsHalf would leave that row empty.
    /// </summary>
    private static readonly string[] Sailboat =
    {
        "........K.........",
        "........WW........",
        "........WWW.......",
        "........WWWW......",
        ".......KWWWWW.....",
        "......WKWWWWWW....",
        ".....WWKWWWWWWW...",
        "....WWWKWWWWWWWW..",
        "...WWWWKWWWWWWWWW.",
        "..WWWWWKWWWWWWWWWW",
        ".......K..........",
        "NNNNNNNNNNNNNNNNNN",
        ".NNNNNNNNNNNNNNNN.",
        "..NNNNNNNNNNNNNN..",
        "BBBBBBBBBBBBBBBBBB",
        ".BB..BB..BB..BB..B",
    };

    /// <summary>
    /// The snout's p and the body's P are separate palette keys. The 246 cubes give a target of 147
    /// at 0.6, from 147.6.
    /// </summary>
    private static readonly string[] Pig =
    {
        "..PP..........PP..",
        ".PpPP........PPpP.",
        ".PPPPPPPPPPPPPPPP.",
        ".PPPPPPPPPPPPPPPP.",
        "PPPPPPPPPPPPPPPPPP",
        "PPPPKKPPPPPPKKPPPP",
        "PPPPKKPPPPPPKKPPPP",
        "PPPPPPPPPPPPPPPPPP",
        "PPPPPPppppppPPPPPP",
        "PPPPPppppppppPPPPP",
        "PPPPPppKppKppPPPPP",
        "PPPPPppKppKppPPPPP",
        "PPPPPPppppppPPPPPP",
        ".PPPPPPPPPPPPPPPP.",
        "..PPPPPPPPPPPPPP..",
        "....PPPPPPPPPP....",
    };

    /// <summary>
    /// This is lettering, so IsFlip would show it mirrored, with the K first.
    /// </summary>
    private static readonly string[] Ok =
    {
        ".BBBBBB...BB....BB..",
        "BBBBBBBB..BB...BBB..",
        "BBB..BBB..BB..BBB...",
        "BB....BB..BB.BBB....",
        "BB....BB..BBBBB.....",
        "BB....BB..BBBB......",
        "BB....BB..BBBBB.....",
        "BB....BB..BB.BBB....",
        "BBB..BBB..BB..BBB...",
        "BBBBBBBB..BB...BBB..",
        ".BBBBBB...BB....BBB.",
    };

    /// <summary>
    /// Symmetric about column 9, and it stays so under IsHalf: with 19 columns, c and 18 - c have
    /// the same parity, so mirrored cubes are kept or dropped together.
    /// </summary>
    private static readonly string[] Crown =
    {
        "Y........R........Y",
        "YY......YYY......YY",
        "YYY....YYYYY....YYY",
        "YYYY..YYYYYYY..YYYY",
        "YYYYYYYYYYYYYYYYYYY",
        "YYYYYYYYYYYYYYYYYYY",
        "YYYRYYYYYBYYYYYRYYY",
        "YYRRRYYYBBBYYYRRRYY",
        "YYYRYYYYYBYYYYYRYYY",
        "YYYYYYYYYYYYYYYYYYY",
        "yyyyyyyyyyyyyyyyyyy",
        "YYYYYYYYYYYYYYYYYYY",
        "yyyyyyyyyyyyyyyyyyy",
    };

    /// <summary>
    /// The 250 cubes stay below the cap on targets: even the highest ratio StageRules allows, 0.9,
    /// asks for 225.
    /// </summary>
    private static readonly string[] Frog =
    {
        "...GGGG......GGGG...",
        "..GWWWWG....GWWWWG..",
        "..GWKKWG....GWKKWG..",
        "..GWKKWGGGGGGWKKWG..",
        "...GGGGGGGGGGGGGG...",
        ".GGGGGGGGGGGGGGGGGG.",
        "GGGGGGGGGGGGGGGGGGGG",
        "GGGGGGGGGGGGGGGGGGGG",
        "GGKGGGGGGGGGGGGGGKGG",
        "GGGKKKKKKKKKKKKKKGGG",
        "GGGGGGGGGGGGGGGGGGGG",
        ".GGGGMMMMMMMMMMGGGG.",
        "..GGGMMMMMMMMMMGGG..",
        "..GGGGGGGGGGGGGGGG..",
        ".GGG..GGGGGGGG..GGG.",
        "GGG..............GGG",
    };

    /// <summary>
    /// Nine rows are just one above the minimum height, so at most one can be removed. The dots
    /// inside the ring are a hole, not a colour.
    /// </summary>
    private static readonly string[] Key =
    {
        "..yyyyy.................",
        ".yYYYYYy................",
        "yYY...YYyyyyyyyyyyyyyyy.",
        "yY.....YYYYYYYYYYYYYYYYy",
        "yY.....YYYYYYYYYYYYYYYYy",
        "yYY...YYyyyyyyyyyyYYyYYy",
        ".yYYYYYy..........YY.YY.",
        "..yyyyy...........YY.YY.",
        "..................yy.yy.",
    };

    /// <summary>
    /// Thin legs suffer under IsHalf. Unflipped, the bottom row's columns 8, 10 and 12 all drop
    /// out, and of the row above only column 10 remains.
    /// </summary>
    private static readonly string[] Bird =
    {
        "......BBBBB.......",
        ".....BBBBBBB......",
        "....BBWBBBBBB.....",
        "...OBBKBBBBBB.....",
        "..OOBBBBBBBBBB....",
        "...OBBBBBBBBBBB...",
        "....CCCBBBBBBBBB..",
        "....CCCCCBBBbbBBB.",
        "....CCCCCCBbbbbBBB",
        ".....CCCCCCbbbbBBB",
        "......CCCCCCbbBBB.",
        ".......CCCCCCBBB..",
        ".........OO..O....",
        "........O.O.O.....",
    };

    /// <summary>
    /// Dots part the flippers from the belly in three rows; filling them would add cubes and raise
    /// the target.
    /// </summary>
    private static readonly string[] Penguin =
    {
        ".....KKKKKK.....",
        "....KKKKKKKK....",
        "...KKKKKKKKKK...",
        "...KKWWKKWWKK...",
        "...KWKWWWWKWK...",
        "...KWWWOOWWWK...",
        "...KKWWOOWWKK...",
        "..KKKWWWWWWKKK..",
        ".KKKWWWWWWWWKKK.",
        "KKKKWWWWWWWWKKKK",
        "KKK.WWWWWWWW.KKK",
        "KK..WWWWWWWW..KK",
        "K...WWWWWWWW...K",
        "....WWWWWWWW....",
        "....KWWWWWWK....",
        "....KKWWWWKK....",
        ".....KKKKKK.....",
        "....OOO..OOO....",
    };

    /// <summary>
    /// The blank fourth row separates the steam from the rim. The steam's cubes have odd sums and
    /// all survive IsHalf, but with IsFlip as well, column 17 - c changes their parity and all of
    /// them vanish.
    /// </summary>
    private static readonly string[] Mug =
    {
        "...L...L...L......",
        "....L...L...L.....",
        "...L...L...L......",
        "..................",
        ".RRRRRRRRRRRRR....",
        ".RRRRRRRRRRRRRRR..",
        ".RRWRRRRRRRRRR.RR.",
        ".RRWRRRRRRRRRR..RR",
        ".RRWRRRRRRRRRR..RR",
        ".RRRRRRRRRRRRR.RR.",
        ".RRRRRRRRRRRRRRR..",
        ".RRRRRRRRRRRRR....",
        "..RRRRRRRRRRR.....",
        "DDDDDDDDDDDDDDDD..",
        ".DDDDDDDDDDDDDD...",
    };

    /// <summary>
    /// The antenna is in column 9 of 20, so it stands one cube, 0.25 units, to the left of the
    /// picture's position.
    /// </summary>
    private static readonly string[] Robot =
    {
        ".........Y..........",
        ".........L..........",
        "......LLLLLLLL......",
        ".....LLLLLLLLLL.....",
        ".....LLCCLLCCLL.....",
        ".....LLCCLLCCLL.....",
        ".....LLLLLLLLLL.....",
        ".....LLDDDDDDLL.....",
        ".....LLLLLLLLLL.....",
        ".......LLLLLL.......",
        "...DDLLLLLLLLLLDD...",
        "..DDDLLLLLLLLLLDDD..",
        "..DD.LLRRLLGGLL.DD..",
        "..DD.LLRRLLGGLL.DD..",
        "..DD.LLLLLLLLLL.DD..",
        "..LL.LLBBBBBBLL.LL..",
        ".....LLLLLLLLLL.....",
        "......DD....DD......",
        "......DD....DD......",
        ".....DDD....DDD.....",
    };
}
