namespace QV.Text;

/// <summary>
/// The text table in use and its lookups. The first lookup without a table takes the shipped one
/// (<see cref="TextConfig.LocalTextList"/>); <see cref="SetTextData"/> replaces it.
/// </summary>
public static class TextManager
{
    public const string MissingTableMessage = "Not found TextList. Please create TextList from QVConsoleWindow.";

    private static TextList? textList;

    public static void SetTextData(TextList? list) => textList = list;

    /// <summary>The text of <paramref name="textName"/>; a name the index does not know gives the first text.</summary>
    public static string Get(string textName)
    {
        TextList? table = Table();
        if (table is null)
        {
            return "";
        }
        int position = 0;
        foreach (TextData entry in table.Indexer)
        {
            if (string.Equals(entry.name, textName, StringComparison.Ordinal))
            {
                position = entry.index;
                break;
            }
        }
        return At(table, position);
    }

    /// <summary>
    /// The text at the position given by the number of <paramref name="textType"/>; "" for a number
    /// outside the table, whatever the enumeration's width and sign.
    /// </summary>
    public static string Get<TEnum>(TEnum textType) where TEnum : struct, Enum
    {
        TextList? table = Table();
        return table is null ? "" : At(table, PositionOf(textType));
    }

    // Unsigned values above long.MaxValue do not fit a long; every such value lies outside the table.
    private static long PositionOf<TEnum>(TEnum textType) where TEnum : struct, Enum =>
        Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TEnum))) switch
        {
            TypeCode.UInt64 => Convert.ToUInt64(textType, System.Globalization.CultureInfo.InvariantCulture) is ulong u && u <= int.MaxValue ? (long)u : -1,
            _ => Convert.ToInt64(textType, System.Globalization.CultureInfo.InvariantCulture),
        };

    private static TextList? Table()
    {
        textList ??= TextConfig.Instance?.LocalTextList;
        if (textList is null)
        {
            QVDebug.LogError(MissingTableMessage);
        }
        return textList;
    }

    // A position outside the texts is a broken table: it reads as empty rather than outside the list.
    private static string At(TextList table, long position) =>
        position >= 0 && position < table.Texts.Count ? table.Texts[(int)position] ?? "" : "";
}
