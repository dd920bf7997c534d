using System.Globalization;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.Studio;

/// <summary>
/// A one-line text field: a tap focuses it, typed text goes in, backspace takes the last character out (a whole
/// character as the reader sees it: a surrogate pair, or a letter with its marks), and it never holds more than
/// the name limit, counted the same way. A tap elsewhere ends the editing.
/// </summary>
public sealed class NameField : Component, IPointerClickHandler
{
    public Text? _label;
    public Image? _frame;
    public Color _focusedColor = new(1f, 0.45f, 0.66f, 1f);
    public Color _idleColor = new(0.55f, 0.27f, 0.68f, 0.5f);
    public event Action<string>? OnTextChanged;

    private string _text = "";
    private bool _focused;
    private bool _clickedThisFrame;

    public string text
    {
        get => _text;
        set
        {
            _text = Limit(NameText.Clean(value));
            Show();
        }
    }

    public bool focused => _focused;

    public void OnPointerClick(PointerEventData eventData)
    {
        _focused = true;
        _clickedThisFrame = true;
        Show();
    }

    protected internal override void OnUpdate()
    {
        var input = Engine.Input;
        if (_focused && !_clickedThisFrame && input.Released.Count > 0)
        {
            // A tap anywhere else lets go of the keyboard.
            _focused = false;
            Show();
        }
        _clickedThisFrame = false;
        if (!_focused)
        {
            return;
        }
        string typed = input.TypedText;
        string next = _text;
        for (int i = 0; i < input.Backspaces && next.Length > 0; i++)
        {
            next = next[..StringInfo.ParseCombiningCharacters(next)[^1]];
        }
        if (typed.Length > 0)
        {
            next = Limit(NameText.Clean(next + Printable(typed)));
        }
        if (next != _text)
        {
            _text = next;
            Show();
            OnTextChanged?.Invoke(_text);
        }
    }

    protected internal override void OnHidden()
    {
        _focused = false;
        Show();
    }

    private static string Limit(string s)
    {
        var info = new StringInfo(s);
        if (info.LengthInTextElements > SlimeRecipe.MaxNameLength)
        {
            s = info.SubstringByTextElements(0, SlimeRecipe.MaxNameLength);
        }
        // A few characters stacked with many marks could still pass what a recipe may hold: stop before that.
        while (s.Length > RecipeValidator.MaxNameUnits)
        {
            s = s[..StringInfo.ParseCombiningCharacters(s)[^1]];
        }
        return s;
    }

    // Typed text never carries control characters or halves of a surrogate pair into a name; format characters
    // go where the whole name is cleaned.
    private static string Printable(string typed)
    {
        var kept = new System.Text.StringBuilder(typed.Length);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune != System.Text.Rune.ReplacementChar && !System.Text.Rune.IsControl(rune)
                && rune.Value is not (0x2028 or 0x2029))
            {
                kept.Append(rune.ToString());
            }
        }
        return kept.ToString();
    }

    private void Show()
    {
        if (_label != null)
        {
            _label.text = _focused ? _text + "|" : _text;
        }
        if (_frame != null)
        {
            _frame.color = _focused ? _focusedColor : _idleColor;
        }
    }
}
