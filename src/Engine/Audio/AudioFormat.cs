namespace Coilfall.Engine.Audio;

/// <summary>The sample layout and length of a decoded clip.</summary>
public readonly record struct AudioFormat(int Channels, int SampleRate, int BitsPerSample, int FrameCount)
{
    public double LengthSeconds => SampleRate <= 0 ? 0 : FrameCount / (double)SampleRate;
}
