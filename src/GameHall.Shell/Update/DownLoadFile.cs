using System.Collections;
using GameHall.Engine.Routines;
using GameHall.Engine.Scene;
using GameHall.Engine.Web;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;
using GameHall.Shell.Update;

namespace myWebDownLoad;

/// <summary>
/// Resumable single-file downloads grouped by game ID. Each download writes a temporary file,
/// resumes it with "Range: bytes=N-", reports progress once per frame and ends with exactly one
/// final report: complete (1.0) or failed. A stopped download reports nothing. A download writes
/// only below its folder, never more than its size allows, and fails when it receives less than
/// <see cref="UpdateLimits.MinimumTransferRate"/> over a <see cref="UpdateLimits.TransferRateWindow"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Scripts know both the field and the property by these names.")]
public sealed class DownLoadFile : Component
{
    public const string CarrierName = "DownLoadResource";

    internal static DownLoadFile? instance
    {
        get => ShellContext.Current.Downloads;
        set => ShellContext.Current.Downloads = value;
    }

    // Per temporary file, the end of the last transfer that wrote it: a new transfer of the same
    // file waits for it, so an aborted transfer's last chunk never lands after the resume offset was taken.
    // Files belong to the process, not to a shell, so the table does too (shared by shells side by side).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task> LastWriter = new(StringComparer.Ordinal);

    public readonly Dictionary<int, Dictionary<string, WebRequest>> downReqMap = [];

    public readonly Dictionary<int, List<Routine>> downRoutineMap = [];

    /// <summary>The single instance, created on first use on its own carrier object.</summary>
    public static DownLoadFile Instance
    {
        get
        {
            if (!IsAlive(instance))
            {
                var carrier = new SceneObject(CarrierName);
                carrier.KeepOnSceneChange();
                instance = carrier.AddComponent<DownLoadFile>();
            }

            return instance!;
        }
    }

    /// <summary>A download that receives nothing for this long fails (its temporary file stays for a resume).</summary>
    public static TimeSpan StallTimeout
    {
        get => ShellContext.Current.StallTimeout;
        set => ShellContext.Current.StallTimeout = value;
    }

    /// <summary>Number of downloads in flight, over all games.</summary>
    public int ActiveCount => downReqMap.Values.Sum(m => m.Count);

    /// <summary>Downloads <paramref name="downPath"/> into <paramref name="savePath"/> under its last "/" segment.</summary>
    public void DownLoadRes(int gameID, string downPath, string savePath, Action<float, string>? callback, Action<string>? failed) =>
        DownLoadResOfSize(gameID, downPath, savePath, UpdateLimits.MaxUnrecordedDownloadBytes, callback, failed);

    /// <summary>As <see cref="DownLoadRes"/> for a file of a known size: a body longer than <paramref name="maxLength"/> fails.</summary>
    public void DownLoadResOfSize(int gameID, string downPath, string savePath, long maxLength, Action<float, string>? callback, Action<string>? failed)
    {
        Directory.CreateDirectory(savePath);
        if (!downReqMap.TryGetValue(gameID, out var requests))
        {
            requests = new Dictionary<string, WebRequest>(StringComparer.Ordinal);
            downReqMap[gameID] = requests;
        }

        if (!downRoutineMap.TryGetValue(gameID, out var routines))
        {
            routines = [];
            downRoutineMap[gameID] = routines;
        }

        if (requests.ContainsKey(downPath))
        {
            return;
        }

        routines.Add(StartRoutine(IDownLoadRes(gameID, downPath, savePath, maxLength, callback, failed)));
    }

    /// <summary>Stops the downloads of one game; 0 stops every download.</summary>
    public void StopDownLoad(int gameID)
    {
        if (gameID == 0)
        {
            foreach (var id in downReqMap.Keys.Union(downRoutineMap.Keys).ToArray())
            {
                StopGame(id);
            }

            downReqMap.Clear();
            downRoutineMap.Clear();
            return;
        }

        StopGame(gameID);
    }

    /// <summary>Reports the length the server announces for the address (0 when none).</summary>
    public void GetFileSize(string UrlFilePath, Action<float>? callback) => StartRoutine(IGetFileSize(UrlFilePath, callback));

    protected override void OnDestroy() => StopDownLoad(0);

    private void StopGame(int gameID)
    {
        if (downRoutineMap.TryGetValue(gameID, out var routines))
        {
            foreach (var routine in routines)
            {
                routine.Stop();
            }

            routines.Clear();
        }

        if (downReqMap.TryGetValue(gameID, out var requests))
        {
            foreach (var request in requests.Values)
            {
                request.Dispose();
            }

            requests.Clear();
        }
    }

