using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Platform;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Rendering;
using Orvel.Common.Asset;
using Orvel.Common.SceneManage;
using Orvel.Common.Sound;
using R3;

namespace Orvel.Coilfall;

/// <summary>
/// The main game scene: loads the screens, creates the player's magnet, then alternates between
/// playing a stage and showing its result while the remaining cubes are erased.
/// </summary>
public sealed class MainGameScene : BaseScene
{
    private const float TallestBoardRatio = 16f / 9f;
    private const string MusicName = "MainGame";
    private const string ClearSoundName = "Clear";

    [Serialize] private Camera? mainCamera;
    [Serialize] private MagnetController? magnetTemplate;
    [Serialize] private Transform? stageParent;

    private readonly CompositeDisposable stateCompleteDisposable = new();
    private MagnetController? playerMagnet;
    private StageController? stage;
    private System.Numerics.Vector3? cameraHome;

    public GameState State { get; private set; }

    public MagnetController? PlayerMagnet => playerMagnet;

    public StageController? Stage => stage;

    public override void Initialize(Action? callBackOnLoaded) => Load(callBackOnLoaded).Forget();

    private async Task Load(Action? callBackOnLoaded)
    {
        await EngineRuntime.Current.Scenes.LoadSceneAsync(nameof(SceneName.MainGameUi), LoadSceneMode.Additive);
        GameManager.Instance.Initialize();
        MainGameModel.Instance.Init();
        Ui.Initialize(mainCamera);
        MagnetController template = magnetTemplate ?? throw new InvalidOperationException("the game scene has no magnet template");
        playerMagnet = SceneObject.Instantiate(template, Transform);
        playerMagnet.Init(new MagnetModel(1, false));
        if (playerMagnet.GetComponent<PlayAreaLimiter>() is PlayAreaLimiter area)
        {
            area.Space = stageParent;
        }
        // Out of sight until the first play puts it on its board.
        playerMagnet.SceneObject.SetActive(false);
        // A window can be resized at any time: the board fits the new shape at once, not at the next stage.
        this.ObserveEveryValueChanged(static _ => (Screen.Width, Screen.Height))
            .Skip(1)
            .Subscribe(_ => FitView())
            .AddTo(this);
        SetState(GameState.Game);
        SoundManager.Instance?.PlayBGM(MusicName);
        callBackOnLoaded?.Invoke();
    }

    private static MainGameUiScene Ui => MainGameUiScene.Instance ?? throw new InvalidOperationException("the screen scene has not loaded");

    private MagnetController Magnet => playerMagnet ?? throw new InvalidOperationException("the player's magnet has not been created");

    private StageController CurrentStage => stage ?? throw new InvalidOperationException("no stage has been loaded");

    /// <summary>Ends the old state's subscriptions, then enters <paramref name="state"/>.</summary>
    /// <summary>
    /// The state's watches end with the scene: the play model outlives it, and a watch left behind
    /// would see the next scene's fresh play (score 0 of target 0) as a clear and save a clear that
    /// never happened (leaving a play for the boot scene from the debug tools did exactly that).
    /// </summary>
    protected override void OnDestroy()
    {
        stateCompleteDisposable.Dispose();
        base.OnDestroy();
    }

    public void SetState(GameState state)
    {
        stateCompleteDisposable.Clear();
        State = state;
        switch (state)
        {
            case GameState.Game:
                PlayGame(() => SetState(GameState.Result));
                break;
            case GameState.Result:
                PlayResult(() => SetState(GameState.Game));
                break;
        }
    }

    public void PlayGame(Action onCompleted)
    {
        MainGameModel.Instance.StartGame();
        LoadStage(() =>
        {
            StageController current = CurrentStage;
            MainGamePlayModel play = MainGameModel.Instance.Play;
            current.Init();
            Magnet.SceneObject.SetActive(true);
            Magnet.StartGame(current.MagnetPosition);
            play.SetTargetScore(current.ClearCubeCount);
            Ui.Change(GameState.Game);
            GameUI screen = Ui.GameScreen;
            screen.StartGame();

            DragInput drag = screen.DragInput ?? throw new InvalidOperationException("the game screen has no touch area");
            stateCompleteDisposable.Add(drag.DragAsObservable().Subscribe(Magnet.SetInputVector));
            screen.StartHint(mainCamera, () => Magnet.Transform.Position, () => current.SuctionPort.Transform.Position);
            stateCompleteDisposable.Add(drag.DragAsObservable()
                .Where(static step => step != System.Numerics.Vector2.Zero)
                .Take(1)
                .Subscribe(_ => screen.EndHint()));
            stateCompleteDisposable.Add(MainGameModel.Instance.ObserveEveryValueChanged(m => m.Play.IsClear)
                .Where(static isClear => isClear)
                .Take(1)
                .Subscribe(_ =>
                {
                    MainGameModel model = MainGameModel.Instance;
                    model.ClearGame();
                    GameAnalyticsManager.SendClearCount(model.ClearCount);
                    FirebaseManager.SendClearCount(model.ClearCount);
                    onCompleted();
                }));
            stateCompleteDisposable.Add(screen.OnResetAsObservable().Subscribe(_ =>
            {
                int stageId = MainGameModel.Instance.Play.StageId;
                GameAnalyticsManager.SendResetEvent();
                FirebaseManager.SendResetEvent();
                GameAnalyticsManager.SendResetStageId(stageId);
                FirebaseManager.SendResetStageId(stageId);
                SetState(GameState.Game);
            }));
        });
    }

