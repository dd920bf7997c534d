using Slime.TestSupport;

namespace Slime.EndToEnd;

/// <summary>The repository's <c>content/</c> folder, served over HTTP on 127.0.0.1 as any static server would.</summary>
public static class RepositoryContent
{
    /// <summary>
    /// A server of the folder. Given a bandwidth, the files <paramref name="slow"/> picks (all by default) trickle
    /// in tenths of it every 100 ms, so their download stays in progress for a while.
    /// </summary>
    public static TestHttpServer Serve(int bytesPerSecond = 0, Func<string, bool>? slow = null)
    {
        var server = new TestHttpServer();
        server.ServeFolder(Folder());
        if (bytesPerSecond > 0)
        {
            server.ChunkBytes = Math.Max(1, bytesPerSecond / 10);
            server.ChunkDelay = TimeSpan.FromMilliseconds(100);
            server.Throttled = slow ?? (_ => true);
        }
        return server;
    }

    private static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Slime.slnx"))
                && File.Exists(Path.Combine(content, "manifest.json")))
            {
                return content;
            }
        }
        throw new DirectoryNotFoundException($"no repository content/ above {AppContext.BaseDirectory}");
    }
}
