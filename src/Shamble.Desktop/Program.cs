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
        RunOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            stderr.WriteLine("shamble: " + e.Message);
            stderr.WriteLine();
            stderr.WriteLine(CommandLine.Usage);
            return ExitCode.BadArguments;
        }

        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitCode.Done;
        }

        if (options.CheckImagePath is { } image)
        {
            var stats = ImageStats.MeasureFile(image);
            stdout.WriteLine(stats is null ? $"{image}: cannot be read" : $"{image}: {stats}");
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

            if (options.SoakSeconds is not null)
            {
                return SoakRunner.Run(options, content, stdout, stderr);
            }

            InputScript? script = null;
            if (options.InputPath is not null)
            {
                script = InputScript.Load(options.InputPath);
                script.CheckCalls(content.Library.Types);
            }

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
}
