/*
 * Plays the game and ApiCli as separate processes on one data folder and checks who is let in and
 * what is stored afterwards. The single test first builds up saved progress, then keeps one game
 * running while ApiCli and a second game each try the folder twice, before and after the lock file
 * is deleted. Once that game is killed, ApiCli and then a new game run in turn, and the stored
 * progress and user id are compared. The stores are read inside the test process through the
 * static KeyValueStore.Default, so that value is set only around each read and cleared again.
 */
using System.Diagnostics;
using System.Text.Json;
using Coilfall.Engine.Storage;
using Coilfall.Tools.ApiCli;
using Coilfall.Tools.ApiServer;
using Orvel.Coilfall.App;
using Orvel.Coilfall.Tests.Support;
using QV.Network;

namespace Orvel.Coilfall.Tests.App;

/// <summary>
/// The game and the command-line API client on one data folder, each as its own process, against
/// an API server started here: whichever comes second is turned away naming the folder, even when
/// the lock file was deleted meanwhile, so neither ever writes over the other's progress or identity.
/// </summary>
[Collection("Global state")]
[Trait("Category", "Slow")]
public sealed class SharedDataFolderTests : IAsyncLifetime
{
    /// <summary>
    /// Applies to each child run, and to the wait for the game scene, separately rather than to the
    /// test as a whole.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Holds two subfolders, "server" and "data", so the API server's own files stay out of the
    /// folder the programs compete for.
    /// </summary>
    private readonly string folder = ProgramRunner.TempFolder();
    private ApiServerHost server = null!;

