// From a touch to the vertex write, in the order a frame runs it:
//  1. InputState (platform/input): the frame's touches, each with its screen position and movement.
//  2. JellyfierBase.OnUpdate: each touch's camera ray against the jelly's own collider, cast once a frame for
//     every reader of that touch (TouchHits: the gesture sounds read the same hit).
//  3. JellyfierBase.ApplyPressureToPoint: ClickTest drops touches over blocking UI (asked of the UI once a frame
//     per point, TouchHits); the hit becomes the touch slot's pressure job record, whose values join the frame's
//     pending impulses.
//  4. JellyfierBase.OnLateUpdate (JellyfierBase.Write.cs): nothing at all while the records are known to be
//     still (JellyRest); else one JellyFrameJob for all the impulses, scheduled and completed on JobScheduler.
//  5. JellyFrameJob.ExecuteRange: per batch, every impulse and then the spring step on the vertices, kept in
//     blocks of eight (JellyLanes); then (JellyFrameJob.Publish.cs) the mesh's own vertices written while they are
//     in cache, held inside the rest outline (JellyOutline), so a push along the rim slides a vertex round it.
//     The records (vertecies, verteciesNormal) and currentMeshVertecies are views of the blocks (JellyViews),
//     made again when read after the blocks' version moved on.
//  6. Back in OnLateUpdate, if a vertex moved: the volume layer (JellyVolume) where the slime has one, bounds,
//     normals and tangents as row jobs (GridNormals).
// ApplyPressureToPointJob and CalculateVertexJob are the per-index reference; JellyFrameJob.Execute runs them
// index by index, and the tests hold ExecuteRange, over records or blocks, to their bits. Without useMultithread, the vertex objects take
// steps 3 to 5 on this thread (JellyVertex).

/// <summary>
/// The jelly: one damped spring per mesh vertex, raised at rest by a noise bump, pressed by the touches that hit
/// its collider and written back into its own mesh after every frame. Two paths give the same motion: vertex
/// objects on the main thread, or value records in a native array processed by one job per frame.
/// </summary>
public class Jellyfier : JellyfierBase<ApplyPressureToPointJob>
{
}
