namespace Tidewater.Engine.Preferences;

/// <summary>
/// Replaces a file all at once: the bytes go to a temporary file beside it, are flushed to the disk, and
/// the temporary file is moved over the target. A crash at any point leaves either the old or the new file.
/// </summary>
internal static class AtomicFile
{
    /// <summary>The pattern of the temporary files written next to <paramref name="path"/>.</summary>
    public static string TempPattern(string path) => Path.GetFileName(path) + ".*.tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; returns false with a reason on failure.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        var temp = path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = ex.Message;
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Removes temporary files a crashed write left next to <paramref name="path"/>.</summary>
    public static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, TempPattern(path)))
            {
                TryDelete(leftover);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless clutter; the real file is intact either way.
        }
    }

    /// <summary>
    /// Moves a bad file out of the way to "<c>path</c>.corrupt" (or "<c>path</c>.corrupt.N" when that is
    /// taken, so an earlier copy is never replaced). Returns the new path, or null when the move failed.
    /// </summary>
    public static string? SetAside(string path)
    {
        try
        {
            for (var n = 0; n < 1000; n++)
            {
                var target = n == 0 ? path + ".corrupt" : path + ".corrupt." + n;
                if (File.Exists(target))
                {
                    continue;
                }

                File.Move(path, target, overwrite: false);
                return target;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
