using System.Text;
using System.Text.RegularExpressions;

namespace Slime.Desktop.Graphics;

/// <summary>
/// Reads a shader file and expands its <c>#include "name.glsl"</c> lines from the same folder, so that shaders of
/// one family share their common code. Only plain file names are allowed, one level deep.
/// </summary>
internal static partial class ShaderSource
{
    public static string Read(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var text = new StringBuilder();
        foreach (var line in File.ReadAllLines(path))
        {
            var m = IncludePattern().Match(line);
            if (!m.Success)
            {
                text.AppendLine(line);
                continue;
            }
            string name = m.Groups[1].Value;
            if (!SafeName().IsMatch(name))
            {
                throw new FormatException($"{Path.GetFileName(path)}: '#include \"{name}\"' is not a plain file name");
            }
            text.AppendLine(File.ReadAllText(Path.Combine(folder, name)));
        }
        return text.ToString();
    }

    [GeneratedRegex("""^\s*#include\s+"([^"]*)"\s*$""")]
    private static partial Regex IncludePattern();

    [GeneratedRegex(@"\A[A-Za-z0-9_-]+\.glsl\z")]
    private static partial Regex SafeName();
}
