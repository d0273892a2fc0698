using Coilfall.Engine;
using Coilfall.Engine.Assets;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Reactive;
using Coilfall.Engine.Sdk.DebugConsole;
using Coilfall.Engine.UI;
using R3;

namespace Orvel;

/// <summary>
/// The reusable debug menu: a scrolling list of collapsible groups whose rows are buttons or edit
/// one setting through a getter and a setter. The reset button puts every setting back to the
/// value it had when its row was built. Created from a template on the first <see cref="Show(string)"/>,
/// it then lives for the rest of the process, shown or hidden.
/// </summary>
public class DebugMenuBase : Component
{
    public const string HeaderMark = "■";
    public const string RowIndent = "  ";

    private static readonly List<(string Label, Action<DebugMenuGroup> AddRows)> extraGroups = new();

#pragma warning disable CA2211 // the one menu, held where subclasses see it
    protected static DebugMenuBase? instance;
#pragma warning restore CA2211

    static DebugMenuBase()
    {
        // The menu and the groups registered with it belong to one runtime; its start-up hooks register them again.
        EngineRuntime.Started += static _ =>
        {
            instance = null;
            extraGroups.Clear();
        };
    }

    [Serialize] protected bool isContentExpand = true;
    [Serialize] protected DebugMenuHeader? headerTemplate;
    [Serialize] protected DebugMenuButtonContent? buttonContentTemplate;
    [Serialize] protected DebugMenuIntContent? intContentTemplate;
    [Serialize] protected DebugMenuFloatContent? floatContentTemplate;
    [Serialize] protected DebugMenuBoolContent? boolContentTemplate;
    [Serialize] protected ScrollRect? scrollRect;
    [Serialize] protected Button? closeButton;
    [Serialize] protected Button? resetButton;

    protected readonly Dictionary<string, List<DebugMenuContentBase>> contentGroupDictionary = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DebugMenuHeader> headers = new(StringComparer.Ordinal);
    private bool isInitialized;

    /// <summary>The live menu of the current runtime, or null.</summary>
    public static DebugMenuBase? Current => instance is { IsAlive: true } m && IsInCurrentRuntime(m.SceneObject) ? m : null;

    private static bool IsInCurrentRuntime(SceneObject obj)
    {
        SceneManager scenes = EngineRuntime.Current.Scenes;
        return obj.Scene is Scene s && (ReferenceEquals(s, scenes.PersistentScene) || scenes.LoadedScenes.Contains(s));
    }

    public bool IsVisible => SceneObject.ActiveSelf;

    public IReadOnlyDictionary<string, List<DebugMenuContentBase>> Groups => contentGroupDictionary;

    public DebugMenuHeader? HeaderOf(string key) => headers.GetValueOrDefault(key);

    public ScrollRect? ScrollRect => scrollRect;

    public Button? CloseButton => closeButton;

    public Button? ResetButton => resetButton;

