using Slime.Platform;
using Xunit;

namespace Slime.Tests.Platform;

public sealed class UserFoldersTests
{
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    [Theory]
    [InlineData(null, ".config")]
    [InlineData("", ".config")]
    [InlineData("relative/config", ".config")] // ignored: it would land beside wherever the game was started
    [InlineData("/srv/config", null)]
    public void The_config_folder_follows_the_variable_only_when_it_is_absolute(string? value, string? fallback)
    {
        string expected = Path.Combine(fallback == null ? value! : Path.Combine(Home, fallback), "slime-toy");
        Assert.Equal(expected, UserFolders.ConfigFrom(v => v == "XDG_CONFIG_HOME" ? value : "/wrong"));
    }

    [Theory]
    [InlineData(null, ".cache")]
    [InlineData("cache", ".cache")]
    [InlineData("/srv/cache", null)]
    public void The_cache_folder_follows_the_variable_only_when_it_is_absolute(string? value, string? fallback)
    {
        string expected = Path.Combine(fallback == null ? value! : Path.Combine(Home, fallback), "slime-toy");
        Assert.Equal(expected, UserFolders.CacheFrom(v => v == "XDG_CACHE_HOME" ? value : "/wrong"));
    }
}
