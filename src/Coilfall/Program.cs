using Coilfall.Engine.Diagnostics;
using Orvel.Coilfall.App;

// Before anything is written: a closed or full standard stream must never end the run or lose a save.
StandardStreams.Protect();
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
