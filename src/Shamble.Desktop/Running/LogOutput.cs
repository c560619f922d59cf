using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shamble.Engine.Core;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Running;

/// <summary>
/// Where the window's debug log goes: every line to a log file (by default beside the saved progress, in the
/// user's data folder), and to the console only warnings and errors unless verbose. The graphics and sound
/// libraries' own messages are routed into the same log instead of straight to the terminal.
/// </summary>
public sealed class LogOutput : IDisposable
{
    /// <summary>The one output the native libraries' callbacks reach; they are process-wide, like the window.</summary>
    private static LogOutput? _native;

    private readonly StreamWriter? _file;
    private readonly IDisposable? _console;

    public LogOutput(string? filePath, TextWriter console, bool verbose)
    {
        Log = new DebugLog();
        FilePath = Path.GetFullPath(filePath ?? DefaultPath());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _file = new StreamWriter(FilePath, append: false) { AutoFlush = true };
            Log.LineWritten += _file.WriteLine;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"shamble: the log file {FilePath} cannot be written ({e.Message}); the log goes to the console only.");
            FilePath = null;
            verbose = true;
        }

        _console = Log.AddConsoleSink(console, warningsOnly: !verbose);
    }

    public DebugLog Log { get; }

    /// <summary>The log file, or null when it could not be opened.</summary>
    public string? FilePath { get; }

    /// <summary>shamble.log in the folder of the saved progress.</summary>
    public static string DefaultPath() => Path.Combine(Path.GetDirectoryName(Preferences.DefaultPath())!, "shamble.log");

    /// <summary>Routes the graphics library's trace log and the sound system's error messages into <see cref="Log"/>.</summary>
    public unsafe void CaptureNativeMessages()
    {
        _native = this;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
        try
        {
            _ = snd_lib_error_set_handler(&OnAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: raylib falls back to a silent device and prints nothing of its own.
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(_native, this))
        {
            _native = null;
        }

        _console?.Dispose();
        if (_file is not null)
        {
            Log.LineWritten -= _file.WriteLine;
            _file.Dispose();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = _native?.Log;
        if (log is null)
        {
            return;
        }

        var message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);

        // A missing sound device is told once, in the window's own words; raylib's line goes to the log only.
        if (level >= (int)TraceLogLevel.Warning && !message.StartsWith("raylib: AUDIO:", StringComparison.Ordinal))
        {
            log.Warn(message);
        }
        else
        {
            log.Log(message);
        }
    }

    /// <summary>ALSA's error handler is variadic; only the fixed arguments are read, the format is logged as it is.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        var fn = function is null ? "" : new string(function);
        var what = format is null ? "" : new string(format);
        _native?.Log.Log($"sound (ALSA) {fn}: {what}");
    }

    [DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
