using Coilfall.Engine.Diagnostics;
using Coilfall.Tools.ApiCli;

StandardStreams.Protect();
return ApiCliProgram.Run(args, Console.Out, Console.Error);
