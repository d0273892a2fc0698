using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Orvel.Coilfall;
using Raylib_cs;

namespace Coilfall.Tools.ContactSheet;

/// <summary>
/// Walks through the stages in one window session: creates stage N, lets it settle for a few
/// frames, asks the grabber for the frame, destroys the stage and goes on with N + 1.
/// </summary>
public sealed class SheetDriver : Component
{
    /// <summary>Frames between creating a stage and grabbing it; the picture is still unmoved then.</summary>
    public const int SettleFrames = 4;

    /// <summary>Frames one stage takes: create, settle, grab, collect (the destroy lands at the frame's end).</summary>
    public const int FramesPerStage = SettleFrames + 3;

    private readonly List<(int Stage, Image Thumbnail)> thumbnails = new();
    private FrameGrabber grabber = null!;
    private MagnetController playerMagnet = null!;
    private int[] stages = Array.Empty<int>();
    private Action<IReadOnlyList<(int Stage, Image Thumbnail)>> finished = null!;
    private int index;
    private int frameInStage;
    private StageController? current;

    public void Begin(int[] stageNumbers, FrameGrabber frameGrabber, MagnetController magnet, Action<IReadOnlyList<(int Stage, Image Thumbnail)>> onFinished)
    {
        stages = stageNumbers;
        grabber = frameGrabber;
        playerMagnet = magnet;
        finished = onFinished;
    }

    protected override void Update()
    {
        if (index >= stages.Length)
        {
            return;
        }
        if (frameInStage == 0)
        {
            current = SceneObject.Instantiate(ContentAssets.Load<StageController>($"Stage/Stage{stages[index]:D3}"));
            current.Init();
            playerMagnet.StartGame(current.MagnetPosition);
        }
        else if (frameInStage == SettleFrames)
        {
            grabber.GrabRequested = true;
        }
        else if (frameInStage == SettleFrames + 1)
        {
            thumbnails.Add((stages[index], grabber.TakeImage()));
            SceneObject.Destroy(current!.SceneObject);
            current = null;
        }
        frameInStage++;
        if (frameInStage == FramesPerStage)
        {
            frameInStage = 0;
            index++;
            if (index == stages.Length)
            {
                finished(thumbnails);
            }
        }
    }
}
