using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Coilfall.Tests.Shared;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using QV.Redmine;

namespace Orvel.Coilfall.Tests.Framework.IssueTracker;

/// <summary>The tracker's answers are outside input: whatever arrives ends in exactly one callback, within the time-out.</summary>
[Collection("Global state")]
public sealed class UntrustedAnswerTests
{
    private const string ValidList = """{"issues":[{"id":1,"project":{"id":1,"name":"Coilfall"},"tracker":{"id":1,"name":"Bug"},"status":{"id":1,"name":"New","is_closed":false},"priority":{"id":2,"name":"Normal"},"author":{"id":5,"name":"Aiko Tanaka"},"subject":"s","description":null,"start_date":null,"due_date":null,"done_ratio":0,"estimated_hours":null,"custom_fields":[{"id":2,"name":"Devices","multiple":true,"value":["a","b"]}],"created_on":"2026-11-30T09:15:00Z","updated_on":"2026-11-30T09:15:00Z"}],"total_count":1,"offset":0,"limit":100}""";

    public static TheoryData<string, string, string> WrongAnswers => new()
    {
        { "deep nesting", "{\"issues\":[],\"extra\":" + new string('[', 5000) + new string(']', 5000) + "}", "depth" },
        { "id as text", ValidList.Replace("\"id\":1,\"project\"", "\"id\":\"one\",\"project\"", StringComparison.Ordinal), "TicketList" },
        { "issues as an object", """{"issues":{"id":1},"total_count":1}""", "TicketList" },
        { "count as text", """{"issues":[],"total_count":"many"}""", "TicketList" },
        { "reference as a number", ValidList.Replace("\"tracker\":{\"id\":1,\"name\":\"Bug\"}", "\"tracker\":7", StringComparison.Ordinal), "reference must be an object" },
        { "custom value as a number", ValidList.Replace("[\"a\",\"b\"]", "42", StringComparison.Ordinal), "custom field" },
        { "id too large", ValidList.Replace("\"id\":1,\"project\"", "\"id\":99999999999,\"project\"", StringComparison.Ordinal), "TicketList" },
        { "null answer", "null", "null" },
        { "cut off", ValidList[..(ValidList.Length / 2)], "TicketList" },
    };

    [Theory]
    [MemberData(nameof(WrongAnswers))]
    public void AWrongAnswerEndsInErrorEvent(string name, string answer, string expected)
    {
        using var world = new TrackerWorld();
        world.Tracker.Answer = context => context.Response.WriteAsync(answer);

        Outcome<TicketList> outcome = world.Call<TicketList>(world.Client.GetTicketList);

        outcome.AssertFailed();
        Assert.True(outcome.Error!.Contains(expected, StringComparison.Ordinal), $"{name}: {outcome.Error}");
    }

    public enum Stall
    {
        BeforeHeaders,
        MidBody,
        Trickle,
    }

    [Theory]
    [InlineData(Stall.BeforeHeaders)]
    [InlineData(Stall.MidBody)]
    [InlineData(Stall.Trickle)]
    public void AnAnswerThatNeverFinishesEndsInErrorEventAtTheTimeOut(Stall stall)
    {
        using var world = new TrackerWorld(timeoutSeconds: 0.5);
        world.Tracker.Answer = async context =>
        {
            if (stall == Stall.Trickle)
            {
                // A byte every 50 ms: never silent for long, but the whole answer would take half a minute.
                context.Response.ContentLength = ValidList.Length;
                context.Features.Get<IHttpResponseBodyFeature>()!.DisableBuffering();
                try
                {
                    foreach (byte b in Encoding.UTF8.GetBytes(ValidList))
                    {
                        await context.Response.Body.WriteAsync(new[] { b }, context.RequestAborted);
                        await context.Response.Body.FlushAsync(context.RequestAborted);
                        await Task.Delay(50, context.RequestAborted);
                    }
                }
                catch (OperationCanceledException)
                {
                    // The client gave up, as it should.
                }
                return;
            }
            if (stall == Stall.MidBody)
            {
                context.Response.ContentLength = ValidList.Length;
                await context.Response.WriteAsync(ValidList[..40]);
                await context.Response.Body.FlushAsync();
            }
            // Held until the client gives up and closes the connection.
            var aborted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (context.RequestAborted.Register(() => aborted.TrySetResult()))
            {
                await aborted.Task;
            }
        };

        long began = Stopwatch.GetTimestamp();
        Outcome<TicketList> outcome = world.Call<TicketList>(world.Client.GetTicketList);
        TimeSpan took = Stopwatch.GetElapsedTime(began);

        outcome.AssertFailed();
        Assert.StartsWith("the tracker did not answer within 0.5 s: GET http://", outcome.Error);
        // The promise is the time-out itself, so the caller is held for about that long and not
        // for a connection's clean-up after it (draining a half-read answer took 2 s more).
        Assert.True(took < TimeSpan.FromSeconds(2.25), $"the caller was held {took.TotalMilliseconds:0} ms");
    }

