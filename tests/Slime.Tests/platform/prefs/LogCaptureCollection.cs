using Xunit;

namespace Slime.Tests.Platform.Prefs;

/// <summary>Tests that swap the process-wide log sink; they run apart from every other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCaptureCollection
{
    public const string Name = "prefs log capture";
}
