namespace Slime.Platform.Assets;

/// <summary>
/// One GET at a time: the connection slots, the timeouts, the retries of failures that may pass and the redirects
/// kept within the content address's origin.
/// </summary>
public sealed partial class HttpContentSource
{
    /// <summary>
    /// Streams one GET into <paramref name="sink"/>, enforcing the expected or largest size and both timeouts, and
    /// trying again (after <paramref name="restart"/> empties the sink) while the failure may pass. Every failure
    /// comes out as an <see cref="AssetLoadException"/> with a reason.
    /// </summary>
    private async Task FetchAsync(Uri uri, long? expected, long max, Action restart,
        Func<ReadOnlyMemory<byte>, ValueTask> sink, Action<long>? progress)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await _slots.WaitAsync(_closing.Token).ConfigureAwait(false);
                try
                {
                    await FetchOnceAsync(uri, expected, max, sink, progress).ConfigureAwait(false);
                    return;
                }
                finally
                {
                    _slots.Release();
                }
            }
            catch (PassingFailure e) when (attempt < MaxAttempts)
            {
                var pause = RetryDelay * (1 << (attempt - 1));
                Log.Info("assets", $"{LogText.Quote(uri.AbsolutePath)}: {e.Message}; trying again in "
                    + $"{pause.TotalSeconds:0.##} s");
                await Task.Delay(pause, _closing.Token).ConfigureAwait(false);
                restart();
            }
            catch (PassingFailure e)
            {
                throw new AssetLoadException(attempt > 1 ? $"{e.Message} (tried {attempt} times)" : e.Message);
            }
        }
    }

    private async Task FetchOnceAsync(Uri uri, long? expected, long max, Func<ReadOnlyMemory<byte>, ValueTask> sink,
        Action<long>? progress)
    {
        using var overall = new CancellationTokenSource(OverallTimeout);
        using var read = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, _closing.Token);
        try
        {
            read.CancelAfter(ReadTimeout);
            using var response = await SendFollowingRedirectsAsync(uri, read.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                string status = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                throw (int)response.StatusCode is 429 or >= 500
                    ? new PassingFailure(status)
                    : new AssetLoadException(status);
            }
            long? length = response.Content.Headers.ContentLength;
            if (expected is long size && length is long n && n != size)
            {
                throw new AssetLoadException($"the server offers {n} bytes, the manifest says {size}");
            }
            if (length > max)
            {
                throw new AssetLoadException($"the server offers {length} bytes, over the limit of {max}");
            }
            read.CancelAfter(ReadTimeout);
            await using var body = await response.Content.ReadAsStreamAsync(read.Token).ConfigureAwait(false);
            var chunk = new byte[81920];
            long received = 0;
            while (true)
            {
                read.CancelAfter(ReadTimeout);
                int got = await body.ReadAsync(chunk, read.Token).ConfigureAwait(false);
                if (got == 0)
                {
                    break;
                }
                received += got;
                if (received > (expected ?? max))
                {
                    throw new AssetLoadException(expected is long x
                        ? $"the server sent more than the manifest's {x} bytes"
                        : $"the response is over the limit of {max} bytes");
                }
                try
                {
                    await sink(chunk.AsMemory(0, got)).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    throw new AssetLoadException($"the download could not be written to the cache ({e.Message})");
                }
                progress?.Invoke(received);
            }
            if (expected is long want && received != want)
            {
                throw new PassingFailure($"the download ended after {received} of {want} bytes");
            }
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            throw new AssetLoadException($"timed out: not finished within {OverallTimeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException) when (read.IsCancellationRequested)
        {
            throw new PassingFailure($"timed out: no data for {ReadTimeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            throw new PassingFailure($"the request failed ({e.Message})");
        }
        catch (IOException e)
        {
            throw new PassingFailure($"the connection broke ({e.Message})");
        }
    }

    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(Uri uri, CancellationToken cancel)
    {
        Uri current = uri;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel)
                .ConfigureAwait(false);
            Uri? landed = response.RequestMessage?.RequestUri;
            if (landed != null && !SameOrigin(landed))
            {
                response.Dispose();
                throw new AssetLoadException($"a redirect to another origin ({Origin(landed)}) is refused");
            }
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308))
            {
                return response;
            }
            string? location = response.Headers.TryGetValues("Location", out var values) ? values.FirstOrDefault()
                : null;
            response.Dispose();
            if (location == null || !Uri.TryCreate(current, location, out var next))
            {
                throw new AssetLoadException("a redirect without a usable address");
            }
            if (!SameOrigin(next))
            {
                throw new AssetLoadException($"a redirect to another origin ({Origin(next)}) is refused");
            }
            if (hop >= MaxRedirects)
            {
                throw new AssetLoadException($"more than {MaxRedirects} redirects");
            }
            current = next;
        }
    }

    private bool SameOrigin(Uri uri) =>
        uri.IsAbsoluteUri && uri.Scheme == _base.Scheme && uri.Port == _base.Port
        && string.Equals(uri.Host, _base.Host, StringComparison.OrdinalIgnoreCase);

    private static string Origin(Uri uri) => uri.IsAbsoluteUri
        ? (uri.IsFile ? "file://" : uri.GetLeftPart(UriPartial.Authority))
        : "(relative)";

    /// <summary>A failure that may pass if the request is made again.</summary>
    private sealed class PassingFailure(string reason) : Exception(reason);
}
