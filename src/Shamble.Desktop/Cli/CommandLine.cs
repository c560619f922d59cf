namespace Shamble.Desktop.Cli;

/// <summary>A command line that cannot be run; the message says which argument and why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Reads the executable's arguments into <see cref="RunOptions"/> (see <see cref="ShambleCommand"/>).</summary>
public static class CommandLine
{
    public const string ProbeDisplayArgument = "--probe-display";

    /// <summary>The game modes a run can start directly, as named on the command line and in the content folder.</summary>
    public static readonly IReadOnlyList<string> Modes = new[] { "horde", "sword", "topdown" };

    /// <summary>The run <paramref name="args"/> ask for; throws <see cref="UsageException"/> with every problem, one a line.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var command = new ShambleCommand();
        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            throw new UsageException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        }

        return command.ToOptions(result);
    }
}
