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

/// <summary>The studio's picture part: the slime's pictures remade off the main thread for each look, the preview
/// built on the jelly or the flow canvas when they arrive, and the sounds it plays.</summary>
public partial class SlimeStudio
{
    private void RequestPictures()
    {
        var wanted = recipe;
        _waiting.Restart();
        maker!.Make(wanted, set =>
        {
            if (RecipeLooks.Choices(wanted) != RecipeLooks.Choices(recipe))
            {
                return;
            }
            _pictures = set;
            _picturesFor = wanted;
            lastMakeTime = set.MakeTime;
            Log.Info("studio", $"pictures of '{wanted.Name}' made in {set.MakeTime.TotalMilliseconds:0} ms");
            BuildPreview();
        });
    }

    // Asked for another screen: the studio is sliding away, and a slime built now would only cost the exit's frames.
    private bool leaving => _userinterface?._currentStringName is { } requested && requested.Value != nameof(eUiScreen.Studio);

    private void BuildPreview()
    {
        if (!isShown || leaving || _pictures == null || _picturesFor == null
            || RecipeLooks.Choices(_picturesFor) != RecipeLooks.Choices(recipe) || _slimeLoader == null)
        {
            return;
        }
        if (Engine.Input.touchCount > 0 && preview != null)
        {
            // Rebuilding resets the jelly: a slime held by the finger gets its new look once it is let go.
            _rebuildWhenReleased = true;
            return;
        }
        _rebuildWhenReleased = false;
        var unit = MadeSlimeUnits.Create(recipe);
        MadeSlimeUnits.Dress(unit, _pictures);
        unit.audioclip = Clip(recipe.Sound);
        preview = unit;
        _slimeLoader.BuildSlime(unit);
    }

    // The preview does not wait for its sound: it is rebuilt with it when it arrives.
    private AudioClip? Clip(string sound)
    {
        bool later = false;
        AudioClip? now = null;
        WithClip(sound, clip =>
        {
            if (!later)
            {
                now = clip;
            }
            else if (recipe.Sound == sound)
            {
                BuildPreview();
            }
        });
        later = true;
        return now;
    }

    /// <summary>Calls <paramref name="then"/> with the sound's clip (none when it did not load), at once if it is in.</summary>
    private void WithClip(string sound, Action<AudioClip?> then)
    {
        if (_clips.TryGetValue(sound, out var clip))
        {
            then(clip);
            return;
        }
        if (_clipWaiters.TryGetValue(sound, out var waiting))
        {
            waiting.Add(then);
            return;
        }
        var assets = Engine.TryGetService<IAssetLoader>();
        if (assets == null)
        {
            _clips[sound] = null;
            then(null);
            return;
        }
        _clipWaiters[sound] = [then];
        assets.LoadAssetAsync<AudioClip>(RecipeNames.SoundKey(sound)).Completed += h =>
        {
            _clips[sound] = h.Result;
            _clipWaiters.Remove(sound, out var callbacks);
            foreach (var callback in callbacks ?? [])
            {
                callback(h.Result);
            }
        };
    }
}
