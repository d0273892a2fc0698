using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Orvel.Coilfall.App;

// Before anything is written: a closed or full standard stream must never end the run or lose a save.
StandardStreams.Protect();
// A headless run hands large freed native blocks back to the system from its first lines, where most
// of them come (a window run does it once its first stage is drawn: its GL driver's start-up runs
// slower with it). The exact parse is below; a wrong guess here would only change that limit.
if (Array.IndexOf(args, "--headless") >= 0)
{
    NativeHeapTuning.Apply();
}
StartupTimeline.Mark("main");

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(CommandLine.UsageErrorLine(e.Message));
    return CommandLine.UsageExitCode;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
return GameApplication.Run(options);
