using Coilfall.Tools.TicketCli;

// Lists the project's tickets and members, updates a ticket, files a new one with attachments and downloads attachments, from a terminal.
// Usage: TicketCli [--url URL] [--project N] [--key-file FILE] [--json] VERB ...   (TicketCli --help)
return TicketCommand.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
