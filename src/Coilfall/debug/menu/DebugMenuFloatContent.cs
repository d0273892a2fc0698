using System.Globalization;

namespace Orvel;

/// <summary>A debug menu row for a real number: a slider and a number field shown with four decimals.</summary>
public sealed class DebugMenuFloatContent : DebugMenuNumberContent<float>
{
    protected override bool WholeNumbers => false;

    // "NaN", "Infinity" and texts too large for a float parse, but no setting can take them (and a
    // NaN never equals itself, so the row would push it every frame): they are refused like letters.
    protected override bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    protected override string Format(float value) => string.Format(CultureInfo.InvariantCulture, "{0:f4}", value);
}
