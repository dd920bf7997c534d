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
    // Regression: under Windows the game kept its files in C:\users\<name>\.config\slime-toy, a Linux folder.
    [Theory]
    [InlineData(DesktopKind.Windows, "/w/Roaming/Slime Toy", "/w/Local/Slime Toy/Cache")]
    [InlineData(DesktopKind.MacOS, "/u/Library/Application Support/Slime Toy", "/u/Library/Caches/Slime Toy")]
    [InlineData(DesktopKind.Linux, "/u/.config/slime-toy", "/u/.cache/slime-toy")]
    public void Each_desktop_keeps_the_files_where_its_programs_keep_theirs(DesktopKind kind, string config,
        string cache)
    {
        string Folder(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.ApplicationData => "/w/Roaming",
            Environment.SpecialFolder.LocalApplicationData => "/w/Local",
            Environment.SpecialFolder.UserProfile => "/u",
            _ => "/wrong",
        };
        var (c, k) = UserFolders.For(kind, _ => null, Folder);
        Assert.Equal(config, c.Replace('\\', '/'));
        Assert.Equal(cache, k.Replace('\\', '/'));
    }
}
