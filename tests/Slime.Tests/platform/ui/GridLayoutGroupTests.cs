using System.Numerics;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Ui;

public sealed class GridLayoutGroupTests
{
    // The collection's grid, stretched across the window: a portrait window keeps three columns, wider ones add more.
    [Theory]
    [InlineData(540, 960, 3)]
    [InlineData(1080, 1920, 3)]
    [InlineData(1280, 720, 10)]
    [InlineData(960, 960, 5)]
    public void A_grid_that_fits_its_columns_adds_columns_as_the_window_widens(int w, int h, int columns)
    {
        using var f = new UiFixture(w, h);
        var gridObject = f.Engine.Scene.CreateUiObject("grid", f.Root.transform);
        var rt = gridObject.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-80, 0);
        var grid = gridObject.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(300, 360),
            spacing = new Vector2(30, 34),
            padding = new RectOffset(20, 20, 30, 60),
            fitColumns = true,
        });
        var tiles = Enumerable.Range(0, 19).Select(i => f.Engine.Scene.CreateUiObject($"tile {i}", rt).rectTransform)
            .ToList();
        grid.SetLayoutNow();
        // Each row starts a new row of cells one cell height and spacing lower.
        int firstRow = tiles.Count(t => MathF.Abs(t.anchoredPosition.Y - tiles[0].anchoredPosition.Y) < 0.01f);
        Assert.Equal(columns, firstRow);
        int rows = (19 + columns - 1) / columns;
        Assert.Equal(30 + 60 + rows * 360 + (rows - 1) * 34, rt.rect.height, 2);
    }
}
