// The walk from a press on the window to the vertex write, hop by hop, is in README.md beside this file.

/// <summary>
/// The jelly: one damped spring per mesh vertex, raised at rest by a noise bump, pressed by the touches that hit
/// its collider and written back into its own mesh after every frame. Two paths give the same motion: vertex
/// objects on the main thread, or value records in a native array processed by one job per frame.
/// </summary>
public class Jellyfier : JellyfierBase<ApplyPressureToPointJob>
{
}
