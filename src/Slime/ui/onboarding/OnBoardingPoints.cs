using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

/// <summary>The page dots: the current page's dot fades to the active colour, the others to the inactive one.</summary>
public class OnBoardingPoints : Component
{
    public List<Image> _points = new();
    public Color _activeColor = Color.White;
    public Color _inactiveColor = new(1, 1, 1, 0.4f);
    public Stat<int>? _index;
    public int _currentIndex;

    public void Initialize(Stat<int> index)
    {
        _index = index;
        index.OnChange += OnIndexChange;
        Colour(_currentIndex, _activeColor);
    }

    private void OnIndexChange()
    {
        Colour(_currentIndex, _inactiveColor);
        _currentIndex = _index!.Value;
        Colour(_currentIndex, _activeColor);
    }

    private void Colour(int dot, Color color)
    {
        if (dot >= 0 && dot < _points.Count)
        {
            _points[dot].ColorTo(color, 0.5f);
        }
    }
}
