using experemental;

namespace Slime.Tests.Jelly.Experemental;

/// <summary>The scene with the trial jelly in place of the standard one, on the same placement.</summary>
internal sealed class ExperementalJellyScene(bool multithread, int gridSide = 33, int workers = 3, float area = 250)
    : JellySceneBase<ApplyPressureToPointJob2>(experimental: true, multithread, gridSide, workers, area)
{
    public new JellyfierExperemental Jellyfier => (JellyfierExperemental)base.Jellyfier;
}
