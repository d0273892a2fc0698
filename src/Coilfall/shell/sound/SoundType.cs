// Sound kinds are used unqualified across the application, like the shell's bases.
#pragma warning disable CA1050

/// <summary>What a sound is, which decides its channel and its volume level.</summary>
public enum SoundType
{
    BGM = 0,
    SE = 1,
    Environment = 2,
}
