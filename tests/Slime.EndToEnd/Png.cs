using StbImageSharp;

namespace Slime.EndToEnd;

/// <summary>A decoded screenshot, row 0 at the top as the file stores it, four bytes a pixel.</summary>
public sealed class Png
{
    private Png(ImageResult image) => Image = image;

    public ImageResult Image { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;

    public static Png Load(string path)
    {
        using var stream = File.OpenRead(path);
        return new Png(ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha));
    }

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (Image.Data[o], Image.Data[o + 1], Image.Data[o + 2]);
    }

    /// <summary>Variance of the brightness over the whole picture: 0 for a blank one.</summary>
    public double LumaVariance()
    {
        double sum = 0, sumSq = 0;
        int n = Width * Height;
        for (int i = 0; i < n; i++)
        {
            var d = Image.Data;
            double l = 0.299 * d[4 * i] + 0.587 * d[4 * i + 1] + 0.114 * d[4 * i + 2];
            sum += l;
            sumSq += l * l;
        }
        double mean = sum / n;
        return sumSq / n - mean * mean;
    }
}
