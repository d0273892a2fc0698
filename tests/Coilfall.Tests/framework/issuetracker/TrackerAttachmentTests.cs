using Coilfall.Engine.Hosting;
using Coilfall.Engine.Resources;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;
using QV.Redmine;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

/// <summary>
/// Files through the tracker over TCP: a recorded play's replay is uploaded, attached to a new
/// issue, listed and downloaded again byte for byte, and the downloaded replay plays back to the
/// recorded summary; the key never shows in what the client reports.
/// </summary>
[Collection("Global state")]
public sealed class TrackerAttachmentTests
{
    [Fact]
    public void AReplayUploadedWithANewIssueComesBackWholeAndReplaysThePlay()
    {
        using var world = new TrackerWorld();
        using var context = new GameTestContext();
        HeadlessHost host = HeadlessHost.Start();
        var options = new CommandLine { Headless = true, Frames = 300, Autoplay = true, Stage = 1, RecordPath = "unused" };
        GameApplication.Start(host.Runtime, options);
        host.Step(300);
        PlayRecorder recorder = host.Runtime.GetRequiredService<PlayRecorder>();
        byte[] replay = recorder.Encode();
        RedmineConfig config = AppResources.Load<RedmineConfig>(RedmineConfig.ConfigName)!;

        TrackerUpload upload = RedmineAttachments.Upload(config, StandInTracker.Key, replay, "play.coilreplay", "application/octet-stream");
        TrackerUpload picture = RedmineAttachments.Upload(config, StandInTracker.Key, [0x89, (byte)'P', (byte)'N', (byte)'G'], "frame.png", "image/png");
        int id = RedmineAttachments.CreateIssue(config, StandInTracker.Key, "Magnet stuck", "It stuck.", [upload, picture]);
        IReadOnlyList<TrackerAttachment> listed = RedmineAttachments.ListAttachments(config, StandInTracker.Key, id);
        byte[] downloaded = RedmineAttachments.Download(config, StandInTracker.Key, listed.Single(a => a.FileName == "play.coilreplay"));

        Assert.Equal(["play.coilreplay", "frame.png"], listed.Select(a => a.FileName));
        Assert.Equal(["application/octet-stream", "image/png"], listed.Select(a => a.ContentType));
        Assert.Equal(replay, downloaded);
        ReplayFile file = ReplayFile.Decode(downloaded);
        Assert.Equal(300, file.Tape.FrameCount);
        // Compared field by field (the clear frames as a sequence), as a replay compares its outcome.
        Assert.Null(file.Header.Recorded!.FirstDifference(PlayRecorder.OutcomeNow(host.Runtime, new BoardDigest())));
        // The uploads went as raw bytes, the issue with their tokens, never a key in a path.
        Assert.Contains(world.Tracker.Requests, r => r.Method == "POST" && r.PathAndQuery.StartsWith("/uploads.json", StringComparison.Ordinal));
        Assert.All(world.Tracker.Requests, r => Assert.DoesNotContain(StandInTracker.Key, r.PathAndQuery, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(StandInTracker.ReadOnlyKey, "403")]
    [InlineData("wrong-key-0000", "401")]
    public void ARefusedIssueSaysWhyWithTheKeyMasked(string key, string status)
    {
        using var world = new TrackerWorld();
        RedmineConfig config = AppResources.Load<RedmineConfig>(RedmineConfig.ConfigName)!;

        TrackerExchangeException e = Assert.Throws<TrackerExchangeException>(() => RedmineAttachments.CreateIssue(config, key, "s", "d", []));

        Assert.StartsWith(status, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(key, e.Message, StringComparison.Ordinal);
    }
}
