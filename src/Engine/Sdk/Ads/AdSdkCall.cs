namespace Coilfall.Engine.Sdk.Ads;

/// <summary>One recorded command: what was asked, its argument in text form ("" when none) and the frame it was asked in.</summary>
public readonly record struct AdSdkCall(AdSdkCallKind Kind, string Argument, long Frame)
{
    public override string ToString() => Argument.Length == 0 ? Kind.ToString() : $"{Kind}({Argument})";
}
