namespace Brandolix.Player.Cli;

/// <summary>A mistake on the command line: reported in one line with exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
