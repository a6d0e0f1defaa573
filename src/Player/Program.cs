using Brandolix.Player.Cli;

// The content tool is connected here once it exists: CommandLine.ContentTool = ...;
return CommandLine.Run(args);
