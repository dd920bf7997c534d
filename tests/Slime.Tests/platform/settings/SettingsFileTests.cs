/*
 * Checks that a settings file loads into typed values, that unreadable text falls back to null
 * values with one warning, and that the log does not give away the key. Each test writes its text
 * to a file in its own temporary folder, loads it through SettingsFile and looks at the settings
 * or at the lines a LogCapture collected. The capture must be open before the load, or the
 * warnings would be missed.
 */
using System.Text;
using Slime.Platform.Devices.Attribution;
using Slime.Platform.Settings;
using Slime.Tests.Platform.Json;
using Xunit;

namespace Slime.Tests.Platform.Settings;

/// <summary>
/// Test classes in one xUnit collection do not run at the same time, so another class of this
/// collection cannot write into a capture opened here.
/// </summary>
[Collection(Slime.Tests.Platform.Devices.Attribution.LogCaptureCollection.Name)]
public sealed class SettingsFileTests : IDisposable
{
    private const string Key = "Q7vK2mP9tR4wY8bN3cJ6hF1dL5sA0eXz";

    private readonly string _folder = Directory.CreateTempSubdirectory("slime-settings-").FullName;

    /// <summary>
    /// This property hides the Path class inside the type, which is why the class is written with
    /// its namespace.
    /// </summary>
    private string Path => System.IO.Path.Combine(_folder, "settings.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_good_file_gives_typed_values()
    {
        File.WriteAllText(Path, $$$"""
            {"site": "https://toy.example", "attribution": {"endpoint": "https://c.example/e", "apiKey": "{{{Key}}}"}}
            """);

        var settings = SettingsFile.Load(Path);

        Assert.Equal(new Uri("https://toy.example"), settings.Site);
        Assert.Equal(new Uri("https://c.example/e"), settings.AttributionEndpoint);
        Assert.Equal(Key, settings.AttributionApiKey);
    }

    // Regression: a key twice or a lone surrogate escape ended the game with an unhandled exception at start-up.
    [Theory]
    [InlineData("""{"site": "https://a.example", "site": "https://b.example"}""")]
    [InlineData("""{"site": "https://a.example/\ud800"}""")]
    [InlineData("""{"attribution": {"apiKey": "k", "apiKey": "k"}}""")]
    public void A_file_the_reader_refuses_gives_the_defaults_with_one_warning(string text)
    {
        File.WriteAllText(Path, text);
        using var log = new LogCapture();

        var settings = SettingsFile.Load(Path);

        Assert.Null(settings.Site);
        Assert.Null(settings.AttributionEndpoint);
        Assert.Null(settings.AttributionApiKey);
        string line = Assert.Single(log.Lines);
        Assert.StartsWith("[warn] settings: cannot read", line, StringComparison.Ordinal);
        Assert.Contains("line 1, byte", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The key stands in its proper place, in the wrong property, inside URLs and as a property
    /// name, since a message could quote any of these.
    /// </summary>
    private static readonly string[] Templates =
    [
        $$$"""{"attribution": {"endpoint": "https://c.example/e", "apiKey": "{{{Key}}}"}}""",
        $$$"""{"attribution": {"apiKey": "{{{Key}}}", "endpoint": "https://c.example/e"}, "site": "https://s.example"}""",
        $$$"""{"attribution": {"apiKey": "{{{Key}}}"}}""",
        $$$"""{"attribution": {"endpoint": "{{{Key}}}"}, "site": "{{{Key}}}"}""",
        $$$"""{"attribution": {"endpoint": "http://c.example/{{{Key}}}"}}""",
        $$$"""{"attribution": {"endpoint": "ftp://{{{Key}}}@c.example/?k={{{Key}}}"}}""",
        $$$"""{"{{{Key}}}": {"{{{Key}}}": 1, "{{{Key}}}": 2}}""",
    ];

    // Regression: a typo near the key printed the whole key on two standard-error lines.
    [Fact]
    public void No_damage_around_the_key_ever_puts_any_part_of_it_in_the_log()
    {
        var damaged = new List<string>();
        foreach (string template in Templates)
        {
            // Finds the first place of the key; the damage is done around that one.
            int at = Math.Max(0, template.IndexOf(Key, StringComparison.Ordinal));
            damaged.Add(template);
            // Covers the key and 16 characters on both sides, clamped to the text. In the last
            // template the key starts at 2, so i runs from 0 to 49.
            for (int i = Math.Max(0, at - 16); i < Math.Min(template.Length, at + Key.Length + 16); i++)
            {
                damaged.Add(template[..i]);
                damaged.Add(template.Remove(i, 1));
                damaged.Add(template.Insert(i, "\""));
                damaged.Add(template.Insert(i, "x"));
                damaged.Add(template.Insert(i, "\\"));
                damaged.Add(template.Insert(i, "\\ud800"));
            }
        }
        using var log = new LogCapture();

        foreach (string text in damaged)
        {
            File.WriteAllText(Path, text);
            var settings = SettingsFile.Load(Path);
            // With no environment key given, the loader has just the file's values to work on and
            // to complain about.
            var attribution = AttributionSettingsLoader.FromSettings(settings, _folder, environmentKey: null);
            _ = attribution.ToString();
        }
        // 0xFF never occurs in valid UTF-8, so this case has to be written as bytes and not as a
        // string.
        File.WriteAllBytes(Path, [.. Encoding.UTF8.GetBytes(Templates[0])[..40], 0xFF, .. "\"}}"u8]);
        SettingsFile.Load(Path);

        var parts = JsonInputTests.Parts(Key, 6).ToList();
        // Without this check the loop below would also pass on an empty log.
        Assert.True(log.Lines.Count > damaged.Count / 2, "the damage is logged");
        foreach (string line in log.Lines)
        {
            Assert.DoesNotContain(parts, p => line.Contains(p, StringComparison.Ordinal));
        }
    }
}
