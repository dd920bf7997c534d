using System.Globalization;
using System.Text.Json.Nodes;
using Slime.Platform.Assets;
using Slime.Platform.Time;

namespace Slime;

/// <summary>
/// The range every number of a catalogue entry must lie in. A range refuses only what breaks: NaN and infinities,
/// a value whose step runs away (a negative spring or damping rate, a division by zero), one that blows up memory,
/// or one the device cannot take. Every other value means something, if only an odd slime: a negative pressure
/// pulls the jelly up, a negative tiling mirrors the picture. The magnitudes are capped far beyond any slime (so
/// that sums of ten touches over many frames stay finite floats). A value outside its range leaves its slime out
/// of the catalogue with one log line. Fields not listed here are not checked, so new optional fields pass.
/// </summary>
public static class CatalogueNumbers
{
    private const double AnyFinite = float.MaxValue;

    public static readonly IReadOnlyDictionary<string, (double Min, double Max)> Ranges =
        new Dictionary<string, (double, double)>(StringComparer.Ordinal)
        {
            // The vibrator's amplitude, 0 its default strength.
            ["vibration"] = (0, 255),
            ["tilingX"] = (-AnyFinite, AnyFinite),
            ["tilingY"] = (-AnyFinite, AnyFinite),
            // Jelly springs: a frame is cut into steps short enough for any rate (JellyStability); a negative
            // rate pushes away from rest or feeds the motion, which grows without end.
            ["BounceSpeed"] = (0, 1e6),
            // The falloff divides by r²·a + 1, which a negative area brings to 0.
            ["AreaOfEffect"] = (0, AnyFinite),
            ["Pressure"] = (-1e5, 1e5),
            ["Stiffness"] = (0, 1e4),
            ["SidePushFactor"] = (-100, 100),
            // The share of a press's depth that rises around the dent; more than a few times it only spikes.
            ["Volume"] = (0, 4),
            // Flow pixels: stable only together (FlowStep); alone, a negative fade or rate grows without end.
            ["bumpRelaxFactor"] = (0, 1e6),
            ["strength"] = (-AnyFinite, AnyFinite),
            ["bounceSpeed"] = (0, 1e6),
            ["stiffness"] = (0, 1),
            ["brushSoftiness"] = (-AnyFinite, AnyFinite),
            // The brush kernel is size² weights; the canvas takes up to its largest grid.
            ["brushSize"] = (1, DrawingOnTextureNoBrush.MaxResolution),
            ["hueSpeed"] = (-AnyFinite, AnyFinite),
        };

    public static float Float(JsonObject entry, string key) => Check(key, JsonReader.GetFloat(entry, key));

    public static int Int(JsonObject entry, string key) => (int)Check(key, JsonReader.GetInt(entry, key));

    /// <summary>
    /// Throws unless a flow pixel's step stays bounded at the longest frame. Per frame the displacement x and
    /// velocity v go as v' = (1 − s)(v − k·Δt·x), x' = x + v'; with a = 1 − s and b = k·Δt both roots of that map lie
    /// in the unit circle while a·b &lt; 2(1 + a). At that edge a root reaches −1 and the swing rings on (at s = 0 it
    /// grows), so the rate must stay a tenth inside it. The bump fades by 1 − s·β, which must stay within −1..1.
    /// </summary>
    public static void CheckFlowStep(float bounceSpeed, float stiffness, float bumpRelaxFactor)
    {
        const double inside = 0.9;
        double a = 1.0 - stiffness, b = (double)bounceSpeed * RealClock.LongestStep;
        // A hair of slack: 0.1 is no float, and a rate exactly at the limit must not fall outside by its rounding.
        if (a * b > inside * 2 * (1 + a) * (1 + 1e-6))
        {
            double most = inside * 2 * (1 + a) / (a * RealClock.LongestStep);
            throw new CatalogueValueException(string.Create(CultureInfo.InvariantCulture,
                $"\"bounceSpeed\" is {bounceSpeed} (with \"stiffness\" {stiffness} outside 0..{most:0.###}: the pixels would swing further each frame at {RealClock.LongestStep} s frames)"));
        }
        if ((double)stiffness * bumpRelaxFactor > 2)
        {
            throw new CatalogueValueException(string.Create(CultureInfo.InvariantCulture,
                $"\"bumpRelaxFactor\" is {bumpRelaxFactor} (with \"stiffness\" {stiffness} outside 0..{2 / stiffness:0.###}: the bump would grow each frame)"));
        }
    }

    private static float Check(string key, float value)
    {
        if (Ranges.TryGetValue(key, out var range) && !(value >= range.Min && value <= range.Max))
        {
            throw new CatalogueValueException(key, value, range.Min, range.Max);
        }
        return value;
    }
}

/// <summary>A number of one catalogue entry outside its field's range: that slime is left out.</summary>
public sealed class CatalogueValueException : FormatException
{
    public CatalogueValueException(string key, float value, double min, double max)
        : base(min <= -float.MaxValue && max >= float.MaxValue
            ? string.Create(CultureInfo.InvariantCulture, $"\"{key}\" is {value} (outside the finite numbers)")
            : string.Create(CultureInfo.InvariantCulture, $"\"{key}\" is {value} (outside {min:G6}..{max:G6})"))
    { }

    public CatalogueValueException() { }

    public CatalogueValueException(string message) : base(message) { }

    public CatalogueValueException(string message, Exception inner) : base(message, inner) { }
}
