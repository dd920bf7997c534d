using Slime.Platform;
using Slime.Platform.Prefs;
using Slime.Platform.Scene;
using Slime.Ui;

namespace Slime.Studio;

/// <summary>
/// Nothing kept is lost in silence: a made slime kept while the disk has no room for it is told on screen, and
/// told again once a later write of the preference store saves it.
/// </summary>
public sealed class MadeSlimeSaveWatch : IDisposable
{
    private readonly IPreferenceStore _prefs;
    private readonly MadeSlimeStore _store;
    private readonly Func<NoticeBanner?> _notice;
    private readonly Action<string?> _onWritten;
    private readonly List<(string Id, string Name, bool Told)> _notSaved = new();

    public MadeSlimeSaveWatch(IPreferenceStore prefs, MadeSlimeStore store, MainThreadQueue mainThread, Func<NoticeBanner?> notice)
    {
        _prefs = prefs;
        _store = store;
        _notice = notice;
        // The store reports from its writer thread.
        _onWritten = problem => mainThread.Post(() => Written(problem));
        prefs.Written += _onWritten;
    }

    /// <summary>A slime was kept just now: it is watched until it is on disk.</summary>
    public void Kept(SlimeRecipe recipe)
    {
        _notSaved.RemoveAll(n => n.Id == recipe.Id);
        _notSaved.Add((recipe.Id, recipe.Name, false));
    }

    public void Dispose() => _prefs.Written -= _onWritten;

    private void Written(string? problem)
    {
        if (_notSaved.Count == 0)
        {
            return;
        }
        if (_store.IsSaved)
        {
            var told = _notSaved.Where(n => n.Told).Select(n => n.Name).ToArray();
            _notSaved.Clear();
            if (told.Length > 0)
            {
                Log.Info("studio", $"{Quoted(told)} saved now");
                _notice()?.Show($"{string.Join(", ", told)} {(told.Length == 1 ? "is" : "are")} saved now.");
            }
            return;
        }
        var untold = _notSaved.Where(n => !n.Told).Select(n => n.Name).ToArray();
        if (problem == null || untold.Length == 0)
        {
            return;
        }
        for (int i = 0; i < _notSaved.Count; i++)
        {
            _notSaved[i] = _notSaved[i] with { Told = true };
        }
        Log.Warning("studio", $"{Quoted(untold)} kept but not saved yet ({problem}); the game tries again");
        _notice()?.Show($"{string.Join(", ", untold)} could not be saved yet. The game keeps trying.");
    }

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"'{n}'"));
}