    /// <summary>
    /// Fetches the current play's stage template, then replaces the stage on the board with a copy of
    /// it. A template that cannot be loaded is logged by the asset manager and its error is raised in
    /// this notification (there is no error handler): the play does not start and the old board stays.
    /// </summary>
    public void LoadStage(Action onCompleted)
    {
        StagePackSource.LoadAsObservable(MainGameModel.Instance.Play.StageId)
            .Subscribe(
                template =>
                {
                    if (stage is not null)
                    {
                        // Destruction waits for the end of the frame, after drawing: hidden now,
                        // the old board is not drawn beside the new one in this frame.
                        stage.SceneObject.SetActive(false);
                        SceneObject.Destroy(stage.SceneObject);
                    }
                    Transform parent = stageParent ?? Transform;
                    stage = SceneObject.Instantiate(template, parent);
                    FitBoard();
                    FitView();
                    onCompleted();
                })
            .AddTo(this);
    }

    /// <summary>The board's scale for the screen's shape: below 1 on screens taller than 16:9, so it stays within the width.</summary>
    private static float BoardScaleFor(int width, int height)
    {
        float ratio = height / (float)width;
        return ratio > TallestBoardRatio ? TallestBoardRatio / ratio : 1f;
    }

    /// <summary>Shrinks the board on screens taller than 16:9, so it stays within the width. Only a new stage is scaled.</summary>
    private void FitBoard()
    {
        if (Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }
        (stageParent ?? Transform).LocalScale = new System.Numerics.Vector3(BoardScaleFor(Screen.Width, Screen.Height));
    }

    /// <summary>
    /// Keeps the board within a screen whose shape changed during a play. The board itself is not
    /// scaled again: its bodies would jump while their shapes kept their size, and squeezed cubes
    /// burst out of each other and off the walls, some into the port. The camera moves along its
    /// line of sight instead, which shows the board exactly as the new scale would; the next stage
    /// gets the new scale and the camera goes home.
    /// </summary>
    private void FitView()
    {
        if (mainCamera is null || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }
        Transform camera = mainCamera.Transform;
        System.Numerics.Vector3 home = cameraHome ??= camera.Position;
        Transform board = stageParent ?? Transform;
        float built = board.LocalScale.X;
        float wanted = BoardScaleFor(Screen.Width, Screen.Height);
        System.Numerics.Vector3 centre = board.Position;
        camera.Position = built > 0f && wanted > 0f ? centre + (home - centre) * (built / wanted) : home;
    }

    public void PlayResult(Action onCompleted)
    {
        // A cleared stage is a pause in the play: collect here, once a stage. The live heap is a few
        // MiB, but the collector sizes its first budget from the processor's cache (16 MiB on a large
        // one) and, left alone, fills that much fresh memory before its first collection; the whole
        // heap is collected, so the cleared boards' objects that had already grown old go too. The
        // aggressive mode also hands the emptied space back to the system: kept, it stays resident
        // (about twice the live heap) although the play allocates nothing until the next board.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Ui.Change(GameState.Result);
        SoundManager.Instance?.PlaySE(ClearSoundName);
        int pending = 2;
        stateCompleteDisposable.Add(Ui.ResultScreen.OnNextAsObservable().Subscribe(_ => pending--));
        EraseAllDots(() => pending--);
        stateCompleteDisposable.Add(this.ObserveEveryValueChanged(_ => pending)
            .Where(static p => p == 0)
            .Take(1)
            .Subscribe(_ =>
            {
                if (MainGameModel.Instance.IsShowAd && !MainGameModel.IsHideDebug)
                {
                    AdNetworkManager.Instance.ShowInterstitial();
                }
                onCompleted();
            }));
    }

    /// <summary>
    /// Sends the cubes still alive into the port, <c>EraseCountPerFrame</c> per frame, then waits one
    /// erase duration after the last (empty) batch before completing.
    /// </summary>
    public void EraseAllDots(Action onCompleted)
    {
        CubeDotModel[] dots = AliveDots(MainGameModel.Instance.Dots);
        int perFrame = GameConfig.Instance.Cube.EraseCountPerFrame;
        if (perFrame < 1)
        {
            throw new InvalidOperationException("EraseCountPerFrame must be at least 1");
        }
        int frame = 0;
        for (int k = 1; ; k++)
        {
            int start = (k - 1) * perFrame;
            EraseDots(dots, k, start, k * perFrame);
            frame = k;
            if (start >= dots.Length)
            {
                break;
            }
        }
        float duration = GameConfig.Instance.Cube.EraseDuration;
        stateCompleteDisposable.Add(EngineObservable.TimerFrame(frame)
            .SelectMany(_ => EngineObservable.Timer(duration))
            .Subscribe(_ => onCompleted())
            .AddTo(this));
    }

    private static CubeDotModel[] AliveDots(CubeDotModel[] all)
    {
        int count = 0;
        foreach (CubeDotModel dot in all)
        {
            count += dot.IsAlive ? 1 : 0;
        }
        var alive = new CubeDotModel[count];
        int next = 0;
        foreach (CubeDotModel dot in all)
        {
            if (dot.IsAlive)
            {
                alive[next++] = dot;
            }
        }
        return alive;
    }

    public void EraseDots(CubeDotModel[] dots, int frame, int start, int end)
    {
        Transform port = CurrentStage.SuctionPort.Transform;
        for (int i = start; i < Math.Min(end, dots.Length); i++)
        {
            CubeDotModel dot = dots[i];
            stateCompleteDisposable.Add(EngineObservable.TimerFrame(frame).Subscribe(_ => dot.Erase(port)).AddTo(this));
        }
    }
}
