/*
 * Parses the command line, picks one mode of running and turns its outcome into the process exit
 * code. Run answers parse errors and library actions such as help first, then the image check and
 * display probe, which need no game content. The remaining modes share one GameContent and are
 * tried in a fixed order, with the display checked only once a mode needs it. Script and content
 * exceptions raised in those modes become a line on stderr and an exit code.
 */
using System.CommandLine;
using Shamble.Desktop.Cli;
using Shamble.Desktop.Input;
using Shamble.Desktop.Rendering;
using Shamble.Desktop.Running;
using Shamble.Desktop.Window;
using Shamble.Engine.Content;


namespace Shamble.Desktop;

public static class Program
{
    public static int Main(string[] args) => (int)Run(args, Console.Out, Console.Error);

    /// <summary>Runs the executable with <paramref name="args"/>; tests call this with their own writers.</summary>
    public static ExitCode Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, GameContent? content = null)
    {
        // The delegate assigns the captured parameter, so content is loaded only when scene names
        // are asked for, and the run below reuses that instance.
        var command = new ShambleCommand(() => SceneNames(content ??= GameContent.Default()));
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // The errors, a "did you mean" for a mistyped option, then the help: all on stderr, so stdout stays
            // what the run prints (one JSON object with --summary).
            parsed.Invoke(new InvocationConfiguration { Output = stderr, Error = stderr, EnableDefaultExceptionHandler = false });
            return ExitCode.BadArguments;
        }

        // An action other than the command's own means the library supplies the answer, and its
        // result is used as the exit code.
        if (!ReferenceEquals(parsed.Action, command.Action))
        {
            // --help, --version, and the directives shells use for completion.
            return (ExitCode)parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }

        var options = command.ToOptions(parsed);
        if (options.CheckImagePath is { } image)
        {
            var stats = ImageStats.MeasureFile(image);
            stdout.WriteLine(stats is null ? $"{image}: cannot be read" : $"{image}: {stats}");
            // Succeeds only if the image was measured and looks drawn; an unreadable file gives
            // null and fails.
            return stats is { LooksDrawn: true } ? ExitCode.Done : ExitCode.Failed;
        }

        if (options.ProbeDisplay)
        {
            return (ExitCode)DisplayProbe.RunChild();
        }

        content ??= GameContent.Default();
        try
        {
            if (options.ListScenes)
            {
                foreach (var e in content.ReadList(options.Mode))
                {
                    stdout.WriteLine($"{e.BuildIndex} {e.Name}");
                }

                return ExitCode.Done;
            }

            // Chosen before the input script is loaded, so a soak run never reads the input path
            // here.
            if (options.SoakSeconds is not null)
            {
                return SoakRunner.Run(options, content, stdout, stderr);
            }

            InputScript? script = null;
            if (options.InputPath is not null)
            {
                script = InputScript.Load(options.InputPath);
                // Checks the script's calls against the content's types before a runner starts, so
                // a bad call ends as BadArguments and not midway through play.
                script.CheckCalls(content.Library.Types);
            }

            // Must come before the display check, so that headless runs work on a machine without
            // a display.
            if (options.Headless)
            {
                return HeadlessRunner.Run(options, script, host => content.Open(host, options.Scene, options.Mode), stdout, stderr);
            }

            var problem = DisplayProbe.Problem();
            if (problem is not null)
            {
                stderr.WriteLine("shamble: " + problem);
                stderr.WriteLine(DisplayProbe.Advice);
                return ExitCode.NoDisplay;
            }

            // Placed after the display check, so the benchmark also ends with NoDisplay when there
            // is a problem.
            if (options.BenchRenderZombies is { } zombies)
            {
                return (ExitCode)RenderBench.Run(zombies, content, stdout);
            }

            return WindowApp.Run(options, script, content, stdout, stderr);
        }
        catch (InputScriptException e)
        {
            stderr.WriteLine("shamble: " + e.Message);
            return ExitCode.BadArguments;
        }
        catch (ContentException e)
        {
            stderr.WriteLine("content error: " + e.Message);
            return ExitCode.ContentError;
        }
    }

    /// <summary>The scene names <c>--scene</c> completes to; none while the content is broken.</summary>
    private static IEnumerable<string> SceneNames(GameContent content)
    {
        var names = new List<string>();
        // Completion must not fail on broken content, so the exception is swallowed; names
        // gathered before it are still returned.
        try
        {
            if (content.HasMainList)
            {
                names.AddRange(content.ReadList(null).Select(e => e.Name));
            }

            foreach (var mode in CommandLine.Modes)
            {
                names.AddRange(content.ModeScenes(mode).Select(e => e.Name));
            }
        }
        catch (ContentException)
        {
        }

        // A scene in both the main list and a mode is offered once; names differing only in letter
        // case stay separate.
        return names.Distinct(StringComparer.Ordinal);
    }
}
