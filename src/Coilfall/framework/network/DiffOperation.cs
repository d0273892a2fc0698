namespace QV.Network;

/// <summary>What a diff chunk does: lines only in the first text, only in the second, or in both.</summary>
public enum DiffOperation
{
    Delete = -1,
    Equal = 0,
    Insert = 1,
}
