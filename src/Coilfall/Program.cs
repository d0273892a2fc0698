using Coilfall.Engine.Diagnostics;
using Coilfall.Engine.Hosting;
using Orvel.Coilfall.App;

// Before anything is written: a closed or full standard stream must never end the run or lose a save.
StandardStreams.Protect();
// Large freed native blocks (the JIT's working memory) go back to the system instead of staying resident.
NativeHeapTuning.Apply();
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
