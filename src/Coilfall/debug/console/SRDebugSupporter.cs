using System.Numerics;
using Coilfall.Engine;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Sdk.DebugConsole;
using Coilfall.Engine.UI;
using QV;
using R3;

namespace Orvel;

/// <summary>
/// Starts the debug console in debug builds and fits its screens to the phone: each canvas the
/// console makes is scaled to a 432 × 768 reference, drawn on the "Default" sorting layer and kept
/// inside the safe area; the trigger button becomes 72 × 72.
/// </summary>
public sealed class SRDebugSupporter
{
    public const string RootObjectName = DebugConsole.RootObjectName;
    public const string TriggerObjectName = "SR_ButtonContainer";
    public const string CanvasLayerName = "Default";
    public const string SafeAreaObjectName = "SafeAre";

    public static readonly Vector2 Resolution = new(432f, 768f);
    public static readonly Vector2 TriggerSize = new(72f, 72f);

    private SceneObject? root;
    private readonly List<CanvasScaler> canvasScalerList = new();

    /// <summary>The canvas scalers adapted so far.</summary>
    public IReadOnlyList<CanvasScaler> CanvasScalers => canvasScalerList;

    /// <summary>The supporter set up in this runtime, if any.</summary>
    public static SRDebugSupporter? Current { get; private set; }

    static SRDebugSupporter()
    {
        EngineRuntime.Started += static _ => Current = null;
    }

    [RuntimeInitialize(RuntimeInitializeTiming.AfterSceneLoad, Order = 10)]
    private static void OnRuntimeInitialize()
    {
        if (BasicConfig.Instance?.IsDebugMode != true)
        {
            return;
        }
        DebugConsole.Init();
        Setup();
    }

    private static void Setup()
    {
        EngineLog.Info("Begin SRDebugSupporter");
        var supporter = new SRDebugSupporter();
        supporter.DoSetup();
        Current = supporter;
        DebugMenu.PrepareGlyphs();
        EngineLog.Info("End SRDebugSupporter");
    }

    private void DoSetup()
    {
        root = FindObject(RootObjectName);
        if (root is null)
        {
            EngineLog.Error($"{RootObjectName} is not found.");
            return;
        }
        SceneObject watched = root;
        watched.ObserveEveryValueChanged(r => r.Transform.ChildCount).Subscribe(_ =>
        {
            var scalers = new List<CanvasScaler>();
            watched.GetComponentsInChildren(scalers, includeInactive: false);
            foreach (CanvasScaler scaler in scalers)
            {
                SetupCanvas(scaler);
            }
        });
        SetupTriggerSize();
    }

    private static void SetupTriggerSize()
    {
        SceneObject? container = FindObject(TriggerObjectName);
        if (container is null)
        {
            EngineLog.Error("SR_ButtonContainer is not found.");
            return;
        }
        RectTransform rect = container.GetComponent<RectTransform>() ?? container.AddComponent<RectTransform>();
        rect.sizeDelta = TriggerSize;
    }

    private void SetupCanvas(CanvasScaler canvasScaler)
    {
        if (canvasScalerList.Contains(canvasScaler))
        {
            return;
        }
        canvasScalerList.Add(canvasScaler);
        canvasScaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvasScaler.referenceResolution = Resolution;

        Canvas? canvas = canvasScaler.GetComponent<Canvas>();
        if (canvas is null)
        {
            return;
        }
        if (SortingLayer.IsValid(CanvasLayerName))
        {
            IDisposable? layerWatch = null;
            layerWatch = EngineObservable.EveryUpdate().Subscribe(_ =>
            {
                canvas.sortingLayerName = CanvasLayerName;
                if (canvas.sortingLayerName != CanvasLayerName)
                {
                    layerWatch?.Dispose();
                }
            }).AddTo(canvas);
            canvas.sortingLayerName = CanvasLayerName;
        }

        SceneObject holder = canvas.SceneObject;
        Transform[] children = holder.Transform.Children.ToArray();
        var safeArea = new SceneObject(SafeAreaObjectName);
        RectTransform safeRect = safeArea.AddComponent<RectTransform>();
        safeRect.Stretch();
        safeArea.Transform.SetParent(holder.Transform, false);
        foreach (Transform child in children)
        {
            child.SetParent(safeArea.Transform, false);
        }
        SafeAreaFitter fitter = holder.AddComponent<SafeAreaFitter>();
        fitter.panel = safeRect;
        fitter.Fit();
    }

    /// <summary>The first object of that name in the loaded scenes (the permanent ones first), searched through the hierarchy.</summary>
    internal static SceneObject? FindObject(string name)
    {
        var scenes = EngineRuntime.Current.Scenes;
        SceneObject? found = FindIn(scenes.PersistentScene, name);
        if (found is not null)
        {
            return found;
        }
        foreach (Scene scene in scenes.LoadedScenes)
        {
            found = FindIn(scene, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(Scene scene, string name)
    {
        foreach (SceneObject rootObject in scene.RootObjects)
        {
            SceneObject? found = FindBelow(rootObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindBelow(SceneObject obj, string name)
    {
        if (obj.Name == name && obj.IsAlive)
        {
            return obj;
        }
        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject? found = FindBelow(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
