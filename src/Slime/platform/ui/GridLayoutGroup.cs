using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>
/// Lays the shown children out in rows of <see cref="constraintCount"/> cells from the top, and makes its own
/// rectangle exactly as tall as the rows need (keep the pivot at the top so that it grows downward).
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public RectOffset padding { get; set; }

    /// <summary>Columns; at least 1.</summary>
    public int constraintCount { get; set; } = 2;

    /// <summary>True: as many columns as fit the rectangle's width (at least 1) instead of
    /// <see cref="constraintCount"/>.</summary>
    public bool fitColumns { get; set; }

    /// <summary>Only the horizontal part counts: where the columns sit when they are narrower than the rect.</summary>
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public void SetLayoutNow()
    {
        var self = gameObject.rectTransform;
        int columns = Math.Max(1, constraintCount);
        if (fitColumns)
        {
            float room = self.rect.width - padding.left - padding.right + spacing.X;
            columns = Math.Max(1, (int)MathF.Floor(room / Math.Max(1f, cellSize.X + spacing.X)));
        }
        int count = 0;
        foreach (var child in self.Children)
        {
            if (child.gameObject.activeSelf && child is RectTransform)
            {
                count++;
            }
        }
        int rows = (count + columns - 1) / columns;
        float height = padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        var r = self.rect;
        self.sizeDelta += new Vector2(0, height - r.height);

        r = self.rect;
        int usedColumns = Math.Min(columns, Math.Max(1, count));
        float rowWidth = usedColumns * cellSize.X + (usedColumns - 1) * spacing.X;
        float free = r.width - padding.left - padding.right - rowWidth;
        float shift = ((int)childAlignment % 3) switch
        {
            1 => free * 0.5f,
            2 => free,
            _ => 0f,
        };
        int i = 0;
        foreach (var child in self.Children)
        {
            if (!child.gameObject.activeSelf || child is not RectTransform cell)
            {
                continue;
            }
            int col = i % columns;
            int row = i / columns;
            i++;
            cell.anchorMin = new Vector2(0, 1);
            cell.anchorMax = new Vector2(0, 1);
            cell.sizeDelta = cellSize;
            float left = padding.left + shift + col * (cellSize.X + spacing.X);
            float top = padding.top + row * (cellSize.Y + spacing.Y);
            cell.anchoredPosition = new Vector2(
                left + cell.pivot.X * cellSize.X,
                -top - (1 - cell.pivot.Y) * cellSize.Y);
        }
    }
}
