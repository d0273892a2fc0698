/*
 * Turns a StageDefinition into a PNG, a JSON file of picture settings that points to it, and a
 * JSON stage template that points to the settings. Write produces all three, while StageRules
 * calls Pixels, CubeCount and Target to check a layout first-hand. Pixels is the common source, so
 * the image, the cube count and the target agree on one picture. Nothing is kept between calls,
 * and Write does not run the StageRules checks itself.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.Rendering;

namespace Coilfall.Tools.ContentGenerator;

/// <summary>Writes a stage's picture (PNG), its picture settings and its stage template into content/.</summary>
public static class StageWriter
{
    /// <summary>
    /// Half extents in board units, for x here and z below. StageRules takes its 0.6 wall margin
    /// off them, which keeps ports, starts and magnets within ±3.9 by ±5.9.
    /// </summary>
    public const float BoardHalfWidth = 4.5f;
    public const float BoardHalfDepth = 6.5f;

    /// <summary>
    /// Pads to three digits, so 7 gives Stage007. The same string names the files and begins the
    /// $ref paths, so they have to change together.
    /// </summary>
    public static string Name(int number) => $"Stage{number:D3}";

    /// <summary>Pixels bottom row first, as the engine's textures hold them.</summary>
    public static Color32[] Pixels(StageDefinition stage, out int width, out int height)
    {
        height = stage.Art.Length;
        width = stage.Art.Max(r => r.Length);
        var pixels = new Color32[width * height];
        for (int r = 0; r < height; r++)
        {
            // Art is drawn top row first, so r = 0 reads the last string.
            string row = stage.Art[height - 1 - r];
            for (int c = 0; c < width; c++)
            {
                char letter = c < row.Length ? row[c] : '.';
                // The default colour has alpha 0, which the counting below takes as no cube. A
                // letter that the palette lacks throws here.
                pixels[r * width + c] = letter == '.' ? default : Hex(stage.Palette[letter]);
            }
        }
        return pixels;
    }

    /// <summary>The cubes the game will make: visible pixels after the checkerboard half, if any.</summary>
    public static int CubeCount(StageDefinition stage)
    {
        Color32[] pixels = Pixels(stage, out int width, out int height);
        int count = 0;
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                int column = stage.IsFlip ? width - 1 - c : c;
                // Flip chooses the source column, but the checkerboard tests the output column c,
                // so flipping the picture does not move the holes. In row 0, columns 0, 2 and 4
                // drop out. StageRules.CubePositions repeats this test and must stay equal to it.
                bool dropped = stage.IsHalf && (r + c) % 2 == 0;
                if (!dropped && pixels[r * width + column].A != 0)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>The most cubes a stage asks for: beyond this a stage only gets longer, not better.</summary>
    public const int MaxTarget = 300;

    /// <summary>
    /// 101 cubes at 0.6 give 60.6, so 60; 600 cubes give 360, capped at 300. A picture without
    /// cubes still yields 1, which StageRules reports as out of reach.
    /// </summary>
    public static int Target(StageDefinition stage) => Math.Clamp((int)Math.Floor(CubeCount(stage) * stage.TargetRatio), 1, MaxTarget);

    public static void Write(StageDefinition stage, string contentFolder)
    {
        string name = Name(stage.Number);
        string pictures = Path.Combine(contentFolder, "Stage", "Pictures");
        // Also creates the parent Stage folder, which the template needs below.
        Directory.CreateDirectory(pictures);
        Color32[] pixels = Pixels(stage, out int width, out int height);
        Texture2D.FromPixels(width, height, pixels).SavePng(Path.Combine(pictures, name + ".png"));
        File.WriteAllText(Path.Combine(pictures, name + ".json"), PictureSettings(stage, name));
        File.WriteAllText(Path.Combine(contentFolder, "Stage", name + ".json"), Template(stage, name));
    }

    private static string PictureSettings(StageDefinition stage, string name)
    {
        var b = new StringBuilder();
        b.Append("{\n");
        b.Append($"  \"Texture\": {{ \"$asset\": \"Stage/Pictures/{name}.png\" }},\n");
        if (stage.ChangeColor is { } change)
        {
            b.Append($"  \"IsChangeColor\": true, \"FromColor\": \"{change.From}\", \"ToColor\": \"{change.To}\",\n");
        }
        b.Append($"  \"IsFlip\": {Bool(stage.IsFlip)},\n");
        b.Append($"  \"IsHalf\": {Bool(stage.IsHalf)}\n");
        b.Append("}\n");
        return b.ToString();
    }

    private static string Template(StageDefinition stage, string name)
    {
        var b = new StringBuilder();
        // Numbering starts at 1 and must match the child names written at the end of this method,
        // or the references find nothing.
        string magnets = string.Join(", ", stage.Magnets.Select((_, i) => $"{{ \"$ref\": \"{name}/Magnet{i + 1}\" }}"));
        b.Append("{\n");
        b.Append($"  \"name\": \"{name}\",\n");
        b.Append($"  \"//\": \"{stage.Title}: {CubeCount(stage)} cubes, target {Target(stage)}\",\n");
        b.Append("  \"components\": [\n");
        b.Append("    {\n");
        b.Append("      \"type\": \"Orvel.Coilfall.StageController\",\n");
        b.Append($"      \"setting\": {{ \"DotImage\": {{ \"$asset\": \"Stage/Pictures/{name}\" }}, \"ClearCubeCount\": {Target(stage)} }},\n");
        b.Append($"      \"generator\": {{ \"$ref\": \"{name}/Picture\" }},\n");
        b.Append($"      \"playerPosition\": {{ \"$ref\": \"{name}/PlayerStart\" }},\n");
        b.Append($"      \"suctionPort\": {{ \"$ref\": \"{name}/Port/Suction\" }},\n");
        b.Append($"      \"enemys\": [{magnets}],\n");
        b.Append($"      \"destroyTargets\": [{{ \"$ref\": \"{name}/LayoutGuide\" }}]\n");
        b.Append("    }\n");
        b.Append("  ],\n");
        b.Append("  \"children\": [\n");
        b.Append("    { \"name\": \"Board\", \"template\": \"Templates/Board\" },\n");
        b.Append($"    {{ \"name\": \"LayoutGuide\", \"position\": [0, 0.01, 0], \"scale\": [0.9, 1, 1.3], \"components\": [ {{ \"type\": \"Coilfall.Engine.Rendering.MeshRenderer\", \"mesh\": \"Plane\", \"color\": \"#FF00FF40\" }} ] }},\n");
        b.Append($"    {{ \"name\": \"Picture\", \"position\": {Vec(stage.PicturePosition)}, \"components\": [ {{ \"type\": \"Orvel.Coilfall.DotImageGenerator\", \"cubeTemplate\": {{ \"$asset\": \"Templates/Cube\" }} }} ] }},\n");
        b.Append($"    {{ \"name\": \"PlayerStart\", \"position\": {Vec(stage.PlayerStart, 0f)} }},\n");
        // No comma ends this entry: each magnet brings its own in front, so the list stays valid
        // with no magnets.
        b.Append($"    {{ \"name\": \"Port\", \"template\": \"Templates/SuctionPort\", \"position\": {Vec(stage.PortPosition, 0f)} }}");
        for (int i = 0; i < stage.Magnets.Count; i++)
        {
            b.Append($",\n    {{ \"name\": \"Magnet{i + 1}\", \"template\": \"Templates/StageMagnet\", \"position\": {Vec(stage.Magnets[i], 0f)} }}");
        }
        b.Append("\n  ]\n}\n");
        return b.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a dot; a comma would split one number into
    /// two. The vector's Y is written third, as z.
    /// </summary>
    private static string Vec(Vector2 xz, float y = 0f) =>
        string.Create(CultureInfo.InvariantCulture, $"[{xz.X:0.###}, {y:0.###}, {xz.Y:0.###}]");

    private static string Bool(bool value) => value ? "true" : "false";

    public static Color32 Hex(string text)
    {
        byte[] bytes = Convert.FromHexString(text.TrimStart('#'));
        // Six digits give three bytes and full alpha; eight digits supply their own, and an alpha
        // of 00 would leave the letter without cubes.
        return new Color32(bytes[0], bytes[1], bytes[2], bytes.Length > 3 ? bytes[3] : (byte)255);
    }
}