    /// <summary>
    /// Adds a group of rows to every menu built from now on, and to the live one at once. The
    /// place for tools outside the game's own menu to put their rows; dispose the result to stop
    /// adding the group to menus built later.
    /// </summary>
    public static IDisposable RegisterGroup(string label, Action<DebugMenuGroup> addRows)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        ArgumentNullException.ThrowIfNull(addRows);
        if (extraGroups.Exists(g => g.Label == label))
        {
            throw new ArgumentException($"a debug menu group \"{label}\" is registered already", nameof(label));
        }
        // The live menu takes the group first: a refused group (a label the menu has already, rows
        // that throw) must not stay registered, or every menu built later would fail on it.
        if (Current is { isInitialized: true } live)
        {
            live.AddExtraGroup(label, addRows);
        }
        var entry = (label, addRows);
        extraGroups.Add(entry);
        return Disposable.Create(() => extraGroups.Remove(entry));
    }

    /// <summary>Creates the menu from the resources' template at <paramref name="path"/> when none lives, then shows it.</summary>
    public static void Show(string path)
    {
        if (Current is null)
        {
            SceneObject template = ContentAssets.LoadTemplate("Resources/" + path);
            SceneObject copy = SceneObject.Instantiate(template);
            DebugMenuBase menu = copy.GetComponent<DebugMenuBase>()
                ?? throw new InvalidDataException($"the template {path} has no debug menu at its root");
            instance = menu;
            menu.Init();
            menu.isInitialized = true;
            foreach (var (label, addRows) in extraGroups.ToArray())
            {
                // One outside tool whose rows fail must not cost the tester the rest of the menu.
                try
                {
                    menu.AddExtraGroup(label, addRows);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    EngineLog.Error($"the debug menu group \"{label}\" could not be built: {e.Message}");
                }
            }
            SceneObject.DontDestroyOnLoad(copy);
        }
        instance!.Show();
    }

    /// <summary>Wires the close and reset buttons; subclasses call it first and then add their groups.</summary>
    protected virtual void Init()
    {
        Thin(closeButton)?.Subscribe(_ => Hide()).AddTo(this);
        Thin(resetButton)?.Subscribe(_ => ResetValue()).AddTo(this);
    }

    // A press acts at once; presses in the next half second (real time, so a stopped game clock does not block them) are dropped.
    private static Observable<Unit>? Thin(Button? button) =>
        button?.OnClickAsObservable().ThrottleFirst(TimeSpan.FromSeconds(0.5), EngineRuntime.Current.UnscaledTimeProvider);

    private void Show() => SceneObject.SetActive(true);

    // The console's trigger is drawn over the menu; while the menu is open it would take the taps of
    // the rows beneath it, so it is put away until the menu closes.
    protected override void OnEnable() => DebugConsole.IsTriggerShown = false;

    protected override void OnDisable() => DebugConsole.IsTriggerShown = true;

    private void Hide() => SceneObject.SetActive(false);

    /// <summary>Hides the menu from code (as its close button does).</summary>
    public void Close() => Hide();

    protected string AddGroup(string label)
    {
        if (contentGroupDictionary.ContainsKey(label))
        {
            throw new ArgumentException($"the debug menu already has a group \"{label}\"", nameof(label));
        }
        contentGroupDictionary.Add(label, new List<DebugMenuContentBase>());
        DebugMenuHeader header = SceneObject.Instantiate(Template(headerTemplate), Content);
        header.SceneObject.SetActive(true);
        header.SceneObject.Name = "Header " + label;
        header.Init(HeaderMark + label);
        header.OnClickAsObservable.Subscribe(_ => ToggleGroup(label)).AddTo(header);
        headers[label] = header;
        return label;
    }

    protected DebugMenuButtonContent AddButtonContent(string key, string label, Action onClick)
    {
        DebugMenuButtonContent row = CreateRow(key, label, buttonContentTemplate);
        row.Init(RowIndent + label, onClick);
        return row;
    }

    protected DebugMenuIntContent AddIntContent(string key, string label, DebugMenuIntContent.GetParamDelegate getDelegate,
        DebugMenuIntContent.SetParamDelegate setDelegate, int min, int max)
    {
        DebugMenuIntContent row = CreateRow(key, label, intContentTemplate);
        row.Init(RowIndent + label, getDelegate, setDelegate, min, max);
        return row;
    }

    protected DebugMenuFloatContent AddFloatContent(string key, string label, DebugMenuFloatContent.GetParamDelegate getDelegate,
        DebugMenuFloatContent.SetParamDelegate setDelegate, float min, float max)
    {
        DebugMenuFloatContent row = CreateRow(key, label, floatContentTemplate);
        row.Init(RowIndent + label, getDelegate, setDelegate, min, max);
        return row;
    }

    protected DebugMenuBoolContent AddBoolContent(string key, string label, DebugMenuBoolContent.GetParamDelegate getDelegate,
        DebugMenuBoolContent.SetParamDelegate setDelegate)
    {
        DebugMenuBoolContent row = CreateRow(key, label, boolContentTemplate);
        row.Init(RowIndent + label, getDelegate, setDelegate);
        return row;
    }

    private T CreateRow<T>(string key, string label, T? template) where T : DebugMenuContentBase
    {
        if (!contentGroupDictionary.TryGetValue(key, out List<DebugMenuContentBase>? rows))
        {
            throw new ArgumentException($"the debug menu has no group \"{key}\"", nameof(key));
        }
        T row = SceneObject.Instantiate(Template(template), Content);
        row.SceneObject.Name = "Row " + label;
        row.SceneObject.SetActive(isContentExpand);
        rows.Add(row);
        return row;
    }

    private Transform Content => (scrollRect?.content ?? throw new InvalidOperationException("the debug menu has no scroll view content")).Transform;

    private static T Template<T>(T? template) where T : Component =>
        template ?? throw new InvalidOperationException($"the debug menu has no {typeof(T).Name} template");

    /// <summary>Shows a collapsed group or hides an expanded one: every row takes the opposite of the first row's visibility.</summary>
    public void ToggleGroup(string key)
    {
        if (!contentGroupDictionary.TryGetValue(key, out List<DebugMenuContentBase>? rows) || rows.Count == 0)
        {
            return;
        }
        bool visible = !rows[0].SceneObject.ActiveSelf;
        foreach (DebugMenuContentBase row in rows)
        {
            row.SceneObject.SetActive(visible);
        }
    }

    private void ResetValue()
    {
        foreach (List<DebugMenuContentBase> rows in contentGroupDictionary.Values)
        {
            foreach (DebugMenuContentBase row in rows)
            {
                row.ResetValue();
            }
        }
    }

    /// <summary>Puts every setting back, as the reset button does.</summary>
    public void ResetAll() => ResetValue();

    protected override void OnDestroy() => ResetValue();

    private void AddExtraGroup(string label, Action<DebugMenuGroup> addRows)
    {
        string key = AddGroup(label);
        addRows(new DebugMenuGroup(this, key));
    }

    /// <summary>Removes every row of group <paramref name="key"/> (its header stays), for groups whose rows are rebuilt.</summary>
    internal void ClearRows(string key)
    {
        if (!contentGroupDictionary.TryGetValue(key, out List<DebugMenuContentBase>? rows))
        {
            throw new ArgumentException($"the debug menu has no group \"{key}\"", nameof(key));
        }
        foreach (DebugMenuContentBase row in rows)
        {
            SceneObject.Destroy(row.SceneObject);
        }
        rows.Clear();
    }

    internal DebugMenuButtonContent AddButtonFromOutside(string key, string label, Action onClick) => AddButtonContent(key, label, onClick);

    internal DebugMenuIntContent AddIntFromOutside(string key, string label, DebugMenuIntContent.GetParamDelegate get, DebugMenuIntContent.SetParamDelegate set, int min, int max) =>
        AddIntContent(key, label, get, set, min, max);

    internal DebugMenuFloatContent AddFloatFromOutside(string key, string label, DebugMenuFloatContent.GetParamDelegate get, DebugMenuFloatContent.SetParamDelegate set, float min, float max) =>
        AddFloatContent(key, label, get, set, min, max);

    internal DebugMenuBoolContent AddBoolFromOutside(string key, string label, DebugMenuBoolContent.GetParamDelegate get, DebugMenuBoolContent.SetParamDelegate set) =>
        AddBoolContent(key, label, get, set);
}
