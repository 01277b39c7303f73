using System.Collections;
using System.Globalization;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Web;
using Tidewater.Host.Resources.Update;

namespace Tidewater.Host.Resources;

/// <summary>
/// Downloads one file into a path inside the data directory and resumes an interrupted download with a
/// "Range" request. Results reach the callback as 0 (network or HTTP error), 1 (complete), 2 (stopped through
/// <see cref="isStop"/>) or 3 (ended incomplete); a stopped or failed download reports 2 or 0 and then 3.
/// </summary>
public class WebRequestDownLoad : Behaviour
{
    /// <summary>Fraction of the file on disk, 0 to 1; exactly 1 when complete.</summary>
    public float progress;

    /// <summary>The download has ended, in any way.</summary>
    public bool isDone;

    /// <summary>Set by the caller to stop the running download; not cleared by <see cref="DownLoad"/>.</summary>
    public bool isStop;

    /// <summary>Bytes of the file on disk.</summary>
    public long fileLength;

    /// <summary>The open target file while a download runs.</summary>
    public FileStream? fileStream;

    /// <summary>Closes a file left open by an earlier download and starts downloading <paramref name="url"/> into <paramref name="filePath"/>.</summary>
    public void DownLoad(string url, string filePath, Action<int>? callBack = null)
    {
        CloseFile();
        StartRoutine(Download(url, filePath, callBack));
    }

    /// <summary>The current <see cref="fileLength"/> as decimal text.</summary>
    public string GetfileLength() => fileLength.ToString(CultureInfo.InvariantCulture);

    protected override void OnDestroy() => CloseFile();

    private IEnumerator Download(string url, string filePath, Action<int>? callBack)
    {
        var full = UpdatePaths.InsideDataDirectory(filePath);
        if (full is null)
        {
            Log.Error("WebRequestDownLoad: refused target outside the data directory: " + filePath);
            Fail(callBack);
            yield break;
        }

        var head = WebRequest.Head(url).Send();
        yield return head;
        // Without the remote length nothing can be resumed; end as a failed transfer: 0, then 3.
        if (head.Result != WebRequestResult.Success || !long.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long total))
        {
            Log.Warning("WebRequestDownLoad: no usable Content-Length for " + url + (head.Error.Length > 0 ? ": " + head.Error : string.Empty));
            Fail(callBack);
            yield break;
        }

        FileStream file;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            file = new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("WebRequestDownLoad: cannot open " + filePath + ": " + e.Message);
            Fail(callBack);
            yield break;
        }

        fileStream = file;
        fileLength = file.Length;
        long start = fileLength;
        // Progress describes this file: a value left by an earlier download on the component would
        // report a failed transfer as complete.
        progress = fileLength >= total ? 1f : (float)fileLength / total;
        if (fileLength >= total)
        {
            progress = 1;
        }
        else
        {
            file.Seek(fileLength, SeekOrigin.Begin);
            var get = WebRequest.Get(url);
            get.SetRequestHeader("Range", "bytes=" + fileLength.ToString(CultureInfo.InvariantCulture) + "-" + total.ToString(CultureInfo.InvariantCulture));
            get.Send();
            int readPos = 0;
            bool restarted = false;
            while (!get.IsDone)
            {
                if (isStop)
                {
                    get.Abort();
                    Report(callBack, 2);
                    isDone = true;
                    break;
                }

                yield return null;

                long code = get.ResponseCode;
                // Only a range answer (or a whole body when nothing was on disk) belongs in the file: an error
                // page or a full body appended after the kept bytes would corrupt it.
                if (code == 200 && start > 0 && !restarted)
                {
                    file.SetLength(0);
                    fileLength = 0;
                    restarted = true;
                }

                if ((code == 206 || code == 200) && !get.IsHttpError)
                {
                    var body = get.Data;
                    if (body.Length > readPos)
                    {
                        file.Write(body, readPos, body.Length - readPos);
                        file.Flush();
                        fileLength += body.Length - readPos;
                        readPos = body.Length;
                        progress = fileLength == total ? 1f : (float)fileLength / total;
                    }
                }

                if (get.IsNetworkError || get.IsHttpError || get.Result == WebRequestResult.DataProcessingError)
                {
                    Report(callBack, 0);
                    isDone = true;
                    break;
                }
            }
        }

        CloseFile();
        if (progress >= 1)
        {
            Log.Warning("isDone");
            Report(callBack, 1);
        }
        else
        {
            Report(callBack, 3);
        }

        isDone = true;
    }

    private void Fail(Action<int>? callBack)
    {
        Report(callBack, 0);
        Report(callBack, 3);
        isDone = true;
    }

    // A failing callback must not end the routine before isDone is set.
    private static void Report(Action<int>? callBack, int code)
    {
        if (callBack is null)
            return;
        try
        {
            callBack(code);
        }
        catch (Exception e)
        {
            Log.Error("WebRequestDownLoad callback (" + code + ") failed: " + e.Message);
        }
    }

    private void CloseFile()
    {
        fileStream?.Dispose();
        fileStream = null;
    }
}
