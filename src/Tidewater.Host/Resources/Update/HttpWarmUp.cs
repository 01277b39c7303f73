namespace Tidewater.Host.Resources.Update;

/// <summary>
/// One throwaway HEAD request to the update address on a pool thread at start-up, so the process's first
/// use of the HTTP stack (its JIT, the connection code) is paid while the first frames run rather than by
/// the update check that the patcher waits on. Its answer is read by nobody: no game state depends on it,
/// so recording and replay see nothing of it (a replay never calls it).
/// </summary>
public static class HttpWarmUp
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    /// <summary>Starts the request when <paramref name="updateUrl"/> is an http(s) address; returns the
    /// running task (it never faults), or null when there was nothing to ask.</summary>
    public static Task? Start(string? updateUrl)
    {
        if (!Uri.TryCreate(updateUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        return Task.Run(() => HeadAsync(uri));
    }

    private static async Task HeadAsync(Uri uri)
    {
        try
        {
            // A client of its own: the game's clients keep their settings and pools untouched.
            using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Limit };
            using var request = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            _ = response.Content.Headers.ContentLength;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException)
        {
            // nothing listens yet, or the address refuses HEAD: the warm-up has done its part either way
        }
    }
}
