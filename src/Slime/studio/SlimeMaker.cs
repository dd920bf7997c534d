using System.Diagnostics;
using Slime.ContentBaker.Core;
using Slime.ContentBaker.Looks;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

namespace Slime.Studio;

/// <summary>
/// Makes a made slime's pictures from its recipe with the content baker's own generators, on a worker thread,
/// and hands them over on the main thread. Pictures are cached by what they depend on, so editing the name or
/// the feel of a slime, or showing it again, makes nothing new.
/// </summary>
public sealed class SlimeMaker
{
    /// <summary>Whole picture sets kept; icons of every made slime are kept apart, they are small.</summary>
    public const int CachedSets = 6;

    private readonly MainThreadQueue _mainThread;
    private readonly Dictionary<MadeLookChoices, MadePictureSet> _sets = new();
    private readonly LinkedList<MadeLookChoices> _order = new();
    private readonly Dictionary<MadeLookChoices, List<(Action<MadePictureSet> Done, Action<string>? Failed)>> _waiting = new();

    public SlimeMaker(MainThreadQueue mainThread) => _mainThread = mainThread;

    /// <summary>Pictures being made right now.</summary>
    public int InFlight => _waiting.Count;

    /// <summary>
    /// Calls <paramref name="done"/> on the main thread with the recipe's pictures: from the cache at once when
    /// they are there, else after a worker has made them. Requests for the same look share one making. When they
    /// cannot be made, <paramref name="failed"/> gets the reason on the main thread (without one, it is logged).
    /// </summary>
    public void Make(SlimeRecipe recipe, Action<MadePictureSet> done, Action<string>? failed = null)
    {
        MadeLookChoices choices;
        try
        {
            choices = RecipeLooks.Choices(recipe);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            Failed(recipe.Name, failed, e.Message);
            return;
        }
        if (_sets.TryGetValue(choices, out var cached))
        {
            Touch(choices);
            done(cached);
            return;
        }
        if (_waiting.TryGetValue(choices, out var list))
        {
            list.Add((done, failed));
            return;
        }
        _waiting[choices] = [(done, failed)];
        string name = recipe.Name;
        _mainThread.Track(Task.Run(() =>
        {
            MadePictureSet? set = null;
            string? problem = null;
            try
            {
                set = MakeNow(choices, name);
            }
            catch (Exception e)
            {
                problem = e.ToString();
            }
            _mainThread.Post(() => Deliver(choices, name, set, problem));
        }));
    }

    private static void Failed(string name, Action<string>? failed, string why)
    {
        if (failed != null)
        {
            failed(why);
        }
        else
        {
            Log.Error("studio", $"the pictures of '{name}' could not be made: {why}");
        }
    }

    /// <summary>Makes the pictures on the calling thread.</summary>
    public static MadePictureSet MakeNow(MadeLookChoices choices, string name)
    {
        var clock = Stopwatch.StartNew();
        var p = MadeLook.Make(choices);
        var texture = ToTexture(p.Texture, name + " texture");
        var normal = p.Normal == null ? null : ToTexture(p.Normal, name + " normal");
        var icon = new Sprite(ToTexture(p.Icon, name + " icon")) { name = name };
        return new MadePictureSet(texture, normal, icon, clock.Elapsed);
    }

    /// <summary>Eight bits a channel, rows turned bottom first: the bytes the game has after loading a baked PNG.</summary>
    public static Texture2D ToTexture(Img img, string name)
    {
        var t = new Texture2D(img.W, img.H) { name = name };
        img.ToBytes(4, t.Rgba32!, flip: true);
        return t;
    }

    private void Deliver(MadeLookChoices choices, string name, MadePictureSet? set, string? problem)
    {
        var callbacks = _waiting[choices];
        _waiting.Remove(choices);
        if (set == null)
        {
            foreach (var (_, failed) in callbacks)
            {
                Failed(name, failed, problem ?? "no pictures");
            }
            return;
        }
        set.Texture.Apply();
        set.Normal?.Apply();
        set.Icon.texture.Apply();
        _sets[choices] = set;
        Touch(choices);
        while (_order.Count > CachedSets)
        {
            _sets.Remove(_order.Last!.Value);
            _order.RemoveLast();
        }
        foreach (var (done, _) in callbacks)
        {
            done(set);
        }
    }

    private void Touch(MadeLookChoices choices)
    {
        _order.Remove(choices);
        _order.AddFirst(choices);
    }
}
