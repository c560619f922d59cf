namespace Shamble.Desktop.Cli;

/// <summary>What the process returns.</summary>
public enum ExitCode
{
    Done = 0,

    /// <summary>Something unexpected failed (a bug); the message says what.</summary>
    Failed = 1,

    /// <summary>The command line or the input script is wrong; the usage text or the script's error is printed.</summary>
    BadArguments = 2,

    /// <summary>A content file is wrong; the message names the file and the JSON path.</summary>
    ContentError = 3,

    /// <summary>No display the window can open on.</summary>
    NoDisplay = 4,
}
