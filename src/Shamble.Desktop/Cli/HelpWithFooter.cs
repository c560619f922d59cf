using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Shamble.Desktop.Cli;

/// <summary>The standard <c>--help</c> text followed by a few lines of our own (defaults and exit codes).</summary>
internal sealed class HelpWithFooter(HelpAction help, string footer) : SynchronousCommandLineAction
{
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        var code = help.Invoke(parseResult);
        parseResult.InvocationConfiguration.Output.WriteLine(footer);
        return code;
    }
}
