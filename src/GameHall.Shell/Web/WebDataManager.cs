using System.Collections;
using GameHall.Engine.Rendering;
using GameHall.Engine.Storage;
using GameHall.Engine.Web;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Shell.Web;

/// <summary>
/// The app's plain HTTP requests for the shell and the scripts. Every request is a routine on this
/// manager that reports once, on the main thread, through one of its two callbacks; nothing is
/// queued or retried here. The only policy of its own is the rotation of the web-service address.
/// </summary>
public class WebDataManager : Manager
{
    public const string GetFailed = "ReqWebDataByGet failed: ";
    public const string PostFailed = "ReqWebDataByPost failed: ";
    public const string PostWithHeaderFailed = "ReqWebDataByPostWithHeader failed: ";
    public const string TextureFailed = "ReqTextureByGet failed: ";

    public override void StartUp(Action? cb) => cb?.Invoke();

    public override void ShutDown(Action? cb) => cb?.Invoke();

    public void BeginRequestByGet(string webUrl, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout) =>
        StartRoutine(ReqWebDataByGet(webUrl, successFunc, failFunc, timeout));

    public void BeginRequestByPost(string webUrl, WebForm? wwwForm, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout) =>
        StartRoutine(ReqWebDataByPost(webUrl, wwwForm, successFunc, failFunc, timeout));

    public void BeginLuaRequestByPost(string webUrl, object? dataTable, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout) =>
        StartRoutine(ReqWebDataByPost(webUrl, LuaTableToForm(dataTable), successFunc, failFunc, timeout));

    /// <summary>
    /// Posts the data table to the web service with the service check ("chk1", "chk2" and
    /// "checkCode", the code a packet head carries) added after the table's fields.
    /// </summary>
    public void BeginLuaServicePost(string webUrl, object? dataTable, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout)
    {
        var form = LuaTableToForm(dataTable);
        if (form is null)
        {
            failFunc?.Invoke();
            return;
        }

        var chk1 = GMUtil.GetRandomNum();
        var chk2 = (ushort)(GMUtil.GetRandomNum() & 0xFFFF);
        form.AddField("chk1", chk1.ToString(System.Globalization.CultureInfo.InvariantCulture));
        form.AddField("chk2", chk2.ToString(System.Globalization.CultureInfo.InvariantCulture));
        form.AddField("checkCode", System.Text.Encoding.ASCII.GetString(ServerUtil.GetServiceCode(chk1, chk2)));
        StartRoutine(ReqWebDataByPost(webUrl, form, successFunc, failFunc, timeout));
    }

    public void BeginLuaRequestByPostWithHeader(string webUrl, object? headerTable, object? dataTable, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout) =>
        StartRoutine(ReqWebDataByPostWithHeader(webUrl, headerTable, LuaTableToForm(dataTable), successFunc, failFunc, timeout));

    public void BeginRequestTexture(string webUrl, Action<DownloadHandlerTexture>? successFunc, Action? failFunc, int timeout) =>
        StartRoutine(ReqTextureByGet(webUrl, successFunc, failFunc, timeout));

    /// <summary>Posts the fields of the data table and then the texture as the PNG "file" part.</summary>
    public void BeginUploadTexture(string webUrl, Texture2D tex, object? dataTable, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout)
    {
        var form = LuaTableToForm(dataTable);
        if (form is null || tex is null)
        {
            Debuger.LogError(PostFailed + (tex is null ? "texture null" : "dataTable null") + " " + webUrl);
            failFunc?.Invoke();
            return;
        }

        // The file part is added after the fields, so it is the last part of the body.
        form.AddBinaryData("file", tex.EncodeToPNG(), "file.png", "image/png");
        StartRoutine(ReqWebDataByPost(webUrl, form, successFunc, failFunc, timeout));
    }

