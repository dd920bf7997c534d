using Slime.Platform.Devices.Attribution;
using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

[Collection(LogCaptureCollection.Name)]
public sealed class AttributionKeyAndEndpointTests
{
    [Theory]
    [InlineData("A1B2C3D4E5F6G7H8J9K0L1M2N3P4Q5R6", true)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", true)]
    [InlineData("", false)]
    [InlineData("A1B2C3D4E5F6G7H8J9K0L1M2N3P4Q5R", false)]
    [InlineData("A1B2C3D4E5F6G7H8J9K0L1M2N3P4Q5R67", false)]
    [InlineData("a1b2c3d4e5f6g7h8j9k0l1m2n3p4q5r6", false)]
    [InlineData("A1B2C3D4E5F6G7H8J9K0L1M2N3P4Q5R ", false)]
    [InlineData("A1B2C3D4E5F6G7H8J9K0L1M2N3P4Q5RÄ", false)]
    [InlineData("A1B2C3D4E5F6G7H8J9K0L1M2N3P4Q5R６", false)]
    public void Keys_are_32_upper_case_ascii_letters_and_digits(string key, bool valid) =>
        Assert.Equal(valid, AttributionApiKey.IsValid(key));

    [Theory]
    [InlineData("https://collector.example/events", true)]
    [InlineData("http://127.0.0.1:8080/events", true)]
    [InlineData("http://localhost:8080/events", true)]
    [InlineData("http://[::1]:8080/events", true)]
    [InlineData("http://collector.example/events", false)]
    [InlineData("http://10.0.0.1/events", false)]
    [InlineData("ftp://collector.example/events", false)]
    public void The_key_travels_over_https_or_to_this_machine_only(string endpoint, bool allowed) =>
        Assert.Equal(allowed, AttributionEndpoint.IsAllowed(new Uri(endpoint)));

    [Fact]
    public void An_endpoint_is_named_in_the_log_without_user_info_or_query() =>
        Assert.Equal("https://collector.example:8443/events",
            AttributionEndpoint.Describe(new Uri("https://user:secret@collector.example:8443/events?token=abc")));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("a1b2c3d4e5f6g7h8j9k0l1m2n3p4q5r6")]
    [InlineData("SHORTKEY")]
    public void An_invalid_key_is_refused_with_one_clear_line_and_nothing_is_reported(string? key)
    {
        string folder = Directory.CreateTempSubdirectory("slime-attribution-").FullName;
        try
        {
            using var log = new LogCapture();
            using (var sdk = new LocalLogAttributionSdk(new AttributionSettings { DataFolder = folder }, "1.0.0"))
            {
                for (int i = 0; i < 3; i++)
                {
                    var client = sdk.GetInstance(key!);
                    client.Connect();
                    client.SendEvent("StartEvent");
                }
            }

            var refusal = Assert.Single(log.Lines, line => line.Contains("API key", StringComparison.Ordinal));
            Assert.Contains("nothing is reported", refusal, StringComparison.Ordinal);
            if (!string.IsNullOrEmpty(key))
            {
                Assert.DoesNotContain(key, refusal, StringComparison.Ordinal);
            }
            Assert.False(File.Exists(Path.Combine(folder, "attribution", "events.log")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