    public enum Size
    {
        Declared,
        Streamed,
        Inflated,
    }

    [Theory]
    [InlineData(Size.Declared)]
    [InlineData(Size.Streamed)]
    [InlineData(Size.Inflated)]
    public void AHugeAnswerIsRefused(Size size)
    {
        using var world = new TrackerWorld();
        byte[] block = Encoding.UTF8.GetBytes(new string(' ', 64 * 1024));
        world.Tracker.Answer = async context =>
        {
            if (size == Size.Inflated)
            {
                // A few kilobytes on the wire that inflate to 64 MiB.
                context.Response.Headers.ContentEncoding = "gzip";
                await context.Response.Body.WriteAsync(GzipBomb.Value, context.RequestAborted);
                return;
            }
            if (size == Size.Declared)
            {
                context.Response.ContentLength = 1L << 40;
            }
            context.Features.Get<IHttpResponseBodyFeature>()!.DisableBuffering();
            try
            {
                for (int i = 0; i < 1024 && !context.RequestAborted.IsCancellationRequested; i++)
                {
                    await context.Response.Body.WriteAsync(block, context.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
                // The client stopped reading, as it should.
            }
        };

        Outcome<TicketList> outcome = world.Call<TicketList>(world.Client.GetTicketList);

        outcome.AssertFailed();
        Assert.Contains("too large", outcome.Error);
    }

    private static readonly Lazy<byte[]> GzipBomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize))
        {
            byte[] spaces = new byte[1 << 20];
            spaces.AsSpan().Fill((byte)' ');
            gzip.Write("{\"issues\":["u8);
            for (int i = 0; i < 64; i++)
            {
                gzip.Write(spaces);
            }
        }
        return packed.ToArray();
    });

    [Fact]
    public void MutatedAnswersNeverThrowPastTheDecoder()
    {
        var random = new Random(20261223);
        byte[] valid = Encoding.UTF8.GetBytes(ValidList);
        int decoded = 0;
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes = Mutate(valid, random);
            string text = Encoding.UTF8.GetString(bytes);
            try
            {
                Redmine.Decode<TicketList>(text);
                decoded++;
            }
            catch (TrackerExchangeException)
            {
                // A clear refusal is the other allowed end.
            }
        }
        // Some mutations (inside texts) still decode: the fuzzing did reach the whole reader.
        Assert.InRange(decoded, 1, 2999);
    }

    [Fact]
    public void MutatedAnswersOverTheWireEndInExactlyOneCallback()
    {
        using var world = new TrackerWorld();
        var random = new Random(7);
        byte[] valid = Encoding.UTF8.GetBytes(ValidList);
        byte[] current = valid;
        world.Tracker.Answer = context => context.Response.Body.WriteAsync(current).AsTask();
        for (int round = 0; round < 40; round++)
        {
            current = Mutate(valid, random);

            Outcome<TicketList> outcome = world.Call<TicketList>(world.Client.GetTicketList);

            Assert.Equal(1, outcome.Successes + outcome.Errors);
            if (outcome.Errors == 1)
            {
                // The reader's own refusal, naming what was wrong, never a stray exception's text.
                Assert.StartsWith("the tracker's answer is", outcome.Error);
            }
        }
    }

    /// <summary>One to five edits of the JSON answer: its syntax inserted, runs of up to 39 bytes dropped.</summary>
    private static byte[] Mutate(byte[] source, Random random) =>
        random.Edit(source, random.Next(1, 6), "{}[]\":,0-ne", longestRun: 39);
}
