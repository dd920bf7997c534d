using System.Diagnostics;
using Slime.ContentBaker.Core;
using Slime.ContentBaker.Looks;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

namespace Slime.Studio;

/// <summary>
/// Makes a made slime's pictures from its recipe with the content baker's own generators, on a worker thread,
/// and hands them over on the main thread. Pictures are kept by what they depend on, so editing the name or the
/// feel of a slime, or showing it again, makes nothing new: a few whole sets in memory, and every look made on
/// disk (<see cref="MadePictureCache"/>), where a later start finds them. A tile asks for its icon alone, which
/// is read without the larger texture and normal map.
/// </summary>
public sealed class SlimeMaker
{
    /// <summary>Whole picture sets kept in memory.</summary>
    public const int CachedSets = 6;

    private readonly MainThreadQueue _mainThread;
    private readonly MadePictureCache? _disk;
    private readonly Dictionary<MadeLookChoices, MadePictureSet> _sets = new();
    private readonly LinkedList<MadeLookChoices> _order = new();
    private readonly Dictionary<MadeLookChoices, List<(Action<MadePictureSet> Done, Action<string>? Failed)>> _waiting = new();
    private readonly Dictionary<MadeLookChoices, List<(Action<Sprite> Done, Action<string>? Failed)>> _iconsWaiting = new();
    private int _made;

    public SlimeMaker(MainThreadQueue mainThread, MadePictureCache? disk = null)
    {
        _mainThread = mainThread;
        _disk = disk;
    }

    /// <summary>Picture sets being made or read right now.</summary>
    public int InFlight => _waiting.Count;

    /// <summary>Icons being made or read right now.</summary>
    public int IconsInFlight => _iconsWaiting.Count;

    /// <summary>Looks painted so far, rather than found in memory or on disk.</summary>
    public int MadeCount => Volatile.Read(ref _made);

    /// <summary>
    /// Calls <paramref name="done"/> on the main thread with the recipe's pictures: from memory at once when they
    /// are there, else after a worker has read or made them. Requests for the same look share one making. When
    /// they cannot be made, <paramref name="failed"/> gets the reason on the main thread (without one, it is logged).
    /// </summary>
    public void Make(SlimeRecipe recipe, Action<MadePictureSet> done, Action<string>? failed = null)
    {
        if (Look(recipe, failed) is not { } choices)
        {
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
        string? key = _disk == null ? null : MadePictureCache.KeyOf(recipe);
        _mainThread.Track(Task.Run(() =>
        {
            MadePictureSet? set = null;
            bool made = false;
            string? problem = null;
            try
            {
                set = key == null ? null : Read(key, choices.Jelly, name);
                if (set == null)
                {
                    set = MakeNow(choices, name);
                    made = true;
                    Interlocked.Increment(ref _made);
                }
            }
            catch (Exception e)
            {
                problem = e.ToString();
            }
            _mainThread.Post(() => Deliver(choices, name, set, problem));
            // After the hand-over: the preview does not wait for the disk.
            if (made && key != null)
            {
                Keep(key, set!);
            }
        }));
    }

    /// <summary>
    /// Calls <paramref name="done"/> on the main thread with the recipe's icon, as <see cref="Make"/> does, reading
    /// only the icon from disk when it is there.
    /// </summary>
    public void MakeIcon(SlimeRecipe recipe, Action<Sprite> done, Action<string>? failed = null)
    {
        if (Look(recipe, failed) is not { } choices)
        {
            return;
        }
        if (_sets.TryGetValue(choices, out var cached))
        {
            done(cached.Icon);
            return;
        }
        if (_iconsWaiting.TryGetValue(choices, out var list))
        {
            list.Add((done, failed));
            return;
        }
        _iconsWaiting[choices] = [(done, failed)];
        string name = recipe.Name;
        string? key = _disk == null ? null : MadePictureCache.KeyOf(recipe);
        _mainThread.Track(Task.Run(() =>
        {
            Sprite? icon = null;
            MadePictureSet? made = null;
            string? problem = null;
            try
            {
                var read = key == null ? null : _disk!.Read(key, MadePicture.Icon, Icon.Size, Icon.Size, name + " icon");
                if (read != null)
                {
                    icon = new Sprite(read) { name = name };
                }
                else
                {
                    made = MakeNow(choices, name);
                    Interlocked.Increment(ref _made);
                    icon = made.Icon;
                }
            }
            catch (Exception e)
            {
                problem = e.ToString();
            }
            _mainThread.Post(() => DeliverIcon(choices, name, icon, problem));
            if (made != null && key != null)
            {
                Keep(key, made);
            }
        }));
    }

    /// <summary>Removes from disk the pictures of every look but these recipes' (on a worker).</summary>
    public void KeepOnly(IEnumerable<SlimeRecipe> recipes)
    {
        if (_disk == null)
        {
            return;
        }
        var keys = recipes.Select(MadePictureCache.KeyOf).ToHashSet(StringComparer.Ordinal);
        var disk = _disk;
        _mainThread.Track(Task.Run(() => disk.KeepOnly(keys)));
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

    private MadePictureSet? Read(string key, bool jelly, string name)
    {
        var clock = Stopwatch.StartNew();
        int side = Surface.Size;
        var texture = _disk!.Read(key, MadePicture.Texture, side, side, name + " texture");
        var normal = jelly ? _disk.Read(key, MadePicture.Normal, side, side, name + " normal") : null;
        var icon = _disk.Read(key, MadePicture.Icon, Icon.Size, Icon.Size, name + " icon");
        if (texture == null || icon == null || (jelly && normal == null))
        {
            return null;
        }
        return new MadePictureSet(texture, normal, new Sprite(icon) { name = name }, clock.Elapsed);
    }

    private void Keep(string key, MadePictureSet set)
    {
        _disk!.Write(key, MadePicture.Texture, set.Texture);
        if (set.Normal != null)
        {
            _disk.Write(key, MadePicture.Normal, set.Normal);
        }
        _disk.Write(key, MadePicture.Icon, set.Icon.texture);
    }

    private static MadeLookChoices? Look(SlimeRecipe recipe, Action<string>? failed)
    {
        try
        {
            return RecipeLooks.Choices(recipe);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            Failed(recipe.Name, failed, e.Message);
            return null;
        }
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

    private void DeliverIcon(MadeLookChoices choices, string name, Sprite? icon, string? problem)
    {
        var callbacks = _iconsWaiting[choices];
        _iconsWaiting.Remove(choices);
        if (icon == null)
        {
            foreach (var (_, failed) in callbacks)
            {
                Failed(name, failed, problem ?? "no icon");
            }
            return;
        }
        icon.texture.Apply();
        foreach (var (done, _) in callbacks)
        {
            done(icon);
        }
    }

    private void Touch(MadeLookChoices choices)
    {
        _order.Remove(choices);
        _order.AddFirst(choices);
    }
}
