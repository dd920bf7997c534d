using System.Runtime.InteropServices;

namespace Slime.Desktop.Graphics;

/// <summary>The few plain GL state switches that raylib does not pass on; they act on the window's context.</summary>
internal static partial class Gl
{
    [LibraryImport(NativeNames.Gl, EntryPoint = "glEnable")]
    public static partial void Enable(int capability);

    [LibraryImport(NativeNames.Gl, EntryPoint = "glDisable")]
    public static partial void Disable(int capability);

    /// <summary>Blocks until every command given so far has been carried out.</summary>
    [LibraryImport(NativeNames.Gl, EntryPoint = "glFinish")]
    public static partial void Finish();
}
