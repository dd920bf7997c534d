using System.Text.Json.Nodes;
using Slime.Platform.Devices.Attribution;
using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

public sealed class LocalLogAttributionSdkTests
{
    [Fact]
    public void Without_a_collector_events_are_appended_to_the_log_file_across_runs_without_the_key()
    {
        string folder = Directory.CreateTempSubdirectory("slime-attribution-").FullName;
        try
        {
            var settings = new AttributionSettings { DataFolder = folder, ApiKey = HttpAttributionSdkTests.Key };
            foreach (string name in new[] { "StartEvent", "TestEvent" })
            {
                using var sdk = AttributionSdk.Create(settings, "3.0.0");
                var client = sdk.GetInstance(HttpAttributionSdkTests.Key);
                client.Connect();
                client.SendEvent(name);
            }

            string[] lines = File.ReadAllLines(Path.Combine(folder, "attribution", "events.log"));
            Assert.Equal(["StartEvent", "TestEvent"], lines.Select(l => (string?)JsonNode.Parse(l)!["name"]));
            // One install: both runs carry the same id.
            Assert.Single(lines.Select(l => (string?)JsonNode.Parse(l)!["installId"]).Distinct());
            Assert.All(lines, l => Assert.DoesNotContain(HttpAttributionSdkTests.Key, l, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
