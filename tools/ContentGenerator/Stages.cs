using System.Numerics;

namespace Coilfall.Tools.ContentGenerator;

/// <summary>The stage run, in order. Pictures are drawn in letters; each stage names its palette.</summary>
public static class Stages
{
    private static readonly Dictionary<char, string> Warm = new()
    {
        ['R'] = "#E84545", ['r'] = "#B83232", ['P'] = "#FF8FAB", ['W'] = "#FFFFFF", ['K'] = "#2B2D42",
        ['O'] = "#FF9F1C", ['Y'] = "#FFD23F", ['G'] = "#3BB273", ['g'] = "#1E7F4F", ['B'] = "#3A86FF",
        ['b'] = "#1D4E89", ['N'] = "#8D5524", ['n'] = "#5C3A1E", ['S'] = "#F1C27D", ['V'] = "#8E44AD",
        ['C'] = "#4CC9F0", ['L'] = "#B8C0CC", ['D'] = "#5A6270",
    };

    public static IReadOnlyList<StageDefinition> All { get; } = new[]
    {
        new StageDefinition
        {
            Number = 1, Title = "Heart", Palette = Warm, TargetRatio = 0.5,
            Art = new[]
            {
                ".RR..RR.",
                "RRRRRRRR",
                "RRRRRRPR",
                "RRRRRRRR",
                ".RRRRRR.",
                "..RRRR..",
                "...RR...",
                "........",
            },
            PicturePosition = new Vector2(0f, 1.5f),
        },
        new StageDefinition
        {
            Number = 2, Title = "Apple", Palette = Warm, TargetRatio = 0.55,
            Art = new[]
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
            },
            PicturePosition = new Vector2(0f, 1f),
        },
        new StageDefinition
        {
            Number = 3, Title = "Smile", Palette = Warm, TargetRatio = 0.55, IsHalf = true,
            Art = new[]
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
            },
            PicturePosition = new Vector2(0f, 0.5f),
            PortPosition = new Vector2(-3.2f, 5.2f),
            Magnets = new[] { new Vector2(3.2f, 4.6f) },
        },
    };
}
