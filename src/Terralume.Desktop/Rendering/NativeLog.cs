using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// The window and sound libraries' own messages, into the log instead of straight onto the terminal: Raylib's trace
/// lines under "Raylib" (its sound device's under "Raylib.Audio"), and on Linux the ALSA library's complaints (dozens
/// of lines on a machine without a sound card) under "Alsa". The build settings keep the sound's off the terminal and
/// the window's on it (a display that refuses the window is worth seeing there). Native code calls back into static
/// methods, so the loggers are static too; set once per process.
/// </summary>
static unsafe class NativeLog
{
    static ILogger? _raylib, _raylibAudio, _alsa;

    public static void Install(ILoggerFactory logs)
    {
        _raylib = logs.CreateLogger("Raylib");
        _raylibAudio = logs.CreateLogger("Raylib.Audio");
        Raylib.SetTraceLogCallback(&RaylibLine);
        if (!OperatingSystem.IsLinux()) return;
        _alsa = logs.CreateLogger("Alsa");
        try { snd_lib_error_set_handler(&AlsaLine); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA: nothing to quiet
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void RaylibLine(int level, sbyte* text, sbyte* args)
    {
        // An exception must never unwind into native code.
        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            var log = line.StartsWith("AUDIO:", StringComparison.Ordinal) ? _raylibAudio : _raylib;
            log?.Log(Level((TraceLogLevel)level), default, line, null, static (s, _) => s);
        }
        catch (Exception) { }
    }

    /// <summary>ALSA's handler is variadic; the fixed arguments are read and the format is logged unexpanded.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void AlsaLine(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            if (_alsa is not { } log || !log.IsEnabled(LogLevel.Debug)) return;
            var text = $"{Marshal.PtrToStringUTF8((nint)function)}: {Marshal.PtrToStringUTF8((nint)format)?.TrimEnd()} (error {error})";
            log.Log(LogLevel.Debug, default, text, null, static (s, _) => s);
        }
        catch (Exception) { }
    }

    static LogLevel Level(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => LogLevel.Trace,
        TraceLogLevel.Debug => LogLevel.Debug,
        TraceLogLevel.Info => LogLevel.Information,
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error => LogLevel.Error,
        _ => LogLevel.Critical,
    };

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
