/*
 * Drives the in-game debug menu as a tester would, by clicking, typing and stepping frames, and
 * checks what reaches the game and the save. A test opens a DebugToolsWorld and then the menu,
 * folds groups where needed so that the wanted rows can be tapped, edits, and steps the host
 * before it reads the result. Edits land in static or shared places such as DotImageGenerator,
 * StageController and GameConfig, so the tests read those as well as the rows. Other tests cover
 * groups that outside code registers, which are built along with the menu.
 */
using Coilfall.Engine.Core;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Storage;
using Coilfall.Engine.UI;
using Orvel.Coilfall.Tests.Support;
using R3;

namespace Orvel.Coilfall.Tests.Debug.Menu;

[Collection("Global state")]
public sealed class DebugMenuTests
{
    /// <summary>
    /// Finds a number row of the test group by its label, adding the indent that the menu puts
    /// before each label. Single throws if the row is missing or there twice.
    /// </summary>
    private static DebugMenuIntContent Row(DebugMenu menu, string label) =>
        menu.Groups[DebugMenu.TestGroup].OfType<DebugMenuIntContent>().Single(r => r.LabelText == DebugMenuBase.RowIndent + label);

    /// <summary>Collapses the fifty stage buttons so the test rows are on screen.</summary>
    private static void ShowTestRows(DebugToolsWorld world, DebugMenu menu)
    {
        world.Click(menu.HeaderOf(DebugMenu.SaveDataGroup)!.Button!);
        // Lets the fold take effect before a test clicks a row that has moved up.
        world.Host.Step();
    }

    /// <summary>Types into a row's number field the way a tester does: tap, erase, type, Enter.</summary>
    private static void TypeInto(DebugToolsWorld world, InputField field, string text)
    {
        world.Click(field);
        // Sends one backspace for each character in the field, so "1024" takes four, then the new
        // text. The line break at the end commits the edit.
        world.Type(new string('\b', field.Text.Length) + text + "\n");
    }

    [Fact]
    public void TheMenuListsAStageButtonPerStageAndTheThreeTestSettingsUnderMarkedHeaders()
    {
        using var world = new DebugToolsWorld(debug: true);
        DebugMenu menu = world.OpenMenu();

        Assert.True(menu.IsVisible);
        // Taken from the configuration, so the expected list of buttons follows the number of
        // stages.
        int stages = GameConfig.Instance.Stage.Count;
        Assert.Equal(
            Enumerable.Range(1, stages).Select(i => $"  現在ステージ変更 {i}"),
            menu.Groups[DebugMenu.SaveDataGroup].Select(r => r.LabelText));
        Assert.Equal(["  キューブ数制限", "  ステージ固定", "  クリア演出速度"], menu.Groups[DebugMenu.TestGroup].Select(r => r.LabelText));
        Assert.Equal("■セーブデータ", menu.HeaderOf(DebugMenu.SaveDataGroup)!.LabelText);
        Assert.Equal("■テスト", menu.HeaderOf(DebugMenu.TestGroup)!.LabelText);
        // Both debug switches start off, so their ranges open at 0; the erase count keeps its configured range.
        Assert.Equal((0f, 1024f), (Row(menu, DebugMenu.CubeLimitLabel).Slider!.MinValue, Row(menu, DebugMenu.CubeLimitLabel).Slider!.MaxValue));
        Assert.Equal((0f, 50f), (Row(menu, DebugMenu.FixedStageLabel).Slider!.MinValue, Row(menu, DebugMenu.FixedStageLabel).Slider!.MaxValue));
        Assert.Equal((1f, 10f), (Row(menu, DebugMenu.EraseSpeedLabel).Slider!.MinValue, Row(menu, DebugMenu.EraseSpeedLabel).Slider!.MaxValue));
        Assert.False(DebugConsoleIsOpen());
    }

    /// <summary>
    /// Within this namespace a plain "Coilfall" would mean Orvel.Coilfall, so the engine's type is
    /// reached through "global::".
    /// </summary>
    private static bool DebugConsoleIsOpen() => global::Coilfall.Engine.Sdk.DebugConsole.DebugConsole.IsPanelVisible;