    /// <summary>
    /// xUnit awaits this before the test body, which is why the field can start as null!. The
    /// shared key comes from the game's own network configuration, so server and client begin with
    /// the same one.
    /// </summary>
    public async Task InitializeAsync() => server = await ApiServerHost.StartAsync(new ApiServerOptions
    {
        DataFolder = Path.Combine(folder, "server"),
        InitialSharedKey = global::Coilfall.Engine.Resources.AppResources.Load<NetworkConfig>(NetworkConfig.ConfigName)!.InitialSharedKey,
        Log = _ => { },
    });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        KeyValueStore.Default = null;
    }

    [Fact]
    public void APlayingGameTurnsApiCliAndASecondGameAwayAndProgressIsNeverRewound()
    {
        string data = Path.Combine(folder, "data");
        // Built from the same path string that goes to --data-dir, because the refusals are
        // searched for this text verbatim.
        string busy = DataFolderLock.BusyMessage(data);
        string[] clearOnce = ["--headless", "--autoplay", "--until-clear", "--frames", "5400", "--data-dir", data];
        Assert.Equal(0, ProgramRunner.Run(Limit, clearOnce).ExitCode);
        Assert.Equal(0, ProgramRunner.Run(Limit, clearOnce).ExitCode);
        int progress = StoredProgress(data);
        // One clear from a fresh record stores progress 2 and a second stores 3. A game that
        // wrongly began afresh and saved over this would leave 2, so a rewind shows.
        Assert.True(progress >= 3, $"two clears saved progress {progress}");

        // The frame count is far beyond what the test needs: the game must still hold the folder
        // during all four attempts, and is ended by Dispose.
        using (RunningGame playing = RunningGame.Start("--headless", "--frames", "100000000", "--data-dir", data))
        {
            var refused = new List<(string Who, ProgramRunner.Result Run, int Code)>
            {
                ("ApiCli", RunCli("--server", server.BaseAddress.ToString(), "--data-dir", data, "entry"), ApiCliProgram.ExitBusy),
                ("second game", ProgramRunner.Run(Limit, clearOnce), DataFolderSession.BusyExitCode),
            };
            // Deleting the lock file under the running game must not open the folder to anyone.
            File.Delete(Path.Combine(data, DataFolderLock.FileName));
            refused.Add(("ApiCli after the lock file was deleted", RunCli("--server", server.BaseAddress.ToString(), "--data-dir", data, "entry"), ApiCliProgram.ExitBusy));
            refused.Add(("second game after the lock file was deleted", ProgramRunner.Run(Limit, clearOnce), DataFolderSession.BusyExitCode));

            foreach ((string who, ProgramRunner.Result run, int code) in refused)
            {
                // All four attempts have finished by now, so who tells which one failed.
                Assert.True(run.ExitCode == code, $"{who}: exit {run.ExitCode}\n{run.StandardError}");
                Assert.Contains(busy, run.StandardError);
                // Stack trace lines in .NET begin with this text, so a refusal has to be a plain
                // message and not an unhandled exception.
                Assert.DoesNotContain("   at ", run.StandardError);
            }
            // ApiCli has to be refused before it sends anything, or the server could hand out an
            // identity that is then not stored.
            Assert.Equal(0, server.Received);
        }

        // The game has gone: ApiCli enters and keeps the progress; the game's next save keeps the identity.
        ProgramRunner.Result entry = RunCli("--server", server.BaseAddress.ToString(), "--data-dir", data, "entry");
        Assert.True(entry.ExitCode == 0, entry.StandardError);
        Assert.Equal(progress, StoredProgress(data));
        string userId = StoredUserId(data);
        Assert.NotEqual("", userId);

        ProgramRunner.Result next = ProgramRunner.Run(Limit, clearOnce);
        Assert.True(next.ExitCode == 0, next.StandardError);
        using JsonDocument summary = JsonDocument.Parse(next.LastLine);
        // The new run must continue from the stored value, for example 3 to 4, both in the summary
        // it prints and in the store read back below.
        Assert.Equal(progress + 1, summary.RootElement.GetProperty("progress").GetInt32());
        Assert.Equal(progress + 1, StoredProgress(data));
        Assert.Equal(userId, StoredUserId(data));
    }

    private static int StoredProgress(string data) => WithStore(data, () => UserSaveData.Load().Progress);

    private static string StoredUserId(string data) => WithStore(data, () => NetworkSaveData.Load().UserId);

    /// <summary>
    /// The Load methods take no store and read through KeyValueStore.Default, so the opened store
    /// is put there for the length of read. The finally block clears it before the using disposes
    /// the store, so Default is not left pointing at a closed one, even when read throws. It is
    /// called only while no child game is running.
    /// </summary>
    private static T WithStore<T>(string data, Func<T> read)
    {
        using KeyValueStore store = KeyValueStore.Open(data);
        KeyValueStore.Default = store;
        try
        {
            return read();
        }
        finally
        {
            KeyValueStore.Default = null;
        }
    }

    private static ProgramRunner.Result RunCli(params string[] args) =>
        ProgramRunner.RunAssembly(typeof(ApiCliProgram).Assembly.Location, Limit, null, args);

    /// <summary>The game started as a child process, returned once its game scene is up; killed when disposed.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process process;

        private RunningGame(Process process) => this.process = process;

        /// <summary>
        /// Blocks until the scene line appears on standard error, so the caller can rely on the
        /// game being in play when this returns.
        /// </summary>
        public static RunningGame Start(params string[] args)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(typeof(GameApplication).Assembly.Location);
            foreach (string arg in args)
            {
                start.ArgumentList.Add(arg);
            }
            var game = new RunningGame(Process.Start(start)!);
            // Nobody uses this output, but it must be drained: a full pipe would block the game on
            // its next write.
            game.process.StandardOutput.ReadToEndAsync();
            // Its store is read at boot; once the game scene has loaded it is playing on the folder.
            Task<bool> up = Task.Run(() =>
            {
                // ReadLine gives null when the stream ends, so a game that exits early yields
                // false at once instead of using up the whole limit.
                while (game.process.StandardError.ReadLine() is { } line)
                {
                    if (line.Contains("MainGame : SceneLoaded", StringComparison.Ordinal))
                    {
                        return true;
                    }
                }
                return false;
            });
            if (!up.Wait(Limit) || !up.Result)
            {
                // The caller never receives this instance on failure, so the child has to be
                // killed here.
                game.Dispose();
                throw new InvalidOperationException("the game never reached its game scene");
            }
            // Takes over the draining only after the line loop has ended, since two readers must
            // not share the stream.
            game.process.StandardError.ReadToEndAsync();
            return game;
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                // Kill only requests the end. Waiting for it ensures the process is gone before
                // the test sends ApiCli into the folder again.
                process.WaitForExit();
            }
            process.Dispose();
        }
    }
}
