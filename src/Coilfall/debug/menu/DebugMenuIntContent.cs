using System.Globalization;

namespace Orvel;

/// <summary>A debug menu row for a whole number: a slider limited to whole numbers and a number field.</summary>
public sealed class DebugMenuIntContent : DebugMenuNumberContent<int>
{
    protected override bool WholeNumbers => true;

    protected override bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    protected override string Format(int value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);
}
