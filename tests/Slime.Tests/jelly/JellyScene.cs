/*
 * Closes the shared scene over ApplyPressureToPointJob and narrows its jelly by a cast that throws
 * for another type.
 */
namespace Slime.Tests.Jelly;

/// <summary>The scene with the standard jelly.</summary>
internal sealed class JellyScene(bool multithread, int gridSide = 33, int workers = 3, float area = 250)
    : JellySceneBase<ApplyPressureToPointJob>(experimental: false, multithread, gridSide, workers, area)
{
    public new Jellyfier Jellyfier => (Jellyfier)base.Jellyfier;
}
