namespace Coilfall.Engine.Hosting;

/// <summary>When a start-up hook runs.</summary>
public enum RuntimeInitializeTiming
{
    /// <summary>Once the runtime exists, before the first scene is asked for.</summary>
    BeforeSceneLoad = 0,

    /// <summary>Right after the first scene has been loaded and its objects woken.</summary>
    AfterSceneLoad = 1,
}