    private IEnumerator IDownLoadRes(int gameID, string downPath, string savePath, long maxLength, Action<float, string>? callback, Action<string>? failed)
    {
        var fileName = downPath.Split('/')[^1];
        var tempPath = DownloadFileHandler.TempPathFor(savePath, fileName);
        if (!GamePath.TryResolve(savePath, fileName, out _) || !GamePath.TryResolve(savePath, Path.GetFileName(tempPath), out _))
        {
            // The file and its temporary file must both be plain names inside the folder.
            yield return WaitForEndOfFrame.Instance;
            Debuger.LogError("文件下载失败:" + downPath + "\nError: the file name \"" + fileName + "\" is refused below " + savePath);
            failed?.Invoke(downPath);
            yield break;
        }

        // Failures in a row that may pass (reset, cut body, time-out, 5xx); each retry asks again
        // from what is on disk, after a wait on the engine clock that doubles up to its cap.
        var failures = 0;
        while (true)
        {
            while (LastWriter.TryGetValue(tempPath, out var writer) && !writer.IsCompleted)
            {
                yield return null;
            }

            var handler = new DownloadFileHandler(savePath, fileName, maxLength);
            var startLength = handler.NowLength;
            var request = new WebRequest(downPath) { DownloadHandler = handler, IdleTimeout = StallTimeout };
            request.SetRequestHeader("Range", "bytes=" + startLength + "-");
            GMUtil.CheckUrlIsHttps(downPath);
            request.Send();
            LastWriter[tempPath] = request.TransferEnded;
            downReqMap[gameID][downPath] = request;
            var rate = new TransferRate(handler);
            string? transient = null;
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                if (!request.IsDone && rate.TooSlow() is { } slow)
                {
                    transient = slow;
                    break;
                }

                if (request.IsDone && request.Error.Length > 0)
                {
                    if (IsTransient(request, handler))
                    {
                        transient = request.Error;
                        break;
                    }

                    Debuger.LogError("文件下载失败:" + downPath + "\nError: " + (handler.Refusal ?? request.Error));
                    // Decided on the status, not on "404" inside the text: a byte count in the text may hold those digits.
                    // Only this download's own partial copy goes; other files of the folder are not ours.
                    if (request.ResponseCode == 404)
                    {
                        DeleteTempFile(savePath, tempPath);
                    }

                    Forget(gameID, downPath, request);
                    failed?.Invoke(downPath);
                    yield break;
                }

                var progress = handler.DownloadProgress;
                if (progress < 1f)
                {
                    callback?.Invoke(progress, downPath);
                }

                if (handler.IsDone)
                {
                    Forget(gameID, downPath, request);
                    callback?.Invoke(1.0f, downPath);
                    yield break;
                }

                if (request.IsDone)
                {
                    // Ended without an error and without completing: only a stop does that.
                    Forget(gameID, downPath, request);
                    yield break;
                }
            }

            // A restart from zero (a range answered 200) counts only what lies beyond the old length.
            var moved = handler.NowLength - startLength;
            Forget(gameID, downPath, request);
            failures = moved >= UpdateLimits.RetryProgressBytes ? 1 : failures + 1;
            if (failures > UpdateLimits.DownloadRetries)
            {
                Debuger.LogError("文件下载失败:" + downPath + "\nError: " + transient);
                failed?.Invoke(downPath);
                yield break;
            }

            var delay = UpdateLimits.RetryDelay(failures);
            Debuger.LogWarning("--- download retry " + failures + "/" + UpdateLimits.DownloadRetries + " in "
                + delay.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s from byte "
                + handler.NowLength + ": " + downPath + " Error: " + transient);
            yield return new WaitForSeconds((float)delay.TotalSeconds, unscaled: true);
        }
    }

    // Worth another attempt: the link or the server failed, not the file. A refused body, a
    // refused redirect and 4xx answers (404, 416) fail at once.
    private static bool IsTransient(WebRequest request, DownloadFileHandler handler)
    {
        if (handler.Refusal is not null || request.Error == WebRequest.AbortedError
            || request.Error.StartsWith(WebRequest.RedirectRefusedError, StringComparison.Ordinal))
        {
            return false;
        }

        var code = request.ResponseCode;
        return code is < 400 or >= 500;
    }

    private IEnumerator IGetFileSize(string url, Action<float>? callback)
    {
        var handler = new DownloadFileHandler();
        using var request = new WebRequest(url) { DownloadHandler = handler, IdleTimeout = StallTimeout };
        request.Send();
        yield return request;
        callback?.Invoke(handler.SumLength);
    }

    private void Forget(int gameID, string downPath, WebRequest request)
    {
        request.Dispose();
        if (downReqMap.TryGetValue(gameID, out var requests) && requests.TryGetValue(downPath, out var held) && ReferenceEquals(held, request))
        {
            requests.Remove(downPath);
        }
    }

    // After a 404 the partial copy of this file may not be resumed later.
    private static void DeleteTempFile(string folder, string tempPath)
    {
        if (!GamePath.TryResolve(folder, Path.GetFileName(tempPath), out var path) || !File.Exists(path))
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (IOException ex)
        {
            Debuger.LogWarning("--- temp file not deleted: " + path + " " + ex.Message);
        }
    }

    // The minimum rate over tumbling windows on the update's clock; the idle time-out alone lets a
    // server keep a download alive forever with one byte now and then.
    private sealed class TransferRate(DownloadFileHandler handler)
    {
        private double _windowStart = UpdateLimits.TransferClock();
        private long _bytesAtStart;

        public string? TooSlow()
        {
            var window = UpdateLimits.TransferRateWindow.TotalSeconds;
            if (window <= 0)
            {
                return null;
            }

            var now = UpdateLimits.TransferClock();
            if (now - _windowStart < window)
            {
                return null;
            }

            var bytes = handler.Received - _bytesAtStart;
            var needed = (long)(UpdateLimits.MinimumTransferRate * window);
            if (bytes < needed)
            {
                return "transfer too slow: " + bytes + " bytes in " + (now - _windowStart).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s, fewer than " + needed;
            }

            _windowStart = now;
            _bytesAtStart = handler.Received;
            return null;
        }
    }
}
