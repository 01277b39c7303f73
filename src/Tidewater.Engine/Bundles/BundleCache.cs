using System.Security.Cryptography;
using System.Text;
using Tidewater.Engine.Application;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Web;

namespace Tidewater.Engine.Bundles;

/// <summary>
/// Web bundles kept under the data directory's "BundleCache", keyed by (URL, version) or by (bundle name, content hash).
/// A download goes to a temporary file, is checked to open as a complete bundle (and to match the hash when one is
/// given), and only then is moved into place; so an entry that exists is a bundle that loads, and a failed or cut
/// download leaves nothing behind.
/// </summary>
public static class BundleCache
{
    public const string FolderName = "BundleCache";
    private const string BundleFile = "bundle";

    /// <summary>The cache's root folder.</summary>
    public static string Root => Path.Combine(AppServices.Current.DataDirectory, FolderName);

    /// <summary>Loads the bundle at <paramref name="url"/> for <paramref name="version"/>, from the cache when it holds that version.</summary>
    public static BundleDownload Load(string url, uint version) =>
        Start(url, EntryPath(url, version), expectedHash: null);

    /// <summary>Loads bundle <paramref name="bundleName"/> from <paramref name="url"/>, cached by its content hash (MD5 hex), which the download must match.</summary>
    public static BundleDownload Load(string url, string bundleName, string hash) =>
        Start(url, EntryPath(bundleName, hash), string.IsNullOrEmpty(hash) ? null : hash);

    public static bool IsCached(string url, uint version) => File.Exists(EntryPath(url, version));

    public static bool IsCached(string bundleName, string hash) => File.Exists(EntryPath(bundleName, hash));

    /// <summary>Deletes every cached bundle; false when some file could not be removed.</summary>
    public static bool ClearCache()
    {
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"bundle cache could not be cleared: {e.Message}");
            return false;
        }
    }

    public static string EntryPath(string url, uint version) =>
        Path.Combine(Root, "url", Md5(url), version.ToString(System.Globalization.CultureInfo.InvariantCulture), BundleFile);

    public static string EntryPath(string bundleName, string hash) =>
        Path.Combine(Root, "name", Md5(bundleName.ToLowerInvariant()), SafeHash(hash), BundleFile);

    private static BundleDownload Start(string url, string entry, string? expectedHash)
    {
        var op = new BundleDownload(url);
        if (File.Exists(entry))
        {
            var open = AssetBundle.LoadFromFileAsync(entry);
            open.Completed += _ =>
            {
                if (open.AssetBundle is { } bundle)
                {
                    op.FromCache = true;
                    op.Succeed(bundle);
                    return;
                }
                // A cached copy that no longer opens (damaged on disk) is dropped and fetched again.
                TryDelete(entry);
                Download(op, url, entry, expectedHash);
            };
            return op;
        }
        Download(op, url, entry, expectedHash);
        return op;
    }

    private static void Download(BundleDownload op, string url, string entry, string? expectedHash)
    {
        string dir = Path.GetDirectoryName(entry)!;
        string temp;
        try
        {
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, BundleFile + "." + Guid.NewGuid().ToString("N") + ".part");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            op.Fail($"bundle cache folder {dir} cannot be created: {e.Message}");
            return;
        }
        var request = WebRequest.Get(url);
        request.DownloadPath = temp;
        op.Request = request;
        request.Completed += r =>
        {
            if (r.Result != WebRequestResult.Success)
            {
                TryDelete(temp);
                op.Fail(r.Error, network: r.IsNetworkError, http: r.IsHttpError);
                return;
            }
            var ticket = new ResultTicket(MainThread.NewWork(), 0);
            Task.Run(() =>
            {
                string? problem = Accept(temp, entry, expectedHash);
                MainThread.Post(ticket, () =>
                {
                    if (problem is not null) { op.Fail(problem); return; }
                    var bundle = AssetBundle.LoadFromFile(entry);
                    if (bundle is null) op.Fail($"cached bundle {entry} does not open");
                    else op.Succeed(bundle);
                });
            });
        };
        request.Send();
    }

    /// <summary>Checks the downloaded file and moves it into place; returns the problem, or null when accepted.</summary>
    private static string? Accept(string temp, string entry, string? expectedHash)
    {
        try
        {
            if (!AssetBundle.Verify(temp, out var error)) return $"downloaded bundle is damaged: {error}";
            if (expectedHash is not null)
            {
                string actual;
                using (var s = File.OpenRead(temp)) actual = Convert.ToHexStringLower(MD5.HashData(s));
                if (!string.Equals(actual, expectedHash, StringComparison.OrdinalIgnoreCase))
                    return $"downloaded bundle has hash {actual}, expected {expectedHash}";
            }
            File.Move(temp, entry, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"downloaded bundle cannot be stored: {e.Message}";
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    // A hash from a manifest becomes a folder name; anything but hex digits is replaced so it cannot escape the cache.
    private static string SafeHash(string hash)
    {
        if (string.IsNullOrEmpty(hash)) return "nohash";
        var sb = new StringBuilder(hash.Length);
        foreach (char c in hash) sb.Append(char.IsAsciiHexDigit(c) ? char.ToLowerInvariant(c) : '_');
        return sb.ToString();
    }
}
