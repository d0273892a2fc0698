#pragma warning disable CA1050 // the console's option classes live in the global namespace
#pragma warning disable CA1822 // options are instance members: the console reads them from the container
using System.ComponentModel;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Loop;
using Coilfall.Engine.Sdk.DebugConsole;
using Orvel;
using Orvel.Coilfall;
using Orvel.Common.SceneManage;
using QV;

/// <summary>
/// The game's options in the debug console: the time scale and the testers' actions (delete the
/// save, open the debug menu, clear the stage, back to the title, hide the ads, report a bug).
/// </summary>
public sealed class SROptions : INotifyPropertyChanged
{
    public const string GeneralCategory = "General";
    public const string DebugCategory = "Debug";
    public const string DebugMenuPath = "DebugMenu";

    private static SROptions? current;
    private PropertyChangedEventHandler? interfacePropertyChanged;

    public static SROptions Current => current ??= new SROptions();

    public event SROptionsPropertyChanged? PropertyChanged;

    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => interfacePropertyChanged += value;
        remove => interfacePropertyChanged -= value;
    }

    /// <summary>Where the game registers its switchable option groups (<see cref="SRDebugOptionGroup.Add"/>); none in this build.</summary>
    public static void AddGroup()
    {
    }

    public void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(Current, propertyName);
        interfacePropertyChanged?.Invoke(Current, new PropertyChangedEventArgs(propertyName));
    }

    [Category(GeneralCategory)]
    [DisplayName("TimeScale")]
    [NumberRange(0, 4)]
    [Increment(0.5)]
    public float TimeScale
    {
        get => (float)GameTime.TimeScale;
        set => GameTime.TimeScale = value;
    }

    [Category(GeneralCategory)]
    [DisplayName("セーブデータ削除")]
    public void DeleteSaveData()
    {
        GameManager.Instance.DeleteUserSaveData();
        SceneLoader.Instance?.ChangeScene(SceneName.Boot);
        DebugConsole.HidePanel();
    }

    [Category(GeneralCategory)]
    [DisplayName("デバッグメニュー")]
    public void OpenDebugMenu()
    {
        DebugMenuBase.Show(DebugMenuPath);
        DebugConsole.HidePanel();
    }

    [Category(GeneralCategory)]
    [DisplayName("ステージクリア")]
    public void ClearGame()
    {
        MainGamePlayModel play = MainGameModel.Instance.Play;
        for (int i = 0; i < play.TargetScore; i++)
        {
            play.AddScore();
        }
    }

    [Category(GeneralCategory)]
    [DisplayName("タイトルに戻る")]
    public void ReturnTitle() => SceneLoader.Instance?.ChangeScene(SceneName.Boot);

    [Category(GeneralCategory)]
    [DisplayName("デバッグ非表示")]
    public void HideAd()
    {
        MainGameModel.IsHideDebug = true;
        // For the run: the banner that a return to the title loads stays hidden too.
        AdNetworkManager.Instance.KeepBannerHidden();
    }

    /// <summary>Closes the console, takes the picture of this frame and the play's replay, and opens the report's popup.</summary>
    [Category(GeneralCategory)]
    [DisplayName("Report a bug")]
    public void ReportBug()
    {
        DebugConsole.HidePanel();
        BugReporter.Of(Coilfall.Engine.EngineRuntime.Current).Open();
    }

    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class DisplayNameAttribute(string displayName) : OptionDisplayNameAttribute(displayName);

    [AttributeUsage(AttributeTargets.Property)]
    public sealed class IncrementAttribute(double increment) : OptionIncrementAttribute(increment);

    [AttributeUsage(AttributeTargets.Property)]
    public sealed class NumberRangeAttribute(double min, double max) : OptionNumberRangeAttribute(min, max);

    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class SortAttribute(int sortPriority) : OptionSortAttribute(sortPriority);
}