    [Fact]
    public void AStageButtonRewritesTheSavedProgressAndRestartsFromTheBootSceneAtThatStage()
    {
        using var world = new DebugToolsWorld(debug: true);
        DebugMenu menu = world.OpenMenu();
        // Buttons start at stage 1, so index 2 is stage 3.
        var third = (DebugMenuButtonContent)menu.Groups[DebugMenu.SaveDataGroup][2];

        world.Click(third.Button!);

        // The entry on disk, read back through a store opened afresh as the next process would open it.
        Assert.Equal((3, 3), ReadSavedProgress(world));
        Assert.True(world.Host.StepUntil(() => world.ActiveScene == "Boot", 30), "no return to the boot scene");
        // Waits for the boot scene first and for a stage only then; otherwise the stage that is
        // being left could end the wait too early. The scene can be null in between.
        Assert.True(world.Host.StepUntil(() => world.Scene?.Stage is not null, 600), "the game did not come back");
        Assert.Equal(3, MainGameModel.Instance.Play.StageId);
        // The play left behind must not count as a clear once the new play starts.
        world.Host.Step(30);
        Assert.Equal((3, 3), ReadSavedProgress(world));
        Assert.Equal(0, UserSaveData.Load().ClearCount);
    }

    /// <summary>
    /// Reads progress and next stage from the store on disk. UserSaveData works on the default
    /// store, so a second store opened on the same folder takes its place for the read. The finally
    /// block puts the running one back, also when an assert fails, and the reopened store is
    /// disposed of after that.
    /// </summary>
    private static (int Progress, int NextStage) ReadSavedProgress(DebugToolsWorld world)
    {
        KeyValueStore running = KeyValueStore.Default;
        using KeyValueStore reopened = KeyValueStore.Open(world.Context.DataFolder);
        KeyValueStore.Default = reopened;
        try
        {
            // Checked first so that a missing entry fails with its own message and isn't mistaken
            // for loaded values.
            Assert.True(UserSaveData.IsExist, "no save entry in the store file");
            UserSaveData stored = UserSaveData.Load();
            return (stored.Progress, stored.NextStageId);
        }
        finally
        {
            KeyValueStore.Default = running;
        }
    }

    [Fact]
    public void LettersInANumberFieldAreRefusedAndAValueBeyondTheSliderReachesTheGameForOneFrame()
    {
        using var world = new DebugToolsWorld(debug: true);
        DebugMenu menu = world.OpenMenu();
        ShowTestRows(world, menu);
        DebugMenuIntContent limit = Row(menu, DebugMenu.CubeLimitLabel);

        var pushed = new List<int>();
        // Records the limit that the game sees at each late update, so a value that lasts a single
        // frame is caught.
        var watch = EngineTick(world, () => pushed.Add(DotImageGenerator.DebugCubeLimit));
        TypeInto(world, limit.InputField!, "abc");
        world.Host.Step(3);
        // None of the letters is taken, so the erased field returns to the current value 0 and the
        // game sees nothing else.
        Assert.Equal("0", limit.InputField!.Text);
        Assert.All(pushed, v => Assert.Equal(0, v));

        // Drops the samples of the first edit so that the counts below belong to the second.
        pushed.Clear();
        TypeInto(world, limit.InputField!, "2000");
        world.Host.Step(3);
        watch.Dispose();
        // The typed 2000 gets through once. The slider ends at 1024 and pulls the value back to
        // that on the next frame, so the last sample, the field and the slider all agree on 1024.
        Assert.Equal(1, pushed.Count(v => v == 2000));
        Assert.Equal(1024, pushed[^1]);
        Assert.Equal(1024, DotImageGenerator.DebugCubeLimit);
        Assert.Equal("1024", limit.InputField!.Text);
        Assert.Equal(1024f, limit.Slider!.Value);
    }

    /// <summary>
    /// Runs an action at every late update. The caller must dispose of the result, or the action
    /// goes on running.
    /// </summary>
    private static IDisposable EngineTick(DebugToolsWorld world, Action each) =>
        global::Coilfall.Engine.Reactive.EngineObservable.EveryLateUpdate().Subscribe(_ => each());

