using System.Runtime.InteropServices;

namespace Slime.Desktop.Graphics;

/// <summary>The few plain GL state switches that raylib does not pass on; they act on the window's context.</summary>
internal static partial class Gl
{
    public const int Multisample = 0x809D;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    public static partial void Enable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    public static partial void Disable(int capability);
}
