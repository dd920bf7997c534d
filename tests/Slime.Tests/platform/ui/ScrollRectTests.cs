using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Ui;

public sealed class ScrollRectTests
{
    /// <summary>A 1000-tall view at the canvas bottom with 20 tiles of 200 + 20 spacing in 2 columns.</summary>
    private sealed class List : IDisposable
    {
        public List(int tiles = 20)
        {
            var view = F.Box("view", F.Root, new Vector2(40, 0), new Vector2(1000, 1000));
            view.AddComponent<RectMask2D>();
            Scroll = view.AddComponent<ScrollRect>();
            var content = F.Engine.Scene.CreateUiObject("content", view.transform);
            var rt = content.rectTransform;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = Vector2.One;
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = Vector2.Zero;
            Grid = content.AddComponent<GridLayoutGroup>();
            Grid.cellSize = new Vector2(400, 200);
            Grid.spacing = new Vector2(20, 20);
            Grid.padding = new RectOffset(0, 0, 20, 20);
            Grid.constraintCount = 2;
            Grid.childAlignment = TextAnchor.UpperCenter;
            Scroll.content = rt;
            for (int i = 0; i < tiles; i++)
            {
                var tile = F.Engine.Scene.CreateUiObject($"tile {i}", content.transform);
                tile.AddComponent<Image>();
                var b = tile.AddComponent<Button>();
                int n = i;
                b.onClick.AddListener(() => Clicks.Add(n));
            }
            F.Frame();
        }

        public UiFixture F { get; } = new();
        public ScrollRect Scroll { get; }
        public GridLayoutGroup Grid { get; }
        public List<int> Clicks { get; } = new();
        public RectTransform Content => Scroll.content!;
        public SceneObject Tile(int i) => Content.GetChild(i).gameObject;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_grid_places_tiles_in_rows_from_the_top_and_grows_the_content()
    {
        using var l = new List(tiles: 5);
        // 3 rows: 20 + 3 × 200 + 2 × 20 + 20.
        Assert.Equal(680, l.Content.rect.height, 3);
        Assert.Equal(new Rect(130, 780, 400, 200), l.Tile(0).rectTransform.GetWorldRect());
        Assert.Equal(new Rect(550, 780, 400, 200), l.Tile(1).rectTransform.GetWorldRect());
        Assert.Equal(new Rect(130, 340, 400, 200), l.Tile(4).rectTransform.GetWorldRect());
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition);

        l.F.Engine.Scene.Destroy(l.Tile(4));
        l.F.Engine.Scene.Destroy(l.Tile(3));
        l.F.Frame();
        Assert.Equal(460, l.Content.rect.height, 3);
    }

    [Fact]
    public void Normalised_position_runs_from_top_to_bottom_and_is_clamped()
    {
        using var l = new List();
        // 10 rows: 20 + 2000 + 180 + 20 = 2220 tall, 1220 hidden.
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 4);
        Assert.Equal(1000, l.Content.GetWorldRect().yMax, 3);

        l.Scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(0f, l.Content.GetWorldRect().yMin, 3);
        l.Scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, l.Scroll.verticalNormalizedPosition, 4);
        l.Scroll.verticalNormalizedPosition = 7f;
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_drag_that_starts_on_a_tile_scrolls_and_does_not_click()
    {
        using var l = new List();
        var recorder = l.Tile(0).AddComponent<PointerRecorder>();
        var from = l.F.At(new Vector2(300, 880));
        l.F.Gesture(from, l.F.At(new Vector2(300, 1080)));
        Assert.Empty(l.Clicks);
        Assert.Equal(["down", "up"], recorder.Events);
        Assert.True(l.Scroll.verticalNormalizedPosition < 1f);

        for (int i = 0; i < 600 && l.Scroll.velocity != Vector2.Zero; i++)
        {
            l.F.Frame();
        }
        Assert.Equal(Vector2.Zero, l.Scroll.velocity);
        Assert.InRange(l.Scroll.verticalNormalizedPosition, 0f, 1f);
        // The list still clicks afterwards.
        int shown = Enumerable.Range(0, 20).First(i => l.Tile(i).rectTransform.GetWorldRect().center.Y is > 100 and < 900);
        l.F.Tap(l.F.Ui.GetScreenRect(l.Tile(shown).rectTransform).center);
        Assert.Equal([shown], l.Clicks);
    }

    [Theory]
    [InlineData(-3000f, 1f)]
    [InlineData(3000f, 0f)]
    public void Dragging_past_an_end_stops_at_the_end(float canvasDy, float expected)
    {
        using var l = new List();
        l.Scroll.verticalNormalizedPosition = 0.5f;
        l.F.Gesture(l.F.At(new Vector2(300, 500)), l.F.At(new Vector2(300, 500 + canvasDy)) with { }, steps: 5);
        for (int i = 0; i < 600 && l.Scroll.velocity != Vector2.Zero; i++)
        {
            l.F.Frame();
        }
        Assert.Equal(expected, l.Scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_stops_at_the_ends()
    {
        using var l = new List();
        var over = l.F.At(new Vector2(500, 500));
        l.F.Wheel(over, -2);
        Assert.Equal(240f / 1220f, 1 - l.Scroll.verticalNormalizedPosition, 3);
        l.F.Wheel(over, 1);
        Assert.Equal(120f / 1220f, 1 - l.Scroll.verticalNormalizedPosition, 3);
        l.F.Wheel(over, 50);
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 4);

        // Above the list the wheel does nothing.
        l.F.Wheel(l.F.At(new Vector2(500, 1500)), -2);
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Tiles_scrolled_out_of_the_view_cannot_be_tapped()
    {
        using var l = new List();
        l.Scroll.verticalNormalizedPosition = 0f;
        l.F.Frame();
        // Tile 0 now lies above the view; the point over it is above the mask.
        var p = l.F.Ui.GetScreenRect(l.Tile(0).rectTransform).center;
        l.F.Tap(p);
        Assert.Empty(l.Clicks);
    }

    [Fact]
    public void A_tile_is_in_view_while_part_of_it_lies_inside_the_viewport_on_the_canvas_and_it_is_shown()
    {
        using var l = new List();
        bool InView(int tile) => l.F.Ui.IsInView(l.Tile(tile).rectTransform);
        // Rows of 200 with 20 between, from 20 below the top: rows 0 to 4 reach into the 1000-tall view.
        Assert.True(InView(0) && InView(9));
        Assert.False(InView(10) || InView(19));

        l.Scroll.verticalNormalizedPosition = 0f;
        Assert.True(InView(19) && InView(10));
        Assert.False(InView(0) || InView(9));

        l.Tile(19).SetActive(false);
        Assert.False(InView(19));
        // A view moved off the canvas shows nothing, though its tiles lie inside it.
        l.Scroll.gameObject.rectTransform.anchoredPosition += new Vector2(0, -3000);
        Assert.False(InView(18));
    }

    [Fact]
    public void A_scroll_tween_moves_the_list_and_ends_at_its_target()
    {
        using var l = new List();
        l.Scroll.verticalNormalizedPosition = 0f;
        l.Scroll.ScrollTo(1f, 0.5f).SetEase(Ease.Linear);
        for (int i = 0; i < 15; i++)
        {
            l.F.Frame();
        }
        Assert.InRange(l.Scroll.verticalNormalizedPosition, 0.4f, 0.6f);
        for (int i = 0; i < 20; i++)
        {
            l.F.Frame();
        }
        Assert.Equal(1f, l.Scroll.verticalNormalizedPosition, 4);
    }
}
