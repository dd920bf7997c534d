using System.Text.RegularExpressions;
using Raylib_cs;

namespace Slime.Desktop.Graphics;

/// <summary>
/// One loaded GLSL program and the uniforms its source declares, so that every draw sets each of them: a
/// program is shared by materials, and a value one material set must not leak into the next.
/// </summary>
internal sealed partial class RaylibShaderProgram
{
    private RaylibShaderProgram(string name, Shader shader, string? keyword) =>
        (Name, Shader, Keyword) = (name, shader, keyword);

    public string Name { get; }
    public Shader Shader { get; }

    /// <summary>The keyword this variant was compiled with (<c>#define</c>d), or null for the plain program.</summary>
    public string? Keyword { get; }

    /// <summary>Keywords the source has a variant for: every name it tests with <c>#ifdef</c>.</summary>
    public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal);

    /// <summary>Sampler uniforms in declaration order; sampler i is bound to texture unit i.</summary>
    public List<SamplerSlot> Samplers { get; } = new();
    public List<(string Name, int Location)> Floats { get; } = new();
    public List<(string Name, int Location)> Vectors { get; } = new();
    public int TimeLocation { get; private set; } = -1;
    public int CameraPosLocation { get; private set; } = -1;

    /// <summary>Where <c>uniform vec2 _ScreenSize</c> (the window in pixels) is; -1 when the shader has none.</summary>
    public int ScreenSizeLocation { get; private set; } = -1;

    internal readonly record struct SamplerSlot(string Name, int Location, int SetLocation, int ScaleLocation,
        bool IsNormal);

    /// <summary>
    /// Loads a pair from source files, with <paramref name="keyword"/> defined in both when given; null (with the
    /// reason) when it does not compile or link.
    /// </summary>
    public static RaylibShaderProgram? Load(string name, string vsPath, string fsPath, string? keyword,
        out string? error)
    {
        string vsText, fsText;
        try
        {
            vsText = ShaderSource.Read(vsPath);
            fsText = ShaderSource.Read(fsPath);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        if (keyword != null)
        {
            vsText = Define(vsText, keyword);
            fsText = Define(fsText, keyword);
        }
        string source = vsText + "\n" + fsText;
        var shader = Raylib.LoadShaderFromMemory(vsText, fsText);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = "it does not compile or link (see raylib's lines above)";
            return null;
        }
        error = null;
        var program = new RaylibShaderProgram(name, shader, keyword);
        foreach (Match m in KeywordPattern().Matches(source))
        {
            program.Keywords.Add(m.Groups[1].Value);
        }
        var declared = new HashSet<string>();
        foreach (Match m in UniformPattern().Matches(source))
        {
            string type = m.Groups[1].Value, uniform = m.Groups[2].Value;
            if (!declared.Add(uniform))
            {
                continue;
            }
            int loc = Raylib.GetShaderLocation(shader, uniform);
            if (loc < 0)
            {
                continue;
            }
            switch (type)
            {
                case "sampler2D":
                    program.Samplers.Add(new SamplerSlot(uniform, loc,
                        Raylib.GetShaderLocation(shader, uniform + "_Set"),
                        Raylib.GetShaderLocation(shader, uniform + "_Scale"),
                        uniform.Contains("Normal", StringComparison.Ordinal)));
                    break;
                case "float" when uniform == "_Time":
                    program.TimeLocation = loc;
                    break;
                case "float":
                    program.Floats.Add((uniform, loc));
                    break;
                case "vec3" when uniform == "_CameraPos":
                    program.CameraPosLocation = loc;
                    break;
                case "vec2" when uniform == "_ScreenSize":
                    program.ScreenSizeLocation = loc;
                    break;
                case "vec4":
                    program.Vectors.Add((uniform, loc));
                    break;
            }
        }
        return program;
    }

    public void Unload() => Raylib.UnloadShader(Shader);

    // The #version line must stay first.
    private static string Define(string text, string keyword)
    {
        int end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..(end + 1)] + $"#define {keyword}\n" + text[(end + 1)..];
    }

    [GeneratedRegex(@"^\s*#ifn?def\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex KeywordPattern();

    [GeneratedRegex(@"^\s*uniform\s+(\w+)\s+(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UniformPattern();
}
