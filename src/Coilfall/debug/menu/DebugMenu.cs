using Orvel.Coilfall;
using Orvel.Common.SceneManage;

namespace Orvel;

/// <summary>
/// The game's debug menu: one button per stage that rewrites the saved progress and restarts
/// from the boot scene, and the test settings (cube limit, fixed stage, clear-effect speed).
/// The settings never reach the game outside what it can play: the cube limit stays at 0 (off)
/// or above, the fixed stage at 0 (off) or a stage that exists, the erase count at 1 or more.
/// </summary>
public sealed class DebugMenu : DebugMenuBase
{
    public const string SaveDataGroup = "セーブデータ";
    public const string TestGroup = "テスト";
    public const string StageButtonFormat = "現在ステージ変更 {0}";
    public const string CubeLimitLabel = "キューブ数制限";
    public const string FixedStageLabel = "ステージ固定";
    public const string EraseSpeedLabel = "クリア演出速度";

    protected override void Init()
    {
        base.Init();
        int stageCount = GameConfig.Instance.Stage.Count;

        string save = AddGroup(SaveDataGroup);
        for (int i = 1; i <= stageCount; i++)
        {
            int stage = i;
            AddButtonContent(save, string.Format(System.Globalization.CultureInfo.InvariantCulture, StageButtonFormat, stage), () => ChangeStage(stage));
        }

        string test = AddGroup(TestGroup);
        AddIntContent(test, CubeLimitLabel,
            () => DotImageGenerator.DebugCubeLimit,
            v => DotImageGenerator.DebugCubeLimit = Math.Max(0, v),
            1, 1024);
        AddIntContent(test, FixedStageLabel,
            () => StageController.DebugFixedStagId,
            v => StageController.DebugFixedStagId = Math.Clamp(v, 0, GameConfig.Instance.Stage.Count),
            1, 50);
        AddIntContent(test, EraseSpeedLabel,
            () => GameConfig.Instance.Cube.EraseCountPerFrame,
            v => GameConfig.Instance.Cube.EraseCountPerFrame = Math.Max(1, v),
            1, 10);
    }

    /// <summary>
    /// Puts the menu's characters (its labels, the digits and the text table's texts) into the UI
    /// font's atlas from its next build, done at start-up: otherwise the first frame that draws the
    /// menu rebuilds the atlas, a hitch of about a tenth of a second in the window.
    /// </summary>
    public static void PrepareGlyphs()
    {
        global::Coilfall.Engine.UI.UIFont font = global::Coilfall.Engine.UI.UIFont.Load(global::Coilfall.Engine.UI.Text.DefaultFont);
        font.Prepare(HeaderMark + SaveDataGroup + TestGroup + StageButtonFormat + CubeLimitLabel + FixedStageLabel + EraseSpeedLabel + "0123456789.-");
        if (QV.Text.TextConfig.Instance?.LocalTextList is { } table)
        {
            foreach (string text in table.Texts)
            {
                font.Prepare(text);
            }
        }
    }

    /// <summary>Saves <paramref name="stage"/> as the progress and the next stage, then starts over from the boot scene.</summary>
    private static void ChangeStage(int stage)
    {
        GameManager manager = GameManager.Instance;
        manager.Initialize();
        UserSaveData data = manager.UserSaveData;
        int valid = Math.Clamp(stage, 1, GameConfig.Instance.Stage.Count);
        data.SetProgress(valid);
        data.SetNextStageId(valid);
        data.Save();
        SceneLoader.Instance?.ChangeScene(SceneName.Boot);
    }
}
