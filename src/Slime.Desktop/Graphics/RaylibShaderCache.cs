using Slime.Platform;

namespace Slime.Desktop.Graphics;

/// <summary>
/// Shader programs by material shader name, loaded from <c>shaders/&lt;name&gt;.vs|.fs</c> the first time a
/// material asks, and each keyword variant of it the first time one is asked for. A name that cannot be loaded
/// falls back to the lit shader, said once in the log.
/// </summary>
internal sealed class RaylibShaderCache : IDisposable
{
    public const string Fallback = "lit";

    private readonly string _folder;
    private readonly Dictionary<(string Name, string? Keyword), RaylibShaderProgram?> _programs = new();

    public RaylibShaderCache(string folder) => _folder = folder;

    /// <summary>
    /// The program for a material shader name; with a keyword, its variant with that keyword defined, or the plain
    /// program when its source has no such variant.
    /// </summary>
    public RaylibShaderProgram? Get(string name, string? keyword = null)
    {
        if (_programs.TryGetValue((name, keyword), out var program))
        {
            return program;
        }
        if (keyword != null)
        {
            var plain = Get(name);
            program = plain == null || !plain.Keywords.Contains(keyword) || plain.Name != name
                ? plain
                : TryLoad(name, keyword, out string? variantWhy) ?? Failed(name, keyword, variantWhy, plain);
        }
        else
        {
            program = TryLoad(name, null, out string? why)
                ?? Failed(name, null, why, name == Fallback ? null : Get(Fallback));
        }
        _programs[(name, keyword)] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values.Distinct())
        {
            program?.Unload();
        }
        _programs.Clear();
    }

    private RaylibShaderProgram? Failed(string name, string? keyword, string? why, RaylibShaderProgram? instead)
    {
        string what = keyword == null ? $"'{name}'" : $"'{name}' with {keyword}";
        Log.Error("shaders", $"{what} from {_folder}: {why}; "
            + (instead == null ? "renderers with it are not drawn" : $"drawn with '{instead.Name}' instead"));
        return instead;
    }

    private RaylibShaderProgram? TryLoad(string name, string? keyword, out string? why)
    {
        // The name becomes a file name: nothing that could leave the shader folder.
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            || name.Contains("..", StringComparison.Ordinal))
        {
            why = "not a valid shader name";
            return null;
        }
        string vs = Path.Combine(_folder, name + ".vs"), fs = Path.Combine(_folder, name + ".fs");
        if (!File.Exists(vs) || !File.Exists(fs))
        {
            why = $"no {name}.vs and {name}.fs there";
            return null;
        }
        return RaylibShaderProgram.Load(name, vs, fs, keyword, out why);
    }
}