    /// <summary>
    /// Each row gives a label, the typed text and the value that must remain. Stage 2000 becomes 50
    /// and -3 becomes 0, which is off; the erase count never goes below 1.
    /// </summary>
    [Theory]
    [InlineData(DebugMenu.FixedStageLabel, "2000", 50)]
    [InlineData(DebugMenu.FixedStageLabel, "-3", 0)]
    [InlineData(DebugMenu.CubeLimitLabel, "-5", 0)]
    [InlineData(DebugMenu.EraseSpeedLabel, "0", 1)]
    [InlineData(DebugMenu.EraseSpeedLabel, "-8", 1)]
    public void EditsThatTheGameCannotPlayAreClampedBeforeTheyReachIt(string label, string typed, int expected)
    {
        using var world = new DebugToolsWorld(debug: true);
        DebugMenu menu = world.OpenMenu();
        ShowTestRows(world, menu);
        // Reads the setting where the game uses it and not from the row, so the test sees what was
        // really passed on.
        int Read() => label switch
        {
            DebugMenu.FixedStageLabel => StageController.DebugFixedStagId,
            DebugMenu.CubeLimitLabel => DotImageGenerator.DebugCubeLimit,
            _ => GameConfig.Instance.Cube.EraseCountPerFrame,
        };
        var seen = new List<int>();
        using IDisposable watch = EngineTick(world, () => seen.Add(Read()));

        TypeInto(world, Row(menu, label).InputField!, typed);
        world.Host.Step(3);

        int stages = GameConfig.Instance.Stage.Count;
        // Applies to each sampled frame, not only the last. The fixed stage may never leave 0 to
        // the stage count, the erase count must be at least 1 and the cube limit at least 0. The
        // last two have no upper bound here, since a value above the slider may pass for a frame.
        Assert.All(seen, v => Assert.InRange(v, label == DebugMenu.EraseSpeedLabel ? 1 : 0, label == DebugMenu.FixedStageLabel ? stages : int.MaxValue));
        Assert.Equal(expected, Read());
        // The save stays readable: a fresh process loads it.
        Assert.InRange(ReadSavedProgress(world).NextStage, 1, stages);
    }

    [Fact]
    public void TheCubeLimitAndTheFixedStageTakeEffectOnTheNextStageAndTheClearSpeedChangesTheErase()
    {
        using var world = new DebugToolsWorld(debug: true);
        DebugMenu menu = world.OpenMenu();
        ShowTestRows(world, menu);
        TypeInto(world, Row(menu, DebugMenu.CubeLimitLabel).InputField!, "30");
        TypeInto(world, Row(menu, DebugMenu.FixedStageLabel).InputField!, "5");
        TypeInto(world, Row(menu, DebugMenu.EraseSpeedLabel).InputField!, "2");
        world.Host.Step(2);
        Assert.Equal((30, 5, 2), (DotImageGenerator.DebugCubeLimit, StageController.DebugFixedStagId, GameConfig.Instance.Cube.EraseCountPerFrame));
        // The settings are in place but the running play is still on stage 1: they wait for the
        // next stage.
        int before = MainGameModel.Instance.Play.StageId;
        Assert.Equal(1, before);

        MainGameScene scene = world.Scene!;
        var eraseFrames = new List<long>();
        // The cubes are there to subscribe to only once the stage is up and its target is set.
        Assert.True(world.Host.StepUntil(() => scene.Stage is not null && MainGameModel.Instance.Play.TargetScore > 0, 300));
        foreach (CubeDotModel dot in MainGameModel.Instance.Dots)
        {
            // Notes the frame number in which each cube is erased, once per cube.
            dot.OnEraseAsObservable().Take(1).Subscribe(_ => eraseFrames.Add(GameTime.FrameCount));
        }
        // Kept so that the wait below can tell a newly built set of cubes from this one by
        // reference.
        CubeDotModel[] firstDots = MainGameModel.Instance.Dots;
        SROptions.Current.ClearGame();
        // The stage number alone could change before the cubes are rebuilt, so the wait also asks
        // for a new array and for the play state.
        Assert.True(world.Host.StepUntil(() => MainGameModel.Instance.Play.StageId == 5 && !ReferenceEquals(MainGameModel.Instance.Dots, firstDots)
            && scene.State == GameState.Game, 3000), "the next stage did not start");
        // If the first stage had 30 cubes or fewer, the count of 30 below would not show that the
        // limit worked.
        Assert.True(firstDots.Length > 30, "the first stage was already small");

        Assert.Equal(30, MainGameModel.Instance.Dots.Length);
        Assert.NotEmpty(eraseFrames);
        // Groups the erasures by frame and takes the largest group. Frames 100, 100, 101, 101 and
        // 102 would give 2, the speed typed in.
        Assert.Equal(2, eraseFrames.GroupBy(f => f).Max(g => g.Count()));
    }

