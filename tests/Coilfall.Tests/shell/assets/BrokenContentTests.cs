/*
 * Damages a private copy of the content and checks that a failed stage load is logged as exactly
 * two error lines, the address first and then file, position and reason. The constructor points
 * the engine at the copy and keeps the intact bytes of four stage files. The tests write a damaged
 * version, run Load, and compare the returned exception with the lines gathered by Listen. One
 * test uses a table of known breakages, one uses seeded random damage, and one runs the whole game
 * to see that the old board survives a failed stage change.
 */
using Coilfall.Engine.Assets;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Rendering;
using Coilfall.Tests.Shared;
using Orvel.Coilfall.Tests.Support;
using Orvel.Common.Asset;
using R3;

namespace Orvel.Coilfall.Tests.Shell;

/// <summary>
/// A stage whose files are damaged: the failed load names the address in its first line and, in a
/// second, the broken file, the position inside it and the reason.
/// </summary>
[Collection("Global state")]
public sealed class BrokenContentTests : IDisposable
{
    private const string Stage = "Stage/Stage001";

    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the folder that was
    /// set before the test and can be put back in Dispose.
    /// </summary>
    private readonly string previous = EnginePaths.ContentFolder;
    private readonly string content = ProgramRunner.CopyOfContent();
    /// <summary>
    /// Intact bytes by relative path. Damage is computed from these and not from the file on disk,
    /// so one breakage does not build on another.
    /// </summary>
    private readonly Dictionary<string, byte[]> originals = new();
    private readonly List<string> errors = new();

    public BrokenContentTests()
    {
        EnginePaths.ContentFolder = content;
        // Clearing after the folder is switched keeps assets cached from the previous folder from
        // being served in place of the copy.
        ContentAssets.ClearCache();
        EngineLog.MessageLogged += Listen;
        foreach (string file in new[] { "Stage/Stage001.json", "Stage/Pictures/Stage001.json", "Stage/Pictures/Stage001.png", "Templates/Cube.json" })
        {
            originals[file] = File.ReadAllBytes(Path.Combine(content, file));
        }
    }

    public void Dispose()
    {
        // Listen is detached first because the event is static and would otherwise keep this
        // instance alive and collecting. The folder is restored and the cache cleared before the
        // copy is deleted, so later tests neither read a missing folder nor receive damaged
        // assets.
        EngineLog.MessageLogged -= Listen;
        EnginePaths.ContentFolder = previous;
        ContentAssets.ClearCache();
        Directory.Delete(content, recursive: true);
    }

    // What breaks, the file damaged, how, then the file the second line names, the position and the reason it gives.
    public static TheoryData<string, string, Func<byte[], byte[]?>, string, string, string> Breakages => new()
    {
        { "a cut-off stage template", "Stage/Stage001.json", bytes => bytes[..300], "Stage/Stage001.json", "line ", "reached end of data" },
        { "a stage template with a stray word", "Stage/Stage001.json", bytes => Replace(bytes, "\"children\"", "\"children\" oops"), "Stage/Stage001.json", "line ", "invalid" },
        { "a negative target", "Stage/Stage001.json", bytes => Replace(bytes, "\"ClearCubeCount\": 18", "\"ClearCubeCount\": -3"), "Stage/Stage001.json", "member StageController.setting.ClearCubeCount", "ClearCubeCount must be 0 or more, not -3" },
        { "a missing picture", "Stage/Pictures/Stage001.png", _ => null, "Stage/Pictures/Stage001.json", "member Texture", "no content at address Stage/Pictures/Stage001.png" },
        { "a cut-off picture", "Stage/Pictures/Stage001.png", bytes => bytes[..100], "Stage/Pictures/Stage001.png", "byte 33", "the file ends inside chunk IDAT" },
        { "a picture that is no PNG", "Stage/Pictures/Stage001.png", bytes => System.Text.Encoding.ASCII.GetBytes("GIF89a, not a PNG"), "Stage/Pictures/Stage001.png", "byte 0", "PNG signature" },
        { "a broken cube template", "Templates/Cube.json", bytes => Replace(bytes, "\"components\"", "\"components\" oops"), "Templates/Cube.json", "line 3", "invalid" },
        { "a cube template of an unknown component", "Templates/Cube.json", bytes => Replace(bytes, "Orvel.Coilfall.CubeDotController", "Orvel.Coilfall.NoSuchCube"), "Templates/Cube.json", "object Cube", "NoSuchCube" },
    };

    /// <summary>
    /// The file named in the log need not be the damaged one: when Stage001.png is deleted, the
    /// error is located in Stage001.json, at the member that refers to the picture. For the cut-off
    /// picture, byte 33 is the start of the chunk after the header: 8 signature bytes plus 25 for
    /// IHDR (4 length, 4 type, 13 data, 4 checksum). The 100 bytes that remain end inside that
    /// chunk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void AFailedStageLoadNamesTheFilePositionAndReason(string what, string file, Func<byte[], byte[]?> damage, string located, string position, string reason)
    {
        // A damage function that returns null makes Write delete the file, which is how the
        // missing picture is produced.
        Write(file, damage(originals[file]));

        Exception? raised = Load();

        Assert.True(raised is not null, what + " loaded");
        // The exact count also catches a failure that is reported twice or without its second
        // line.
        Assert.Equal(2, errors.Count);
        Assert.Equal(AddressableAssetManager.LoadFailedMessage + Stage, errors[0]);
        Assert.StartsWith($"  file = content/{located}, position = ", errors[1]);
        Assert.Contains(position, errors[1]);
        Assert.Contains(reason, errors[1]);
    }

