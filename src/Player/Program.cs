using Brandolix.ContentTool;
using Brandolix.Player.Cli;

CommandLine.ContentTool = ContentCommands.Run;
return CommandLine.Run(args);
