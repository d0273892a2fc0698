namespace Coilfall.Engine.Sdk.DebugConsole;

/// <summary>
/// What the options panel lists: the entries of the registered option containers and the
/// free-standing actions. Ordered by category (in the order each category first appeared), then
/// by sort priority, then in the order of registration.
/// </summary>
public sealed class OptionRegistry
{
    private readonly List<(object? Container, List<OptionDefinition> Options)> groups = new();

    /// <summary>Raised whenever a container or an action is added or removed.</summary>
    public event Action? Changed;

    public void AddContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (groups.Any(g => ReferenceEquals(g.Container, container)))
        {
            return;
        }
        groups.Add((container, OptionDefinition.Describe(container)));
        Changed?.Invoke();
    }

    public bool RemoveContainer(object container)
    {
        int removed = groups.RemoveAll(g => g.Container is not null && ReferenceEquals(g.Container, container));
        if (removed > 0)
        {
            Changed?.Invoke();
        }
        return removed > 0;
    }

    public bool HasContainer(object container) => groups.Any(g => ReferenceEquals(g.Container, container));

    public void AddOption(OptionDefinition option)
    {
        ArgumentNullException.ThrowIfNull(option);
        groups.Add((null, new List<OptionDefinition> { option }));
        Changed?.Invoke();
    }

    public bool RemoveOption(OptionDefinition option)
    {
        int removed = groups.RemoveAll(g => g.Container is null && ReferenceEquals(g.Options[0], option));
        if (removed > 0)
        {
            Changed?.Invoke();
        }
        return removed > 0;
    }

    public IReadOnlyList<OptionDefinition> Options
    {
        get
        {
            var all = groups.SelectMany(g => g.Options).ToList();
            var categoryOrder = new List<string>();
            foreach (OptionDefinition o in all)
            {
                if (!categoryOrder.Contains(o.Category))
                {
                    categoryOrder.Add(o.Category);
                }
            }
            return all
                .Select((o, i) => (o, i))
                .OrderBy(x => categoryOrder.IndexOf(x.o.Category))
                .ThenBy(x => x.o.SortPriority)
                .ThenBy(x => x.i)
                .Select(x => x.o)
                .ToList();
        }
    }

    /// <summary>The first entry shown under <paramref name="displayName"/>, or null.</summary>
    public OptionDefinition? Find(string displayName) => Options.FirstOrDefault(o => o.DisplayName == displayName || o.Name == displayName);

    public void Clear()
    {
        groups.Clear();
        Changed?.Invoke();
    }
}
