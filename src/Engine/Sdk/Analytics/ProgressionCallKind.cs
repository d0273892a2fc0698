namespace Coilfall.Engine.Sdk.Analytics;

public enum ProgressionCallKind
{
    Initialize,
    DesignEvent,
    ProgressionEvent,
    CustomDimension,
}
