using Coilfall.Bench;
using Coilfall.Engine.Diagnostics;

// Benchmarks print figures; none of them asserts a time. Run one with its name, or all with no argument.
EngineLog.WriteToStandardError = false;
string which = args.Length > 0 ? args[0] : "all";
string[] rest = args.Skip(1).ToArray();
bool all = which == "all";
TextWriter output = Console.Out;

if (which == "window-alloc-child")
{
    // The window allocation row runs the game's window in a child of the benchmark, on its display.
    BareBenchmarks.WindowAllocationChild();
    return;
}

if (all || which == "frame")
{
    FrameBenchmarks.Run(output);
}

if (all || which == "store")
{
    StoreBenchmarks.Run(output);
}

if (all || which == "draw")
{
    DrawBenchmarks.Run(output, rest);
}

if (all || which == "physics")
{
    PhysicsBenchmarks.Run(output);
}

if (all || which == "game")
{
    GameBenchmarks.Run(output);
}

if (all || which == "tickets")
{
    TicketBenchmarks.Run(output);
}

if (all || which == "memory")
{
    MemoryBenchmarks.Run(output);
}

if (all || which == "debug")
{
    DebugToolsBenchmarks.Run(output);
}

if (all || which == "bundles")
{
    BundleBenchmarks.Run(output);
}

if (all || which == "downloads")
{
    BundleBenchmarks.Downloads(output);
}

if (all || which == "network")
{
    NetworkBenchmarks.Run(output);
}

if (all || which == "network" || which == "apiserver")
{
    ApiServerBenchmarks.Run(output);
}

if (all || which == "bare")
{
    // Rows: startup, frame, alloc, memory (all when none is named).
    BareBenchmarks.Run(output, rest);
}

if (which == "play")
{
    PlayBenchmarks.Run(output, rest);
}

if (which == "play-one")
{
    PlayBenchmarks.RunOne(output, rest);
}
