using System.Numerics;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;
using Coilfall.Engine.UI;
using INotifyPropertyChanged = System.ComponentModel.INotifyPropertyChanged;
using PropertyChangedEventArgs = System.ComponentModel.PropertyChangedEventArgs;

namespace Coilfall.Engine.Sdk.DebugConsole;

/// <summary>
/// The options panel: a title bar with a close button over a scrolling list with one header per
/// category and one row per option ("Option NAME"): a number shows its value between a decrease
/// and an increase button ("Decrease", "Value", "Increase"), a flag a toggle ("Toggle"), an action
/// a button ("Button"). It rebuilds when the options change and shows new values when a
/// container reports a property change (and, while open, once per frame).
/// </summary>
public sealed class DebugConsolePanel : Component
{
    private static readonly Color Background = new(0.08f, 0.09f, 0.11f, 0.94f);
    private static readonly Color RowColor = new(0.18f, 0.2f, 0.24f, 1f);
    private static readonly Color HeaderColor = new(0.3f, 0.45f, 0.7f, 1f);
    private static readonly Color ButtonColor = new(0.32f, 0.36f, 0.44f, 1f);

    private readonly List<(OptionDefinition Option, Text? Value, Toggle? Toggle)> rows = new();
    private readonly List<INotifyPropertyChanged> watched = new();
    private RectTransform? list;
    private bool dirty;

    /// <summary>The row objects by option name, for the newest build.</summary>
    public IReadOnlyList<OptionDefinition> ShownOptions => rows.Select(r => r.Option).ToList();

    internal void Build()
    {
        RectTransform own = GetComponent<RectTransform>()!;
        UIBuilder.Panel(UIBuilder.Fill("Background", Transform), Background);
        RectTransform bar = UIBuilder.Rect("TitleBar", Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 52));
        UIBuilder.Label(UIBuilder.Rect("Title", bar.Transform, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(-80, 0)),
            "Options", 26, Color.White, TextAlignment.MiddleLeft);
        RectTransform close = UIBuilder.Rect("Close", bar.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(44, 40));
        UIBuilder.Button(close, "×", 28, new Color(0.6f, 0.2f, 0.2f, 1f), Color.White).Clicked += DebugConsole.HidePanel;

        RectTransform view = UIBuilder.Rect("Scroll", Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(-8, -60));
        UIBuilder.Panel(view, new Color(0, 0, 0, 0));
        view.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        list = UIBuilder.Rect("Content", view.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        list.SceneObject.AddComponent<VerticalLayout>();
        scroll.content = list;
        _ = own;

        DebugConsole.Options.Changed += MarkDirty;
        AddLifetimeDisposable(R3.Disposable.Create(() => DebugConsole.Options.Changed -= MarkDirty));
        AddLifetimeDisposable(R3.Disposable.Create(Unwatch));
        BuildRows();
    }

    /// <summary>Shows every option's value now.</summary>
    public void Refresh()
    {
        foreach (var (option, value, toggle) in rows)
        {
            if (value is not null)
            {
                value.text = option.FormatValue();
            }
            if (toggle is not null)
            {
                toggle.SetIsOnWithoutNotify(option.GetValue() is true);
            }
        }
    }

    protected internal override void Update()
    {
        if (dirty)
        {
            dirty = false;
            BuildRows();
        }
        Refresh();
    }

    private void MarkDirty() => dirty = true;

    private void BuildRows()
    {
        if (list is null)
        {
            return;
        }
        Unwatch();
        rows.Clear();
        foreach (Transform child in list.Transform.Children.ToArray())
        {
            child.SetParent(null, false);
            SceneObject.Destroy(child.SceneObject);
        }
        string? category = null;
        foreach (OptionDefinition option in DebugConsole.Options.Options)
        {
            if (option.Category != category)
            {
                category = option.Category;
                RectTransform header = UIBuilder.Row("Category " + category, list.Transform, 34);
                UIBuilder.Panel(header, HeaderColor, 4, raycastTarget: false);
                UIBuilder.Label(UIBuilder.Rect("Label", header.Transform, Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(-20, 0)),
                    category, 20, Color.White, TextAlignment.MiddleLeft);
            }
            AddRow(option);
            if (option.Container is INotifyPropertyChanged notifier && !watched.Contains(notifier))
            {
                notifier.PropertyChanged += OnPropertyChanged;
                watched.Add(notifier);
            }
        }
        Refresh();
    }

    private void AddRow(OptionDefinition option)
    {
        RectTransform row = UIBuilder.Row("Option " + option.Name, list!.Transform, 48);
        UIBuilder.Panel(row, RowColor, 6, raycastTarget: false);
        if (option.Kind == OptionKind.Action)
        {
            RectTransform b = UIBuilder.Rect("Button", row.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-8, -8));
            UIBuilder.Button(b, option.DisplayName, 20, ButtonColor, Color.White).Clicked += option.Invoke;
            rows.Add((option, null, null));
            return;
        }
        UIBuilder.Label(UIBuilder.Rect("Name", row.Transform, Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(-10, 0)),
            option.DisplayName, 20, Color.White, TextAlignment.MiddleLeft);
        switch (option.Kind)
        {
            case OptionKind.Number:
                {
                    Text value = UIBuilder.Label(UIBuilder.Rect("Value", row.Transform, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-100, 0)),
                        "", 20, Color.White);
                    if (option.CanWrite)
                    {
                        RectTransform down = UIBuilder.Rect("Decrease", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(44, 38));
                        UIBuilder.Button(down, "-", 24, ButtonColor, Color.White).Clicked += () => option.Nudge(-1);
                        RectTransform up = UIBuilder.Rect("Increase", row.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(44, 38));
                        UIBuilder.Button(up, "+", 24, ButtonColor, Color.White).Clicked += () => option.Nudge(1);
                    }
                    rows.Add((option, value, null));
                    break;
                }
            case OptionKind.Flag:
                {
                    RectTransform box = UIBuilder.Rect("Toggle", row.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(38, 38));
                    UIBuilder.Panel(box, ButtonColor, 6);
                    Toggle toggle = box.SceneObject.AddComponent<Toggle>();
                    RectTransform mark = UIBuilder.Rect("Checkmark", box.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, -12));
                    toggle.graphic = UIBuilder.Panel(mark, new Color(0.4f, 0.85f, 0.45f, 1f), 4, raycastTarget: false);
                    if (option.CanWrite)
                    {
                        toggle.AddLifetimeDisposable(R3.ObservableSubscribeExtensions.Subscribe(toggle.OnValueChangedAsObservable(), v => option.SetValue(v)));
                    }
                    else
                    {
                        toggle.interactable = false;
                    }
                    rows.Add((option, null, toggle));
                    break;
                }
            default:
                {
                    Text value = UIBuilder.Label(UIBuilder.Rect("Value", row.Transform, new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, 0)),
                        "", 20, Color.White, TextAlignment.MiddleRight);
                    rows.Add((option, value, null));
                    break;
                }
        }
    }

    private void OnPropertyChanged(object? sender, PropertyChangedEventArgs e)
    {
        foreach (var (option, value, toggle) in rows)
        {
            if (ReferenceEquals(option.Container, sender) && (string.IsNullOrEmpty(e.PropertyName) || option.Name == e.PropertyName))
            {
                if (value is not null)
                {
                    value.text = option.FormatValue();
                }
                toggle?.SetIsOnWithoutNotify(option.GetValue() is true);
            }
        }
    }

    private void Unwatch()
    {
        foreach (INotifyPropertyChanged n in watched)
        {
            n.PropertyChanged -= OnPropertyChanged;
        }
        watched.Clear();
    }
}
