using System.Reflection;
using System.Runtime.InteropServices;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>
/// The OS libraries the backend calls, bound by a neutral name and resolved once for the desktop it runs on:
/// OpenGL ("GL"), the C library ("c", for formatting raylib's lines) and ALSA ("asound", Linux only).
/// </summary>
internal static class NativeNames
{
    public const string Gl = "GL";
    public const string C = "c";
    public const string Alsa = "asound";

    private static int _installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
        {
            NativeLibrary.SetDllImportResolver(typeof(NativeNames).Assembly, Resolve);
        }
    }

    /// <summary>The file each neutral name stands for on <paramref name="kind"/>; null where there is none.</summary>
    internal static string? FileFor(string name, DesktopKind kind) => (name, kind) switch
    {
        (Gl, DesktopKind.Windows) => "opengl32.dll",
        (Gl, DesktopKind.MacOS) => "/System/Library/Frameworks/OpenGL.framework/OpenGL",
        (Gl, _) => "libGL.so.1",
        (C, DesktopKind.Windows) => "msvcrt.dll",
        (C, DesktopKind.MacOS) => "/usr/lib/libSystem.B.dylib",
        (C, _) => "libc.so.6",
        (Alsa, DesktopKind.Linux) => "libasound.so.2",
        _ => null,
    };

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        FileFor(name, UserFolders.Current) is { } file && NativeLibrary.TryLoad(file, assembly, path, out var handle)
            ? handle
            : IntPtr.Zero;
}
