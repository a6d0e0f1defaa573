/*
 * Passes the process arguments to CommandLine.Run and exits with its result.
 */
using Brandolix.Player.Cli;

return CommandLine.Run(args);
