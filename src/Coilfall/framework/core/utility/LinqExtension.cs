namespace LinqExtension;

/// <summary>Finds the element with the smallest or largest key.</summary>
public static class LinqExtension
{
    /// <summary>The first element whose key equals the smallest key; the default for an empty sequence.</summary>
    public static T? FindMin<T, TKey>(this IEnumerable<T> self, Func<T, TKey> selector) => Find(self, selector, -1);

    /// <summary>The first element whose key equals the largest key; the default for an empty sequence.</summary>
    public static T? FindMax<T, TKey>(this IEnumerable<T> self, Func<T, TKey> selector) => Find(self, selector, 1);

    private static T? Find<T, TKey>(IEnumerable<T> self, Func<T, TKey> selector, int sign)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(selector);
        Comparer<TKey> order = Comparer<TKey>.Default;
        bool any = false;
        T? best = default;
        TKey? bestKey = default;
        foreach (T item in self)
        {
            TKey key = selector(item);
            // Strictly better only, so the first of equal keys stays.
            if (!any || order.Compare(key, bestKey) * sign > 0)
            {
                any = true;
                best = item;
                bestKey = key;
            }
        }
        return best;
    }
}