    /// <summary>Switches the web-service address to the next entry of the list and remembers its position.</summary>
    public void SetNextWebUrls()
    {
        var config = ConfigInfoManager;
        if (config is null)
        {
            Debuger.LogError("--- SetNextWebUrls: ConfigInfoManager is not registered");
            return;
        }

        var list = config.WebRequestList;
        var next = StoredSettings.GetInt(AppConst.Key_CurrentIndex_WEB_SERVICE_URL, 0) + 1;

        // A stored position outside the list (also a negative one) starts over at the first entry.
        if (next < 0 || next >= list.Count)
        {
            next = 0;
        }

        if (list.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(ConfigInfoManager.WebRequestList), "The web-service address list is empty.");
        }

        config.WEB_SERVICE_URL = list[next];
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_WEB_SERVICE_URL, next);
    }

    /// <summary>The form of a script data table: one field per element, in order; null (and a log line) without a table.</summary>
    public WebForm? LuaTableToForm(object? dataTable)
    {
        if (dataTable is null)
        {
            Debuger.LogError("dataTable null");
            return null;
        }

        var form = new WebForm();
        foreach (var (index, name, value) in TablePairs.Read(dataTable))
        {
            if (name is null)
            {
                Debuger.LogError("--- LuaTableToForm: element " + index + " has no field name; it is left out");
                continue;
            }

            form.AddField(name, value);
        }

        return form;
    }

    private IEnumerator ReqWebDataByGet(string webUrl, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout) =>
        Run(GetFailed, webUrl, () => WebRequest.Get(webUrl), null, successFunc, failFunc, timeout);

    private IEnumerator ReqWebDataByPost(string webUrl, WebForm? wwwForm, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout) =>
        Run(PostFailed, webUrl, () => WebRequest.Post(webUrl, wwwForm), null, successFunc, failFunc, timeout);

    private IEnumerator ReqWebDataByPostWithHeader(string webUrl, object? headerTable, WebForm? wwwForm, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout) =>
        Run(PostWithHeaderFailed, webUrl, () =>
        {
            var request = WebRequest.Post(webUrl, wwwForm);
            if (headerTable is not null)
            {
                foreach (var (index, name, value) in TablePairs.Read(headerTable))
                {
                    if (string.IsNullOrEmpty(name))
                    {
                        Debuger.LogError("--- ReqWebDataByPostWithHeader: header " + index + " has no name; it is left out");
                        continue;
                    }

                    request.SetRequestHeader(name, value);
                }
            }

            return request;
        }, null, successFunc, failFunc, timeout);

    private IEnumerator ReqTextureByGet(string webUrl, Action<DownloadHandlerTexture>? successFunc, Action? failFunc, int timeout) =>
        Run(TextureFailed, webUrl, () => new WebRequest(webUrl) { DownloadHandler = new DownloadHandlerTexture() }, successFunc, null, failFunc, timeout);

    /// <summary>The one request routine: log, send, wait, decide, report once, release.</summary>
    private static IEnumerator Run(string failPrefix, string webUrl, Func<WebRequest> create, Action<DownloadHandlerTexture>? textureFunc, Action<DownloadHandler>? successFunc, Action? failFunc, int timeout)
    {
        if (string.IsNullOrEmpty(webUrl))
        {
            Debuger.LogError(failPrefix + webUrl);
            yield break;
        }

        Debuger.Log("webUrl：" + webUrl);
        GMUtil.CheckUrlIsHttps(webUrl);
        using var request = create();
        request.Timeout = timeout;
        yield return request.Send();

        if (request.ResponseCode != 200 || request.Error.Length != 0)
        {
            Debuger.LogError(failPrefix + request.Error + "  responseCode = " + request.ResponseCode);
            failFunc?.Invoke();
            yield break;
        }

        if (request.DownloadHandler is DownloadHandlerTexture receiver)
        {
            if (receiver.Texture is null)
            {
                Debuger.LogError(TextureFailed + " texture == null");
                failFunc?.Invoke();
                yield break;
            }

            textureFunc?.Invoke(receiver);
            yield break;
        }

        successFunc?.Invoke(request.DownloadHandler);
    }
}
