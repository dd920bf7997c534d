using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

/// <summary>Tests that capture the process-wide log sink or set the class-wide API key run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCaptureCollection
{
    public const string Name = "attribution, alone";
}
