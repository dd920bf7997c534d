using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

/// <summary>Waits in small real steps for background work; the limit only stops a hung test.</summary>
public static class Wait
{
    public static void Until(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
            {
                Assert.Fail($"gave up waiting for {what}");
            }
            Thread.Sleep(10);
        }
    }
}
