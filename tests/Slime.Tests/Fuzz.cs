using System.Text;
using Xunit;

namespace Slime.Tests;

/// <summary>
/// A small mutation fuzzer for the readers of outside input: seeds, then a fixed number of inputs made from them by
/// a seeded random (byte flips, inserts, deletes, repeats, splices, and tokens that have broken readers before), so
/// every run tries the same inputs. Each input must end with a result or the reader's own error, within a bounded
/// memory; the first one that does not fails the test with the input shown.
/// </summary>
internal static class Fuzz
{
    /// <summary>Fuzz tests run one at a time: each silences the log's standard-error copy while it runs.</summary>
    public const string Collection = "fuzz";

    /// <summary>Most managed memory one input may make its reader allocate.</summary>
    public const long MemoryBudget = 64L * 1024 * 1024;

    private static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "2147483647", "2147483648", "-2147483648", "4294967295", "9999999999999999999", "-1", "0", "1e40",
            "-1e40", "NaN", "1e-45", "\\ud800", "\\udc00", "\\u0000", "\"", "{", "}", "[", "]", ":", ",", "-", "->",
            "null", "true", "\n", "\r\n", "#", " ", "frame", "wheel", "down", "key back", "pointer", "at",
        }.Select(t => Encoding.UTF8.GetBytes(t)),
        [0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0x00], [0xFF, 0xFF, 0xFF, 0x7F],
        [0x00, 0x00, 0x00, 0x80], [0xFF, 0xFF, 0xFF, 0xFF],
    ];

    /// <summary>
    /// Runs <paramref name="read"/> on <paramref name="count"/> inputs mutated from <paramref name="seeds"/>. An
    /// exception that <paramref name="expected"/> accepts is a refusal; any other, a run over the memory budget or a
    /// run that does not end in time is a fault. Returns how many inputs were tried and how many were refused.
    /// </summary>
    public static (int Tried, int Refused) Run(string kind, IReadOnlyList<byte[]> seeds, int count, int seed,
        Action<byte[]> read, Func<Exception, bool> expected)
    {
        // Thousands of refusals would bury the run's own output; listeners still get every line.
        var sink = Slime.Platform.Log.Sink;
        Slime.Platform.Log.Sink = _ => { };
        try
        {
            return RunQuietly(kind, seeds, count, seed, read, expected);
        }
        finally
        {
            Slime.Platform.Log.Sink = sink;
        }
    }

    private static (int Tried, int Refused) RunQuietly(string kind, IReadOnlyList<byte[]> seeds, int count, int seed,
        Action<byte[]> read, Func<Exception, bool> expected)
    {
        var random = new Random(seed);
        int refused = 0;
        int tried = 0;
        var loop = Task.Factory.StartNew(() =>
        {
            for (int i = 0; i < count; i++)
            {
                byte[] input = i < seeds.Count ? seeds[i] : Mutate(seeds, random);
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    read(input);
                }
                catch (Exception e) when (expected(e))
                {
                    refused++;
                }
                catch (Exception e)
                {
                    Assert.Fail($"{kind} input {i} threw {e.GetType().Name}: {e.Message}\n{Show(input)}");
                }
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(used < MemoryBudget, $"{kind} input {i} allocated {used} bytes\n{Show(input)}");
                tried++;
            }
        }, TestContext.Current.CancellationToken, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Far longer than the loop takes on a loaded machine; only a reader that never ends reaches it.
        if (!loop.Wait(TimeSpan.FromMinutes(3), TestContext.Current.CancellationToken))
        {
            Assert.Fail($"{kind}: a reader did not end (after {tried} inputs)");
        }
        loop.GetAwaiter().GetResult();
        TestContext.Current.SendDiagnosticMessage($"fuzz {kind}: {tried} inputs tried, {refused} refused");
        return (tried, refused);
    }

    private static byte[] Mutate(IReadOnlyList<byte[]> seeds, Random random)
    {
        var data = new List<byte>(seeds[random.Next(seeds.Count)]);
        int steps = 1 + random.Next(4);
        for (int s = 0; s < steps; s++)
        {
            int at = data.Count == 0 ? 0 : random.Next(data.Count + 1);
            switch (random.Next(7))
            {
                case 0 when data.Count > 0:
                    data[Math.Min(at, data.Count - 1)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    data.Insert(at, (byte)random.Next(256));
                    break;
                case 2 when data.Count > 0:
                    int n = Math.Min(data.Count - Math.Min(at, data.Count - 1), 1 + random.Next(16));
                    data.RemoveRange(Math.Min(at, data.Count - 1), n);
                    break;
                case 3 when data.Count > 0:
                    int from = random.Next(data.Count);
                    int len = Math.Min(data.Count - from, 1 + random.Next(64));
                    var piece = data.GetRange(from, len);
                    for (int r = random.Next(1, 8); r > 0; r--)
                    {
                        data.InsertRange(at, piece);
                    }
                    break;
                case 4:
                    var other = seeds[random.Next(seeds.Count)];
                    int cut = other.Length == 0 ? 0 : random.Next(other.Length);
                    data = [.. data.Take(at), .. other.Skip(cut)];
                    break;
                case 5 when data.Count > 0:
                    data.RemoveRange(at == data.Count ? at - 1 : at, data.Count - (at == data.Count ? at - 1 : at));
                    break;
                default:
                    data.InsertRange(at, Tokens[random.Next(Tokens.Length)]);
                    break;
            }
        }
        return [.. data];
    }

    private static string Show(byte[] input) =>
        input.Length <= 400 ? Convert.ToHexString(input) + "\n" + Encoding.UTF8.GetString(input)
            : $"{input.Length} bytes starting {Convert.ToHexString(input.AsSpan(0, 200))}";
}