    [Fact]
    public void RandomlyDamagedStageFilesAreEitherLoadedOrLocated()
    {
        // The fixed seed repeats the same choice of files and damage on each run, so a failing
        // round number can be reproduced.
        var random = new Random(9);
        string[] files = originals.Keys.ToArray();
        int failures = 0;
        for (int round = 0; round < 60; round++)
        {
            // The files are put back before each round, so a round carries exactly one damaged
            // file and a failure can be blamed on it.
            foreach (string name in files)
            {
                Write(name, originals[name]);
            }
            string file = files[random.Next(files.Length)];
            Write(file, Mutate(originals[file], random));
            errors.Clear();

            if (Load() is null)
            {
                // Some damage is harmless, such as a changed byte inside a text value. Such a load
                // may succeed, but then it must not have logged an error.
                Assert.Empty(errors);
                continue;
            }
            failures++;
            Assert.True(errors.Count == 2, $"round {round} ({file}): {string.Join(" | ", errors)}");
            Assert.Equal(AddressableAssetManager.LoadFailedMessage + Stage, errors[0]);
            Assert.True(errors[1].StartsWith("  file = content/", StringComparison.Ordinal) && errors[1].Contains(", position = ", StringComparison.Ordinal),
                $"round {round} ({file}) was not located: {errors[1]}");
        }
        // Guards the test itself: if most damaged files still loaded, the location checks above
        // would hardly run. At least 31 of the 60 rounds must fail.
        Assert.True(failures > 30, $"only {failures} of 60 damaged loads failed: the damage is too mild to test anything");
    }

    [Fact]
    public void TheGameRaisesTheStageLoadErrorAndKeepsTheOldBoard()
    {
        using var world = new MainGameWorld(stage: 1);
        StageController board = world.Scene.Stage!;
        Write("Stage/Stage002.json", File.ReadAllBytes(Path.Combine(content, "Stage/Stage002.json"))[..200]);
        // Drops whatever was logged while the world started, so errors[0] below belongs to the
        // failed load of stage 2.
        errors.Clear();

        StageController.DebugFixedStagId = 2;
        world.Scene.SetState(GameState.Game);
        world.Context.Host.Step(10);

        // The stage 1 board must be the same living object, which shows that the old board is not
        // removed before its successor has loaded.
        Assert.Same(board, world.Scene.Stage);
        Assert.True(board.SceneObject.IsAlive);
        // The play state has already moved to stage 2, but its target stays 0 because the template
        // that would supply it never loaded.
        Assert.Equal((2, 0), (MainGameWorld.Play.StageId, MainGameWorld.Play.TargetScore));
        Assert.Equal(AddressableAssetManager.LoadFailedMessage + "Stage/Stage002", errors[0]);
        Assert.StartsWith("  file = content/Stage/Stage002.json, position = line ", errors[1]);
        // The load's error is raised in the scene's notification and reaches the stream error handler.
        Assert.Equal("Unhandled stream error (InvalidOperationException, explained above)", Assert.Single(errors.Skip(2)));
    }

    /// <summary>Loads the stage as the game does; answers the error the stream ended with, or null.</summary>
    private static Exception? Load()
    {
        // Without this, a stage cached by an earlier load would be returned and the damage on disk
        // would go unnoticed.
        ContentAssets.ClearCache();
        HeadlessHost host = HeadlessHost.Start();
        RenderingAssets.Register();
        Exception? error = null;
        bool done = false;
        using IDisposable subscription = AddressableAssetManager.LoadAsObservable<StageController>(Stage)
            .Subscribe(_ => { }, r =>
            {
                error = r.Exception;
                done = true;
            });
        host.StepUntil(() => done, 10);
        // A null result means success to the callers, so a load that never finished has to fail
        // here instead of being returned as null.
        Assert.True(done, "the load did not finish");
        return error;
    }

    private void Write(string file, byte[]? bytes)
    {
        string path = Path.Combine(content, file);
        if (bytes is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllBytes(path, bytes);
        }
    }

    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        string text = System.Text.Encoding.UTF8.GetString(bytes);
        // Fails the case when the text to damage is no longer in the content; otherwise the
        // replacement would do nothing and the file would load intact.
        Assert.Contains(from, text);
        return System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>One of: cut the file short, overwrite a few bytes, insert a byte, drop a run of bytes.</summary>
    /// <summary>One of: cut the file short, overwrite a few bytes, insert a byte of its syntax, drop a run of bytes.</summary>
    private static byte[] Mutate(byte[] bytes, Random random) => random.Next(4) switch
    {
        0 => random.CutShort(bytes),
        1 => random.Overwrite(bytes, random.Next(1, 4)),
        2 => random.Insert(bytes, "{}[],:\"x0 "),
        _ => random.Drop(bytes, longestRun: 15),
    };

    /// <summary>
    /// Keeps error lines only, since the tests count entries and address them by index. The lock
    /// guards the list should messages be logged from more than one thread.
    /// </summary>
    private void Listen(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            lock (errors)
            {
                errors.Add(message);
            }
        }
    }
}
