using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tidewater.Engine.Application;
using Tidewater.Host.Core;
using Tidewater.Host.Framework;
using EngineLog = Tidewater.Engine.Logging.Log;

namespace Tidewater.Host.Resources.Update;

/// <summary>
/// Applies a resource update as one transaction for the whole set. New files are downloaded into the staging
/// folder ("update_staging" in the data directory) and checked there; <see cref="Commit"/> writes the journal
/// ("update_journal.txt", made atomically through a temporary file and a rename), moves every staged file over
/// its place under the data directory's "StreamingAssets", then deletes the journal. <see cref="Recover"/>, run
/// at start-up, finishes a move the journal says had begun, so a kill at any point leaves either the complete
/// old set or the complete new set.
/// </summary>
public static class UpdateTransaction
{
    /// <summary>The staging folder's name below the data directory.</summary>
    public const string StagingFolder = "update_staging";

    /// <summary>The journal's file name in the data directory; its presence means the move has begun.</summary>
    public const string JournalFile = "update_journal.txt";

    private const string JournalTemp = JournalFile + ".tmp";

    /// <summary>Full path of the staging folder.</summary>
    public static string StagingDir => Path.Combine(AppServices.Current.DataDirectory, StagingFolder);

    /// <summary>Full path of the updated-bundle folder the host loads from first.</summary>
    public static string TargetDir => Path.Combine(AppServices.Current.DataDirectory, AppConst.AssetDir);

    private static string JournalPath => Path.Combine(AppServices.Current.DataDirectory, JournalFile);

    /// <summary>Whether a begun move is waiting to be finished.</summary>
    public static bool IsPending => File.Exists(JournalPath);

    /// <summary>The staging path of the resource <paramref name="relative"/> ("lua/lua_update"); empty for a path that would leave the folder.</summary>
    public static string StagingPath(string relative) => Place(StagingDir, relative, nameof(StagingPath));

    /// <summary>Where the resource <paramref name="relative"/> goes when committed; empty for a path that would leave the folder.</summary>
    public static string TargetPath(string relative) => Place(TargetDir, relative, nameof(TargetPath));

    /// <summary>
    /// The file the host would load for <paramref name="relative"/>: the updated copy, else the extra copy, else
    /// the installed copy; empty when none exists or the path is unsafe.
    /// </summary>
    public static string CurrentPath(string relative)
    {
        if (!UpdateList.IsSafeRelative(relative))
            return string.Empty;
        var path = Util.GetABFileURI(relative);
        return File.Exists(path) ? path : string.Empty;
    }

    /// <summary>32 lower-case hex digits of the file's MD5, or empty when it cannot be read (never raises).</summary>
    public static string Digest(string path)
    {
        try
        {
            using var s = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(s));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return string.Empty;
        }
    }

    /// <summary>A background download work item for <see cref="ThreadManager.AddEvent"/>.</summary>
    public static ThreadEvent DownloadEvent(string url, string targetPath)
    {
        var e = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        e.evParams.Add(url);
        e.evParams.Add(targetPath);
        return e;
    }

    /// <summary>Removes the staging folder (nothing while a begun move waits to be finished).</summary>
    public static void ClearStaging()
    {
        if (IsPending)
            return;
        try
        {
            if (Directory.Exists(StagingDir))
                Directory.Delete(StagingDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("UpdateTransaction: cannot clear the staging folder: " + e.Message);
        }
    }

    /// <summary>
    /// Moves the staged files of <paramref name="list"/> ("path|md5|size" lines) into place, all or none: every
    /// staged file is checked against its digest first; false (nothing moved) when one is missing or differs.
    /// </summary>
    public static bool Commit(string list)
    {
        var rows = UpdateList.Parse(list);
        if (rows is null)
        {
            EngineLog.Error("UpdateTransaction.Commit: the list is malformed");
            return false;
        }

        if (IsPending && !Recover())
            return false;

        foreach (var row in rows)
        {
            var staged = StagingPath(row.Path);
            if (Digest(staged) != row.Md5)
            {
                EngineLog.Error("UpdateTransaction.Commit: staged " + row.Path + " does not match its digest");
                return false;
            }
        }

        if (rows.Count == 0)
            return true;
        try
        {
            var temp = Path.Combine(AppServices.Current.DataDirectory, JournalTemp);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var bytes = Encoding.UTF8.GetBytes(UpdateList.Format(rows));
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }

            // The rename is the commit point: before it the old set stands, after it the new one will.
            File.Move(temp, JournalPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("UpdateTransaction.Commit: cannot write the journal: " + e.Message);
            return false;
        }

        return Recover();
    }

    /// <summary>
    /// Finishes a begun move (run at start-up, before any bundle is loaded): every file the journal names is
    /// moved from staging into place unless it already is. True when nothing was pending or the move finished.
    /// </summary>
    public static bool Recover()
    {
        var temp = Path.Combine(AppServices.Current.DataDirectory, JournalTemp);
        try
        {
            // A journal that never got its final name means the move had not begun.
            if (File.Exists(temp))
                File.Delete(temp);
            if (!File.Exists(JournalPath))
                return true;
            var rows = UpdateList.Parse(File.ReadAllText(JournalPath));
            if (rows is null)
            {
                EngineLog.Error("UpdateTransaction: unreadable journal, discarded");
                File.Delete(JournalPath);
                return false;
            }

            bool complete = true;
            foreach (var row in rows)
            {
                var staged = StagingPath(row.Path);
                var target = TargetPath(row.Path);
                if (File.Exists(staged))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Move(staged, target, overwrite: true);
                }
                else if (Digest(target) != row.Md5)
                {
                    EngineLog.Error("UpdateTransaction: " + row.Path + " is neither staged nor in place");
                    complete = false;
                }
            }

            File.Delete(JournalPath);
            EngineLog.Info("UpdateTransaction: " + rows.Count.ToString(CultureInfo.InvariantCulture) + " files in place");
            ClearStaging();
            return complete;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("UpdateTransaction: cannot finish the move: " + e.Message);
            return false;
        }
    }

    private static string Place(string folder, string relative, string operation)
    {
        if (!UpdateList.IsSafeRelative(relative))
        {
            EngineLog.Error("UpdateTransaction." + operation + ": refused path " + relative);
            return string.Empty;
        }

        return UpdatePaths.Inside(Path.Combine(folder, relative), folder) ?? string.Empty;
    }
}
