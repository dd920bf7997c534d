using System.Text.Json.Nodes;
using Slime.Platform.Devices.Attribution;
using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

[Collection(LogCaptureCollection.Name)]
public sealed class AttributionSettingsLoaderTests
{
    private const string FileKey = "FILEKEY0000000000000000000000000";
    private const string EnvironmentKey = "ENVKEY00000000000000000000000000";

    [Theory]
    [InlineData(EnvironmentKey, EnvironmentKey)]
    [InlineData("", FileKey)]
    [InlineData(null, FileKey)]
    public void The_environment_key_wins_over_the_file(string? environmentKey, string expected)
    {
        var root = JsonNode.Parse(
            $$$"""{"attribution": {"endpoint": "https://c.example/e", "apiKey": "{{{FileKey}}}"}}""");
        var settings = AttributionSettingsLoader.FromJson(root, "/data", environmentKey);
        Assert.Equal(expected, settings.ApiKey);
        Assert.Equal(new Uri("https://c.example/e"), settings.Endpoint);
        Assert.Equal("/data", settings.DataFolder);
    }

    [Theory]
    [InlineData("""{"attribution": {"endpoint": "http://c.example/e"}}""", "is refused")]
    [InlineData("""{"attribution": {"endpoint": "not an address"}}""", "not an absolute address")]
    [InlineData("""{"attribution": {"endpoint": 42}}""", "not an absolute address")]
    [InlineData("""{"attribution": {"apiKey": 42}}""", "\"attribution.apiKey\" is not a string")]
    [InlineData("""{"attribution": []}""", "\"attribution\" is not a JSON object")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    public void Bad_settings_are_logged_and_left_out(string json, string complaint)
    {
        using var log = new LogCapture();
        var settings = AttributionSettingsLoader.FromJson(JsonNode.Parse(json), "/data", null);
        Assert.Null(settings.Endpoint);
        Assert.Null(settings.ApiKey);
        Assert.Contains(log.Lines, line => line.StartsWith("[error] attribution settings:", StringComparison.Ordinal)
            && line.Contains(complaint, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "no settings file")]
    [InlineData("""{"attribution": {"apiKey": "A1B2C3D4E5F6G7H8J9K0L1M2N3P4Q5R6",""", "cannot read")]
    public void A_missing_or_broken_file_leaves_the_environment_key(string? content, string complaint)
    {
        string folder = Directory.CreateTempSubdirectory("slime-settings-").FullName;
        try
        {
            string path = Path.Combine(folder, "settings.json");
            if (content is not null)
            {
                File.WriteAllText(path, content);
            }
            using var log = new LogCapture();
            var settings = AttributionSettingsLoader.FromFile(path, folder, EnvironmentKey);
            Assert.Equal(EnvironmentKey, settings.ApiKey);
            Assert.Null(settings.Endpoint);
            var line = Assert.Single(log.Lines, l => l.Contains(complaint, StringComparison.Ordinal));
            Assert.DoesNotContain("A1B2C3D4E5F6G7H8J9K0L1M2N3P4Q5R6", line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
