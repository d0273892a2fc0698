using Coilfall.Engine.Audio;
using Coilfall.Engine.Core;
using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;

namespace Coilfall.Engine.Tests.Audio;

/// <summary>Channels keep play state and position from the frame clock; tests never open the audio device.</summary>
[Collection("Global state")]
public sealed class AudioChannelTests
{
    private readonly HeadlessHost host = HeadlessHost.Start(frameSeconds: 0.1);

    private static AudioChannel NewChannel() => new SceneObject("Speaker").AddComponent<AudioChannel>();

    [Theory]
    // clip seconds, loop, pitch, frames of 0.1 s, playing after, position after
    [InlineData(0.5, false, 1.0, 4, true, 0.4)]
    [InlineData(0.5, false, 1.0, 5, false, 0.0)]   // a one-shot ends at its length
    [InlineData(0.5, true, 1.0, 7, true, 0.2)]     // a loop wraps round
    [InlineData(0.5, false, 2.0, 2, true, 0.4)]    // pitch 2 plays twice as fast
    [InlineData(0.5, false, 2.0, 3, false, 0.0)]
    public void PositionFollowsUnscaledFrameTimeAndPitch(double length, bool loop, float pitch, int frames, bool playing, double position)
    {
        Assert.False(AudioDevice.IsReady);
        AudioChannel channel = NewChannel();
        channel.Clip = AudioClip.Silence("Tone", length);
        channel.Loop = loop;
        channel.Pitch = pitch;
        host.Runtime.Clock.TimeScale = 0; // a paused game still hears its sounds
        channel.Play();
        Assert.True(channel.IsPlaying);

        host.Step(frames);
        Assert.Equal(playing, channel.IsPlaying);
        Assert.Equal(position, channel.Time, 3);
    }

    [Fact]
    public void StoppingChangingTheClipOrDisablingEndsPlay()
    {
        AudioChannel channel = NewChannel();
        channel.Clip = AudioClip.Silence("A", 2);
        channel.Loop = true;
        channel.Play();
        host.Step(3);
        channel.Stop();
        Assert.False(channel.IsPlaying);
        Assert.Equal(0f, channel.Time);

        channel.Play();
        channel.Clip = AudioClip.Silence("B", 2);
        Assert.False(channel.IsPlaying);

        channel.Play();
        channel.SceneObject.SetActive(false);
        Assert.False(channel.IsPlaying);
        channel.SceneObject.SetActive(true);
        channel.Play();
        SceneObject.Destroy(channel.SceneObject);
        host.Step();
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void VolumeIsKeptBetweenZeroAndOne()
    {
        AudioChannel channel = NewChannel();
        channel.Volume = 1.5f;
        Assert.Equal(1f, channel.Volume);
        channel.Volume = -0.2f;
        Assert.Equal(0f, channel.Volume);
        channel.Volume = 0.4f;
        Assert.Equal(0.4f, channel.Volume);
    }

    [Fact]
    public void FileClipsAreDecodedOnFirstPlayAndABrokenOneIsLoggedNotThrown()
    {
        string folder = Directory.CreateTempSubdirectory("coilfall-audio").FullName;
        try
        {
            string good = Path.Combine(folder, "Pop.wav");
            File.WriteAllBytes(good, WavFile.EncodePcm16(new short[4410], 22050, 2));
            string broken = Path.Combine(folder, "Broken.wav");
            File.WriteAllBytes(broken, "not a wave file at all"u8.ToArray());

            AudioClip clip = AudioClip.FromFile(good);
            Assert.Equal("Pop", clip.Name);
            Assert.False(clip.IsDecoded);
            AudioChannel channel = NewChannel();
            channel.Clip = clip;
            channel.Play();
            Assert.True(clip.IsDecoded);
            Assert.Equal(new AudioFormat(2, 22050, 16, 2205), clip.Format);
            Assert.Equal(0.1f, clip.Length, 4);

            var errors = new List<string>();
            void Listen(LogLevel level, string message)
            {
                if (level == LogLevel.Error)
                {
                    errors.Add(message);
                }
            }
            EngineLog.MessageLogged += Listen;
            try
            {
                channel.Clip = AudioClip.FromFile(broken);
                channel.Play();
            }
            finally
            {
                EngineLog.MessageLogged -= Listen;
            }
            Assert.False(channel.IsPlaying);
            Assert.Contains(errors, e => e.Contains("Broken", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("Clip.mp3")]
    [InlineData("Missing.wav")]
    public void FromFileRefusesWhatItCannotPlay(string file)
    {
        string path = Path.Combine(Path.GetTempPath(), "coilfall-none-" + Guid.NewGuid().ToString("N"), file);
        Assert.ThrowsAny<Exception>(() => AudioClip.FromFile(path));
    }
}
