using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shamble.Desktop.Cli;

namespace Shamble.Desktop.Running;

/// <summary>
/// Checks, before the window opens, that there is an X display with working OpenGL. Opening a window without
/// one crashes the process in native code (no exception to catch), so the last check opens a hidden window in
/// a child process and looks at how it ended.
/// </summary>
public static partial class DisplayProbe
{
    public const string Advice = "Run with --headless, or under a virtual display: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Shamble.Desktop";

    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Null when a window can open; otherwise why not.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "No display: DISPLAY is not set.";
        }

        try
        {
            var handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero)
            {
                return $"No display: cannot connect to the X server at DISPLAY={display}.";
            }

            _ = XCloseDisplay(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No display: the X11 client library (libX11.so.6) is not installed.";
        }

        return ChildProblem();
    }

    /// <summary>What the child process runs: open and close a hidden window; a crash here is the parent's answer.</summary>
    public static int RunChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "probe");
        var ready = Raylib.IsWindowReady();
        if (ready)
        {
            Raylib.CloseWindow();
        }

        return ready ? 0 : 1;
    }

    private static string? ChildProblem()
    {
        var start = SelfStart(CommandLine.ProbeDisplayArgument);
        if (start is null)
        {
            return null; // cannot start ourselves again (unusual host); go on and trust the X connection
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var child = Process.Start(start);
        if (child is null)
        {
            return null;
        }

        var output = child.StandardError.ReadToEndAsync();
        _ = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(ChildTimeout))
        {
            child.Kill(entireProcessTree: true);
            return "No usable display: opening a test window did not finish in 30 seconds.";
        }

        if (child.ExitCode == 0)
        {
            return null;
        }

        var detail = output.Wait(TimeSpan.FromSeconds(1)) ? FirstLine(output.Result) : "";
        var how = child.ExitCode >= 128 ? $"crashed with signal {child.ExitCode - 128}" : $"failed with exit code {child.ExitCode}";
        return $"No usable display: a test window {how} (the X server may lack OpenGL/GLX){(detail.Length > 0 ? ": " + detail : "")}.";
    }

    /// <summary>How to start this program again with <paramref name="argument"/> (through dotnet when run as a dll).</summary>
    private static ProcessStartInfo? SelfStart(string argument)
    {
        var exe = Environment.ProcessPath;
        if (exe is null)
        {
            return null;
        }

        var start = new ProcessStartInfo(exe);
        var name = Path.GetFileNameWithoutExtension(exe);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var dll = typeof(DisplayProbe).Assembly.Location;
            if (string.IsNullOrEmpty(dll))
            {
                return null;
            }

            start.ArgumentList.Add(dll);
        }

        start.ArgumentList.Add(argument);
        return start;
    }

    private static string FirstLine(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var t = line.Trim();
            if (t.Length > 0)
            {
                return t.Length > 160 ? t[..160] : t;
            }
        }

        return "";
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
