using System.Globalization;
using System.Text.Json.Nodes;
using Slime.Platform.Assets;

namespace Slime;

/// <summary>
/// The range every number of a catalogue entry must lie in. The bounds are wide (several times what any shipped
/// slime uses) and stop only values that break the simulation: a spring that diverges at 60 frames a second, a
/// division by a non-positive area, a fade outside 0..1, infinity. A value outside its range leaves its slime out
/// of the catalogue with one log line. Fields not listed here are not checked, so new optional fields pass.
/// </summary>
public static class CatalogueNumbers
{
    public static readonly IReadOnlyDictionary<string, (double Min, double Max)> Ranges =
        new Dictionary<string, (double, double)>(StringComparer.Ordinal)
        {
            ["vibration"] = (0, 255),
            ["tilingX"] = (0.01, 100),
            ["tilingY"] = (0.01, 100),
            // Jelly springs: symplectic steps stay stable for BounceSpeed · dt² < 4 and Stiffness · dt ≤ 1.
            ["BounceSpeed"] = (0, 2000),
            ["AreaOfEffect"] = (0, 10000),
            ["Pressure"] = (0, 1000),
            ["Stiffness"] = (0, 60),
            ["SidePushFactor"] = (0, 1),
            // The share of a press's depth that rises around the dent; more than a few times it only spikes.
            ["Volume"] = (0, 4),
            // Flow pixels: the bump fades by 1 − stiffness · bumpRelaxFactor a step, which must stay in 0..1.
            ["bumpRelaxFactor"] = (0, 1),
            ["strength"] = (0, 10),
            ["bounceSpeed"] = (0, 100),
            ["stiffness"] = (0, 1),
            ["brushSoftiness"] = (0, 10),
            ["brushSize"] = (1, 256),
            ["hueSpeed"] = (-10, 10),
        };

    public static float Float(JsonObject entry, string key) => Check(key, JsonReader.GetFloat(entry, key));

    public static int Int(JsonObject entry, string key) => (int)Check(key, JsonReader.GetInt(entry, key));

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
        : base(string.Create(CultureInfo.InvariantCulture,
            $"\"{key}\" is {value} (outside {min}..{max})"))
    { }

    public CatalogueValueException() { }

    public CatalogueValueException(string message) : base(message) { }

    public CatalogueValueException(string message, Exception inner) : base(message, inner) { }
}