    /// <summary>
    /// One limit lies below the stage's own target and one above the number of cubes, so each side
    /// of the minimum is tried.
    /// </summary>
    [Theory]
    [InlineData(10, 9)]   // ten cubes against the stage's target of 80
    [InlineData(1024, 9)] // a limit above the picture's cubes leaves the stage's own target
    public void WhileTheCubeLimitIsOnTheTargetIsCappedToTheCubesBuilt(int limit, int stage)
    {
        using var world = new DebugToolsWorld(debug: true);
        DebugMenu menu = world.OpenMenu();
        ShowTestRows(world, menu);
        TypeInto(world, Row(menu, DebugMenu.CubeLimitLabel).InputField!, limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TypeInto(world, Row(menu, DebugMenu.FixedStageLabel).InputField!, stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        world.Host.Step(2);
        MainGameScene scene = world.Scene!;
        CubeDotModel[] firstDots = MainGameModel.Instance.Dots;
        SROptions.Current.ClearGame();
        // The target is part of the wait because it is compared below and is 0 until it has been
        // set.
        Assert.True(world.Host.StepUntil(() => MainGameModel.Instance.Play.StageId == stage && !ReferenceEquals(MainGameModel.Instance.Dots, firstDots)
            && scene.State == GameState.Game && MainGameModel.Instance.Play.TargetScore > 0, 3000), "the fixed stage did not start");

        int built = MainGameModel.Instance.Dots.Length;
        int configured = scene.Stage!.Setting.ClearCubeCount;
        // The target is the smaller of the two numbers: with 10 cubes built and 80 configured it
        // must be 10, or the stage could not be cleared.
        Assert.Equal(Math.Min(built, configured), MainGameModel.Instance.Play.TargetScore);
        // Guards the test data: the limit of 10 tests the cap only while the configured target is
        // higher.
        Assert.True(configured > 10, "the stage's own target no longer shows the fault");
        // Every cube built drawn in clears the stage.
        for (int i = 0; i < built; i++)
        {
            // Adds one score per cube built, so the stage clears only if its target is no higher
            // than that number.
            MainGameModel.Instance.Play.AddScore();
        }
        Assert.True(MainGameModel.Instance.Play.IsClear);
    }

    [Fact]
    public void ResetPutsTheSettingsBackToTheirValuesAtFirstOpeningEvenAfterHidingAndShowing()
    {
        using var world = new DebugToolsWorld(debug: true);
        // Read before the menu opens, because an edit changes this shared configuration and Reset
        // must return to this value.
        int erase = GameConfig.Instance.Cube.EraseCountPerFrame;
        DebugMenu menu = world.OpenMenu();
        ShowTestRows(world, menu);
        TypeInto(world, Row(menu, DebugMenu.CubeLimitLabel).InputField!, "12");
        TypeInto(world, Row(menu, DebugMenu.FixedStageLabel).InputField!, "7");
        TypeInto(world, Row(menu, DebugMenu.EraseSpeedLabel).InputField!, "9");
        world.Host.Step(2);
        world.Click(menu.CloseButton!);
        Assert.False(menu.IsVisible);
        world.Host.StepSeconds(1);

        // Opening again must show the same menu object. A new one would take the edited values as
        // its starting point, and Reset would go back to those.
        SROptions.Current.OpenDebugMenu();
        Assert.Same(menu, DebugMenuBase.Current);
        Assert.True(menu.IsVisible);
        // Hiding and showing leaves the edits in place, so the zeros below come from Reset alone.
        Assert.Equal(12, DotImageGenerator.DebugCubeLimit);
        world.Click(menu.ResetButton!);
        world.Host.Step(2);

        Assert.Equal((0, 0, erase), (DotImageGenerator.DebugCubeLimit, StageController.DebugFixedStagId, GameConfig.Instance.Cube.EraseCountPerFrame));
        Assert.Equal("0", Row(menu, DebugMenu.CubeLimitLabel).InputField!.Text);
    }

    [Fact]
    public void AHeaderPressHidesThenShowsItsGroupAndAMenuThatStartsCollapsedShowsNoRows()
    {
        // This world is closed before the second one opens, because both use the same global
        // state.
        using (var world = new DebugToolsWorld(debug: true))
        {
            DebugMenu menu = world.OpenMenu();
            DebugMenuHeader test = menu.HeaderOf(DebugMenu.TestGroup)!;
            // One group is toggled by method and the other further down by a click on its header,
            // so both ways are covered.
            menu.ToggleGroup(DebugMenu.TestGroup);
            Assert.All(menu.Groups[DebugMenu.TestGroup], r => Assert.False(r.SceneObject.ActiveSelf));
            menu.ToggleGroup(DebugMenu.TestGroup);
            Assert.All(menu.Groups[DebugMenu.TestGroup], r => Assert.True(r.SceneObject.ActiveSelf));
            world.Click(menu.HeaderOf(DebugMenu.SaveDataGroup)!.Button!);
            Assert.All(menu.Groups[DebugMenu.SaveDataGroup], r => Assert.False(r.SceneObject.ActiveSelf));
            Assert.NotNull(test);
        }

        using (var collapsed = new DebugToolsWorld(debug: true))
        {
            // The flag is changed on the template before the menu is opened, since the menu starts
            // with the values it finds there.
            SceneObject template = global::Coilfall.Engine.Assets.ContentAssets.LoadTemplate("Resources/DebugMenu");
            var expand = global::Coilfall.Engine.Core.SerializedMember.Of(typeof(DebugMenu)).Single(m => m.Name == "isContentExpand");
            expand.Set(template.GetComponent<DebugMenu>()!, false);
            DebugMenu menu = collapsed.OpenMenu();
            Assert.All(menu.Groups.Values.SelectMany(rows => rows), r => Assert.False(r.SceneObject.ActiveSelf));
            // Headers must stay visible when the rows are folded, or there would be nothing to
            // press to open a group.
            Assert.All(menu.Groups.Keys, k => Assert.True(menu.HeaderOf(k)!.SceneObject.ActiveSelf));
        }
    }

    /// <summary>
    /// Only 0.25 may get through. 1e39 is a valid number but beyond the range of a float, which
    /// ends near 3.4e38, and "x0.7" is refused as a whole and not read as 0.7.
    /// </summary>
    [Theory]
    [InlineData("NaN", 0.5f)]
    [InlineData("-Infinity", 0.5f)]
    [InlineData("Infinity", 0.5f)]
    [InlineData("1e39", 0.5f)]
    [InlineData("x0.7", 0.5f)]
    [InlineData("0.25", 0.25f)]
    public void ARealRowPassesOnlyFiniteTypedNumbersToItsSetter(string typed, float expected)
    {
        using var world = new DebugToolsWorld(debug: true);
        float ratio = 0.5f;
        var sets = new List<float>();
        using IDisposable registration = DebugMenuBase.RegisterGroup("Ratios", group => group.AddFloat("ratio", () => ratio, v =>
        {
            sets.Add(v);
            ratio = v;
        }, 0, 1));
        DebugMenu menu = world.OpenMenu();
        // Fold the game's own groups so the row is on screen to be tapped.
        ShowTestRows(world, menu);
        // The row belongs to a third group, below both of the game's own, so the test group is
        // folded as well.
        world.Click(menu.HeaderOf(DebugMenu.TestGroup)!.Button!);
        world.Host.Step();
        var row = (DebugMenuFloatContent)menu.Groups["Ratios"].Single();
        // Opening the menu already passes the current value to the setter, so that call is dropped
        // before the edit.
        sets.Clear();

        TypeInto(world, row.InputField!, typed);
        world.Host.Step(3);

        Assert.All(sets, v => Assert.True(float.IsFinite(v), $"the setter got {v}"));
        Assert.Equal(expected, ratio);
        // Shown with four decimals, so a refused entry puts "0.5000" back in the field and 0.25
        // appears as "0.2500".
        Assert.Equal(expected.ToString("f4", System.Globalization.CultureInfo.InvariantCulture), row.InputField!.Text);
    }

    [Fact]
    public void GroupsFromOutsideGetTheirRowsAndARealRowShowsFourDecimals()
    {
        using var world = new DebugToolsWorld(debug: true);
        float ratio = 0.5f;
        bool flag = true;
        int clicks = 0;
        // Collects each value passed to the count row's setter, whose getter stays at 4.
        var sets = new List<int>();
        using IDisposable registration = DebugMenuBase.RegisterGroup("Outside tools", group =>
        {
            group.AddButton("open", () => clicks++);
            group.AddFloat("ratio", () => ratio, v => ratio = v, 0, 1);
            group.AddBool("flag", () => flag, v => flag = v);
            group.AddInt("count", () => 4, sets.Add, 1, 9);
        });
        DebugMenu menu = world.OpenMenu();
        world.Host.Step();

        List<DebugMenuContentBase> rows = menu.Groups["Outside tools"];
        Assert.Equal(["  open", "  ratio", "  flag", "  count"], rows.Select(r => r.LabelText));
        Assert.Equal("0.5000", ((DebugMenuFloatContent)rows[1]).InputField!.Text);
        // The setter has been called once, with the current value, although nobody touched the
        // row.
        Assert.Equal([4], sets);
        ((DebugMenuBoolContent)rows[2]).Toggle!.IsOn = false;
        // The toggle's new state is passed to the setter on a frame, not at the assignment.
        world.Host.Step();
        Assert.False(flag);
        // A name can be registered only once, whether an outside group holds it or, as in the next
        // line, the menu itself does.
        Assert.Throws<ArgumentException>(() => DebugMenuBase.RegisterGroup("Outside tools", _ => { }));
        Assert.Throws<ArgumentException>(() => DebugMenuBase.RegisterGroup(DebugMenu.TestGroup, _ => { }));

        // A tool whose rows build once and then fail.
        bool builtOnce = false;
        using IDisposable flaky = DebugMenuBase.RegisterGroup("Flaky tools", group =>
        {
            // The first call only sets the flag; each later call throws, so building the second
            // menu meets the failure.
            if (builtOnce)
            {
                throw new InvalidOperationException("no rows today");
            }
            builtOnce = true;
        });
        using IDisposable later = DebugMenuBase.RegisterGroup("Later tools", group => group.AddButton("later", () => { }));

        // A refused group leaves nothing behind, and a group whose rows fail costs only itself: a
        // menu built later has every other group once, those registered after included.
        SceneObject.Destroy(menu.SceneObject);
        // Lets the destroyed menu go, so that opening again builds a new one.
        world.Host.Step();
        DebugMenu rebuilt = world.OpenMenu();
        Assert.NotSame(menu, rebuilt);
        Assert.Equal(["  open", "  ratio", "  flag", "  count"], rebuilt.Groups["Outside tools"].Select(r => r.LabelText));
        Assert.Equal(["  later"], rebuilt.Groups["Later tools"].Select(r => r.LabelText));
    }
    /// <summary>A source whose answer comes later (open tickets from a tracker) keeps its group, fills it when the answer arrives and refills it on the next.</summary>
    [Fact]
    public void AnOutsideGroupCanBeFilledLaterAndRefilled()
    {
        using var world = new DebugToolsWorld(debug: true);
        // The group handed to the callback is kept, so rows can be added after the callback has
        // returned.
        DebugMenuGroup? kept = null;
        var opened = new List<int>();
        IDisposable registration = DebugMenuBase.RegisterGroup("Outside tools", group =>
        {
            kept = group;
            group.AddButton("loading…", () => { });
        });
        DebugMenu menu = world.OpenMenu();
        Assert.Equal(["  loading…"], menu.Groups["Outside tools"].Select(r => r.LabelText));

        // Replaces the rows with one button per id. Clearing first keeps the placeholder and
        // earlier answers from staying, and each button holds its own id, so it reports that one
        // when pressed.
        void Answer(params int[] ids)
        {
            kept!.Clear();
            foreach (int id in ids)
            {
                kept.AddButton($"#{id}", () => opened.Add(id));
            }
        }
        Answer(12, 15);
        world.Host.Step();
        Assert.Equal(["  #12", "  #15"], kept!.Rows.Select(r => r.LabelText));
        // The second answer lacks 12, so that row must go and not just have 15 added after it.
        Answer(15);
        world.Host.Step();
        Assert.Equal(["  #15"], menu.Groups["Outside tools"].Select(r => r.LabelText));
        world.Host.Step(); // the cleared rows are gone at the end of the frame
        // Looks at the scene objects and not only the group's list: just one row whose name starts
        // with "Row #" may be left after the refills.
        Assert.Single(menu.ScrollRect!.content!.Transform.Children, c => c.SceneObject.Name.StartsWith("Row #", StringComparison.Ordinal));
        // Folds the stage buttons so that the outside row can be tapped.
        world.Click(menu.HeaderOf(DebugMenu.SaveDataGroup)!.Button!);
        world.Host.Step();
        // After the refill the first row is number 15, so its click must record 15.
        world.Click(((DebugMenuButtonContent)kept.Rows[0]).Button!);
        Assert.Equal([15], opened);
        Assert.True(kept.IsAlive);
        registration.Dispose();
    }
}
