using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>
/// The native libraries' own lines, made part of the game's one log: raylib's trace log goes through its callback
/// into <see cref="Log"/> with its level (it would print to standard output otherwise), and ALSA's error printer,
/// which fills standard error when there is no sound card, is given a handler that drops its lines.
/// </summary>
internal static unsafe partial class NativeLogs
{
    public static void RouteRaylib()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLine);
    }

    /// <summary>Silences ALSA's own printing; without the library (no ALSA on this machine) there is none anyway.
    /// </summary>
    public static void SilenceAlsa()
    {
        try
        {
            _ = snd_lib_error_set_handler(&OnAlsaLine);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("audio", "ALSA is not installed; sound may be unavailable");
        }
    }

    private static volatile bool _openingWindow;

    /// <summary>
    /// Makes the window. raylib carries on after its window library failed to make an OpenGL context (no GLX on the
    /// display, or no OpenGL 3.3) and crashes on its first GL call; that library's error reaches the log callback
    /// first, so the game ends there with <see cref="ExitCode.NoWindow"/> and its own line.
    /// </summary>
    public static void OpenWindow(int width, int height, string title)
    {
        _openingWindow = true;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            _openingWindow = false;
        }
    }

    // The window library's "API unavailable", "version unavailable" and "format unavailable": no context to be had.
    private static bool MeansNoContext(string line) =>
        line.StartsWith("GLFW: Error: 65542", StringComparison.Ordinal)
        || line.StartsWith("GLFW: Error: 65543", StringComparison.Ordinal)
        || line.StartsWith("GLFW: Error: 65545", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLine(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = Format(buffer, size, format, args);
            string text = n < 0
                ? new string(format)
                : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
            Log.Write(level switch
            {
                (int)TraceLogLevel.Info => "info",
                (int)TraceLogLevel.Warning => "warn",
                >= (int)TraceLogLevel.Error => "error",
                _ => "debug",
            }, "raylib", text.TrimEnd());
            if (_openingWindow && MeansNoContext(text))
            {
                Log.Error("window", "the display answers but gives no OpenGL 3.3 context (is OpenGL there? under "
                    + "Xvfb, Mesa's software renderer provides it)");
                Environment.Exit(ExitCode.NoWindow);
            }
        }
        catch (Exception)
        {
        }
    }

    // ALSA passes more arguments after the format; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaLine(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    // Windows' C library names it with an underscore.
    [LibraryImport(NativeNames.C, EntryPoint = "vsnprintf")]
    private static partial int FormatPosix(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport(NativeNames.C, EntryPoint = "_vsnprintf")]
    private static partial int FormatWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private static int Format(byte* buffer, nuint size, sbyte* format, sbyte* args) => OperatingSystem.IsWindows()
        ? FormatWindows(buffer, size, format, args)
        : FormatPosix(buffer, size, format, args);

    [LibraryImport(NativeNames.Alsa)]
    private static partial int snd_lib_error_set_handler(
        delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
