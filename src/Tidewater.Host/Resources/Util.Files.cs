using System.Text;
using Tidewater.Engine.Application;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Resources;

public static partial class Util
{
    public static bool FileExists(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    public static bool DirExists(string path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);

    /// <summary>Deletes a file inside the data directory.</summary>
    public static void FileDelete(string path)
    {
        var full = WritablePath(path, nameof(FileDelete));
        if (full is null)
            return;
        try
        {
            if (File.Exists(full))
                File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("FileDelete " + path + " failed: " + e.Message);
        }
    }

    /// <summary>The whole file as text; null (with a log line) when it cannot be read.</summary>
    public static string? GetFileText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            EngineLog.Error("GetFileText " + path + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Deletes a directory inside the data directory when it exists.</summary>
    public static void DelDir(string path, bool recursive)
    {
        var full = WritablePath(path, nameof(DelDir));
        if (full is null)
            return;
        try
        {
            if (Directory.Exists(full))
                Directory.Delete(full, recursive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("DelDir " + path + " failed: " + e.Message);
        }
    }

    /// <summary>Creates a directory (and missing parents) inside the data directory.</summary>
    public static void MakePathExist(string dataPath)
    {
        var full = WritablePath(dataPath, nameof(MakePathExist));
        if (full is null)
            return;
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("MakePathExist " + dataPath + " failed: " + e.Message);
        }
    }

    /// <summary>Copies every entry of <paramref name="targetPath"/> into <paramref name="destPath"/> (inside the data directory), overwriting.</summary>
    public static void CopyDir(string targetPath, string destPath)
    {
        var dest = WritablePath(destPath, nameof(CopyDir));
        if (dest is null)
            return;
        try
        {
            var source = Path.GetFullPath(targetPath);
            // Copying a folder into itself would never end.
            if (IsInside(dest, source))
            {
                EngineLog.Error("CopyDir: " + destPath + " lies inside " + targetPath);
                return;
            }

            CopyTree(source, dest);
        }
        catch (Exception e) when (IsFileError(e))
        {
            EngineLog.Error("CopyDir " + targetPath + " -> " + destPath + " failed: " + e.Message);
        }
    }

    /// <summary>The file's length in bytes as decimal text; "0" when it does not exist.</summary>
    public static string GetFileLength(string filePath)
    {
        try
        {
            var info = new FileInfo(filePath);
            return info.Exists ? info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
        }
        catch (Exception e) when (IsFileError(e))
        {
            return "0";
        }
    }

    /// <summary>The file's bytes as UTF-8 text; empty when it does not exist.</summary>
    public static string GetFileContent(string filePath)
    {
        try
        {
            return File.Exists(filePath) ? Encoding.UTF8.GetString(File.ReadAllBytes(filePath)) : string.Empty;
        }
        catch (Exception e) when (IsFileError(e))
        {
            EngineLog.Error("GetFileContent " + filePath + " failed: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>Appends <paramref name="Content"/> and a line end to a file directly in the data directory.</summary>
    public static void PrintLogToFile(string Content, string fileName)
    {
        // A bare file name only: the log file lands in the data directory and nowhere else.
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || fileName is "." or "..")
        {
            EngineLog.Error("PrintLogToFile: not a plain file name: " + fileName);
            return;
        }

        try
        {
            File.AppendAllText(Path.Combine(AppServices.Current.DataDirectory, fileName), Content + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("PrintLogToFile " + fileName + " failed: " + e.Message);
        }
    }

    private static void CopyTree(string source, string dest)
    {
        Directory.CreateDirectory(dest);
        foreach (var dir in Directory.GetDirectories(source))
            CopyTree(dir, Path.Combine(dest, Path.GetFileName(dir)));
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(dest, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>The full path when it lies inside the data directory; otherwise null and an error line.</summary>
    private static string? WritablePath(string? path, string operation)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            EngineLog.Error(operation + ": no path given");
            return null;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            EngineLog.Error(operation + ": bad path " + path + ": " + e.Message);
            return null;
        }

        if (!IsInside(full, Path.GetFullPath(AppServices.Current.DataDirectory)))
        {
            EngineLog.Error(operation + ": refused, " + path + " is outside the data directory");
            return null;
        }

        return full;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or below it.</summary>
    private static bool IsInside(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var f = Path.TrimEndingDirectorySeparator(folder);
        var p = Path.TrimEndingDirectorySeparator(path);
        return p.Equals(f, comparison) || p.StartsWith(f + Path.DirectorySeparatorChar, comparison);
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
