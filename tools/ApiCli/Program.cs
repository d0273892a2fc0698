using Coilfall.Tools.ApiCli;

return ApiCliProgram.Run(args, Console.Out, Console.Error);
