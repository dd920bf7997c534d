using Slime.Platform;

namespace Slime.Desktop.Graphics;

/// <summary>
/// Shader programs by material shader name, loaded from <c>shaders/&lt;name&gt;.vs|.fs</c> the first time a
/// material asks. A name that cannot be loaded falls back to the lit shader, said once in the log.
/// </summary>
internal sealed class RaylibShaderCache : IDisposable
{
    public const string Fallback = "lit";

    private readonly string _folder;
    private readonly Dictionary<string, RaylibShaderProgram?> _programs = new();

    public RaylibShaderCache(string folder) => _folder = folder;

    public RaylibShaderProgram? Get(string name)
    {
        if (_programs.TryGetValue(name, out var program))
        {
            return program;
        }
        program = TryLoad(name, out string? why);
        if (program == null)
        {
            Log.Error("shaders", $"'{name}' from {_folder}: {why}; "
                + (name == Fallback ? "renderers with it are not drawn" : $"drawn with '{Fallback}' instead"));
            program = name == Fallback ? null : Get(Fallback);
        }
        _programs[name] = program;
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

    private RaylibShaderProgram? TryLoad(string name, out string? why)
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
        return RaylibShaderProgram.Load(name, vs, fs, out why);
    }
}
