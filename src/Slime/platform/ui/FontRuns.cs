using System.Text;

namespace Slime.Platform.Ui;

/// <summary>A stretch of text drawn in one font of a fallback chain.</summary>
public readonly record struct FontRun(int Face, string Text);

/// <summary>
/// Splits text among a chain of fonts: each code point goes to the first font that has it, spaces stay with the
/// run they are in, and one that no font has stays with the first font (which draws its stand-in glyph).
/// </summary>
public static class FontRuns
{
    public static void Split(string text, IReadOnlyList<FontCoverage> faces, List<FontRun> runs)
    {
        runs.Clear();
        var current = new StringBuilder();
        int face = -1;
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
            }
            int cp = rune.Value;
            int chosen = face >= 0 && Rune.IsWhiteSpace(rune) && faces[face].Has(cp) ? face : FaceOf(cp, faces);
            if (chosen != face && current.Length > 0)
            {
                runs.Add(new FontRun(face, current.ToString()));
                current.Clear();
            }
            face = chosen;
            current.Append(rune.ToString());
            i += used;
        }
        if (current.Length > 0)
        {
            runs.Add(new FontRun(face, current.ToString()));
        }
    }

    /// <summary>The first font in the chain with a glyph for the code point, else the first.</summary>
    public static int FaceOf(int codepoint, IReadOnlyList<FontCoverage> faces)
    {
        for (int f = 0; f < faces.Count; f++)
        {
            if (faces[f].Has(codepoint))
            {
                return f;
            }
        }
        return 0;
    }
}
