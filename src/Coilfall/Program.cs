using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Orvel.Coilfall.App;

CommandLine? options = null;
ArgumentException? refused = null;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    refused = e;
}
// Opening the window takes longest of all, and writes nothing: it begins first.
GameApplication.Opening opening = options is null ? default : GameApplication.BeginOpening(options);

// Before anything is written: a closed or full standard stream must never end the run or lose a save.
StandardStreams.Protect();
// A headless run hands large freed native blocks back to the system from its first lines, where most
// of them come (a window run does it once its first stage is drawn: its GL driver's start-up runs
// slower with it).
if (options is { Headless: true })
{
    NativeHeapTuning.Apply();
}
StartupTimeline.Mark("main");

if (options is null)
{
    Console.Error.WriteLine(CommandLine.UsageErrorLine(refused!.Message));
    return CommandLine.UsageExitCode;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
return GameApplication.Run(options, opening);
