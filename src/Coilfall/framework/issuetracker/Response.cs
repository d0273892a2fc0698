namespace QV.Redmine;

/// <summary>An answer whose content does not matter (the tracker answers an update with no body).</summary>
public struct Response
{
}
