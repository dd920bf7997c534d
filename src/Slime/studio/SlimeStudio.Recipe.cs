using System.Diagnostics;
using Slime.Platform;
using Slime.Platform.Assets;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Slime.Platform.Prefs;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Slime.Ui;

namespace Slime.Studio;

/// <summary>The studio's recipe part: each choice checked and applied, and the buttons, swatches and sliders
/// showing the recipe as it stands.</summary>
public partial class SlimeStudio
{
    /// <summary>
    /// Applies one choice; the picture is remade only when the look changed. A choice tapped (not dragged along a
    /// slider) is named in the log.
    /// </summary>
    public void Change(Func<SlimeRecipe, SlimeRecipe> choice, string? tapped = null)
    {
        var next = choice(recipe);
        try
        {
            RecipeValidator.Check(next with { Name = "x" });
        }
        catch (RecipeProblemException e)
        {
            Log.Error("studio", $"a choice was refused: {e.Message}");
            return;
        }
        recipe = next;
        if (tapped != null)
        {
            Log.Info("studio", $"chose {tapped}");
        }
        ShowChoices();
        RequestPictures();
        BuildPreview();
    }

    private void ShowChoices()
    {
        Mark(_kindButtons, Array.IndexOf(RecipeNames.Kinds, recipe.Kind));
        Mark(_finishButtons, Array.IndexOf(RecipeNames.Finishes, recipe.Finish));
        Mark(_baseTarget, !_swirlChosen);
        Mark(_swirlTarget, _swirlChosen);
        Mark(_noSwirl, recipe.SecondColor == null);
        for (int i = 0; i < _addInButtons.Length; i++)
        {
            double amount = recipe.AddIn(RecipeNames.AddIns[i]);
            Mark(_addInButtons[i], amount > 0);
            if (i < _addInAmounts.Length)
            {
                _addInAmounts[i].text = AmountWords[(int)Math.Round(amount * 3)];
            }
        }
        for (int i = 0; i < _swatches.Length; i++)
        {
            string c = StudioPalette.Colors[i];
            bool chosen = _swirlChosen ? recipe.SecondColor == c : recipe.BaseColor == c;
            _swatches[i].transform.localScale = chosen ? new System.Numerics.Vector3(1.25f) : System.Numerics.Vector3.One;
        }
        _firm?.SetValueWithoutNotify((float)recipe.Firm);
        _bouncy?.SetValueWithoutNotify((float)recipe.Bouncy);
        _runny?.SetValueWithoutNotify((float)recipe.Runny);
        _runnyRow?.SetActive(recipe.Kind != "jelly");
        if (_soundLabel != null)
        {
            _soundLabel.text = "Sound: " + (RecipeNames.IsFamily(recipe.Sound)
                ? char.ToUpperInvariant(recipe.Sound[0]) + recipe.Sound[1..]
                : recipe.Sound);
        }
        _deleteButton?.gameObject.SetActive(_editing);
    }

    private void Mark(Button[] buttons, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            Mark(buttons[i], i == chosen);
        }
    }

    private void Mark(Button? button, bool chosen)
    {
        if (button?.image != null)
        {
            button.image.color = chosen ? _chosen : _idle;
        }
    }

    internal void SetStatus(string text)
    {
        if (_status != null)
        {
            _status.text = text;
        }
    }

    private static readonly string[] AmountWords = ["none", "some", "more", "lots"];

    private static double NextAmount(double amount) => amount >= 0.99 ? 0 : Math.Round(Math.Round(amount * 3 + 1) / 3, 6);

    private static SlimeRecipe WithAddIn(SlimeRecipe r, string addIn, double amount)
    {
        var adds = new Dictionary<string, double>(r.AddIns, StringComparer.Ordinal);
        if (amount > 0)
        {
            adds[addIn] = amount;
        }
        else
        {
            adds.Remove(addIn);
        }
        return r with { AddIns = adds };
    }

    private static string NextSound(string sound)
    {
        int i = Array.IndexOf(RecipeNames.Sounds, sound);
        return RecipeNames.Sounds[(i + 1) % RecipeNames.Sounds.Length];
    }
}
