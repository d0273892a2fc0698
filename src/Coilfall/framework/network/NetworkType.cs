namespace QV.Network;

/// <summary>The server environment whose settings the API client uses.</summary>
public enum NetworkType
{
    VM = 0,
    Dev = 1,
    Test = 2,
    QualityAssurance = 3,
    Staging = 4,
    Production = 5,
}
