/*
 * Keeps one set of books per game, created by Initialize and dropped by UnloadAllAssetBundle, and
 * every load and unload works through them. LoadAssets turns a bundle name into a path and queues
 * the request there; Serve then has LoadBundle bring in dependencies and file, looks up the assets
 * and runs the callbacks. A failed load goes to HandleABRequestErrorInfo, and Reissue feeds its
 * requests back through LoadAssets. Initialize must have delivered the manifest before other
 * bundles are requested, because dependencies are read from it. Routines give up control between
 * steps, so they look the books up again after waiting.
 */
using System.Collections;
using System.Text;
using GameHall.Engine.Content;
using GameHall.Engine.Routines;
using GameHall.Engine.Storage;
using GameHall.Engine.Threading;
using GameHall.Engine.Web;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.Shell.Assets;

/// <summary>
/// Loads each game's content bundles with their dependencies and reference counts. Bundle files are
/// stored scrambled and unscrambled in memory. Requests are served by one routine per bundle path;
/// failed bundles are retried three times and then wait for a manual reload.
/// </summary>
public class ResourceManager : Manager
{
    private const string NotInitialised = " 加载资源未先初始化 Initialize";
    private const string NotInitialisedUnload = " 卸载资源未先初始化 Initialize";

    /// <summary>
    /// Waits here while InitGameAssetBundle runs; cleared just before it is invoked, so it runs
    /// once.
    /// </summary>
    public Action? m_CallBack;

    /// <summary>
    /// The game InitGameAssetBundle is working on, -1 when there is none. With a single slot here
    /// and in m_CallBack, initialisations have to follow one another.
    /// </summary>
    public int m_GameID = -1;

    /// <summary>
    /// Books by game ID. A missing entry means not initialised, and routines also read it as a sign
    /// that the game was released while they waited.
    /// </summary>
    public Dictionary<int, AssetBundleObject> m_AllAssetBundleObjectDict = [];

    /// <summary>Seconds a phone file read may take.</summary>
    private const int PhoneFileTimeout = 10;

    /// <summary>Initialises the game's books, loads its manifest and its Lua bundle, then calls back.</summary>
    public virtual void InitGameAssetBundle(int gameID, Action? callBack)
    {
        // Without hot update there are no bundles to prepare, so the callback runs at once, before
        // this method returns.
        if (!AppConst.IsUseHotUpdate)
        {
            callBack?.Invoke();
            m_CallBack = null;
            m_GameID = -1;
            return;
        }

        // Both fields are set before Initialize because the nested callbacks read them instead of
        // the parameters.
        m_GameID = gameID;
        m_CallBack = callBack;
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.PRELOAD_RES_START, gameID, string.Empty);
        Initialize(gameID, () =>
        {
            var lua = LuaManager;
            if (lua is null)
            {
                Debuger.LogError("--- ResourceManager: LuaManager is not registered");
                return;
            }

            lua.LoadLuaAssetBundle(m_GameID, () =>
            {
                // The fields are emptied before the callback runs, so a callback that starts the
                // next game's initialisation does not have its new values wiped afterwards.
                var cb = m_CallBack;
                m_CallBack = null;
                m_GameID = -1;
                cb?.Invoke();
            });
        });
    }

    /// <summary>Creates the game's books and loads its manifest; initOk runs once the manifest is known.</summary>
    public void Initialize(int gameID, Action? initOk)
    {
        if (!AppConst.IsUseHotUpdate)
        {
            initOk?.Invoke();
            return;
        }

        // A second call for the same game is refused and initOk does not run. UnloadAllAssetBundle
        // has to remove the entry before the game can be initialised again.
        if (m_AllAssetBundleObjectDict.ContainsKey(gameID))
        {
            Debuger.LogError("--- gameID == " + gameID + " Initialize 初始化失败:  重复了");
            return;
        }

        // The books must exist with loading allowed before the manifest is requested, since
        // LoadAssets turns down a game without them.
        m_AllAssetBundleObjectDict[gameID] = new AssetBundleObject { IsCanLoadRes = true };
        LoadAsset(gameID, "AssetBundleManifest", "manifest_" + PathDefine.GetGameNamePath(gameID), AssetType.BundleManifest, objects =>
        {
            // A manifest missing from its bundle arrives as a null element and fails the type
            // test. The books are looked up again because the game may have been unloaded during
            // the load.
            if (objects.Length == 0 || objects[0] is not BundleManifest manifest || !m_AllAssetBundleObjectDict.TryGetValue(gameID, out var books))
            {
                Debuger.LogError("--- gameID == " + gameID + " Initialize 初始化失败: AssetBundleManifest 加载失败");
                return;
            }

            // Stored before initOk, because loads started from there need the manifest to find
            // their dependencies.
            books.ABManifest = manifest;
            books.AllManifests = manifest.GetAllAssetBundles();
            initOk?.Invoke();
        });
    }

    /// <summary>Queues a request on a bundle; the callback receives the assets (null where missing), or [the bundle] when assetNames is null.</summary>
    public void LoadAssets(int gameID, string[]? assetNames, string abName, AssetType type, Action<object?[]>? action)
    {
        // In development mode the path is just logged, and the callback is not invoked.
        if (!AppConst.IsUseHotUpdate)
        {
            Debuger.Log("--- LoadAsset_Editor assetPath: " + "Assets/AssetBundle/" + PathDefine.GetGameNamePath(gameID) + "/" + abName);
            return;
        }

        // A refused request is logged and dropped; its callback does not run.
        if (!m_AllAssetBundleObjectDict.TryGetValue(gameID, out var books) || !books.IsCanLoadRes)
        {
            Debuger.LogError("--- gameID == " + gameID + NotInitialised);
            return;
        }

        var path = GetRealAssetPath(gameID, abName);
        var request = new LoadABRequest(type, assetNames, action);
        // An entry in this dictionary means a Serve routine already owns the path. Joining its
        // list avoids a second load: three requests for one bundle in a row give one routine and
        // three answers.
        if (books.AllLoadABRequestDict.TryGetValue(path, out var pending))
        {
            pending.Add(request);
            return;
        }

        books.AllLoadABRequestDict[path] = [request];
        // The first request's type goes to the routine, where it decides whether dependencies are
        // looked up. Assets are later fetched with each request's own type.
        StartRoutine(Serve(gameID, path, type));
    }

    /// <summary>
    /// The callback still gets an array, here with one element, which is null when the asset is
    /// missing.
    /// </summary>
    public void LoadAsset(int gameID, string assetName, string abName, AssetType type, Action<object?[]>? action) =>
        LoadAssets(gameID, [assetName], abName, type, action);

    public void LoadObjectTemplate(int gameID, string assetName, string abName, Action<object?[]>? action) => LoadAsset(gameID, assetName, abName, AssetType.SceneTemplate, action);

    public void LoadTextAsset(int gameID, string assetName, string abName, Action<object?[]>? action) => LoadAsset(gameID, assetName, abName, AssetType.TextAsset, action);

    public void LoadFont(int gameID, string assetName, string abName, Action<object?[]>? action) => LoadAsset(gameID, assetName, abName, AssetType.Font, action);

    /// <summary>Our text components draw with plain fonts, so a text component's font asset is a font.</summary>
    public void LoadTMPFontAsset(int gameID, string assetName, string abName, Action<object?[]>? action) => LoadAsset(gameID, assetName, abName, AssetType.Font, action);

    public void LoadAudio(int gameID, string assetName, string abName, Action<object?[]>? action) => LoadAsset(gameID, assetName, abName, AssetType.AudioClip, action);

    public void LoadSpriteAtlas(int gameID, string assetName, string abName, Action<object?[]>? action) => LoadAsset(gameID, assetName, abName, AssetType.SpriteAtlas, action);

    public void LoadSprite(int gameID, string assetName, string abName, Action<object?[]>? action) => LoadAsset(gameID, assetName, abName, AssetType.Sprite, action);

    /// <summary>
    /// The bundle path of a bundle name: the game folder name put in front when missing, lower-cased,
    /// and everything from the first "." replaced by the bundle extension.
    /// </summary>
    public string GetRealAssetPath(int gameID, string abName)
    {
        // With folder "hall", "UI/Main.prefab" becomes "hall/ui/main" plus the extension, while a
        // name without a dot gets no extension. The prefix test is case-sensitive and runs before
        // lower-casing, so a finished path, as retries pass it, comes back unchanged only if the
        // folder name is lower-case.
        var folder = PathDefine.GetGameNamePath(gameID);
        var path = abName.StartsWith(folder, StringComparison.Ordinal) ? abName : folder + "/" + abName;
        path = path.ToLowerInvariant();
        var dot = path.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? path : path[..dot] + AppConst.ExtName;
    }

    /// <summary>The bundle, only when it and every recorded dependency are in memory.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(int gameID, string abName)
    {
        if (!m_AllAssetBundleObjectDict.TryGetValue(gameID, out var books))
        {
            Debuger.LogError("--- gameID == " + gameID + NotInitialised);
            return null;
        }

        // The name is used as the key as it stands, so callers pass a path already made by
        // GetRealAssetPath.
        if (!books.AllABInfoDict.TryGetValue(abName, out var info))
        {
            return null;
        }

        // If A is in memory with B and C recorded and C is absent, the answer is null, as if A
        // were not loaded. A bundle without a record counts as having no dependencies.
        if (books.Dependencies.TryGetValue(abName, out var deps))
        {
            foreach (var dep in deps)
            {
                if (!books.AllABInfoDict.ContainsKey(dep))
                {
                    return null;
                }
            }
        }

        return info;
    }

    /// <summary>Records a failed bundle and retries its requests, or after the third retry asks the user.</summary>
    public void HandleABRequestErrorInfo(int gameID, string abName)
    {
        if (!m_AllAssetBundleObjectDict.TryGetValue(gameID, out var books))
        {
            return;
        }

        if (!books.AllLoadABRequestDict.TryGetValue(abName, out var requests))
        {
            books.AllLoadABRequestDict.Remove(abName);
            Debuger.LogError("---  HandleABRequestErrorInfo failed: 请求不在列表中 gameID = " + gameID + "  abName = " + abName);
            return;
        }

        if (books.AllABRequestErrorInfoDict.TryGetValue(abName, out var error))
        {
            error.ErrorCount++;
        }
        else
        {
            // The first failure is recorded with a count of 0, since the count stands for retries
            // already made.
            error = new ABRequestErrorInfo();
        }

        error.LoadABRequestList = requests;
        books.AllABRequestErrorInfoDict[abName] = error;
        // This must happen before Reissue. LoadAssets would otherwise append to the very list
        // Reissue is walking, which would never end, and would start no routine.
        books.AllLoadABRequestDict.Remove(abName);
        // The bundle itself may be in memory when a missing dependency caused the failure. It is
        // dropped here so that the retry does not overwrite its entry and leave it loaded with no
        // owner.
        UnloadAssetBundleForce(gameID, abName, false);
        // Failures one to three leave the count at 0, 1 and 2 and are retried; the fourth makes it
        // 3 and stops. The requests stay in the error record, where ReLoadAssets finds them.
        if (error.ErrorCount > 2)
        {
            Debuger.LogError("--- HandleABRequestErrorInfo failed: 多次尝试后失败，请检查 gameID = " + gameID + "  abName = " + abName);
            GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.Load_Res_Failed_To_Reload, gameID, abName);
            return;
        }

        Reissue(gameID, books, abName, error.LoadABRequestList);
    }

    /// <summary>The user's reload: every failed bundle of the game is tried again with fresh retries.</summary>
    public virtual void ReLoadAssets(int gameID)
    {
        GlobalDispatcher.GetInstance().DispatchEvent(NotiConst.Load_Res_Failed_Click_Reload, gameID);
        if (!m_AllAssetBundleObjectDict.TryGetValue(gameID, out var books) || books.AllABRequestErrorInfoDict.Count == 0)
        {
            Debuger.Log("--- 不存在需要重新下载的资源");
            return;
        }

        // Walks a copy, because serving a reissued path removes its record and another failure
        // writes it.
        foreach (var (path, error) in books.AllABRequestErrorInfoDict.ToArray())
        {
            books.AllLoadABRequestDict.Remove(path);
            UnloadAssetBundleForce(gameID, path, false);
            // The record stays, so the next failure raises the count to 1 and the user is asked
            // again at the third failure, not the fourth as for a path failing for the first time.
            error.ErrorCount = 0;
            Reissue(gameID, books, path, error.LoadABRequestList);
        }
    }

    /// <summary>Releases one bundle and its dependencies by reference count.</summary>
    public void UnloadAssetBundle(int gameID, string abName, bool isThorough)
    {
        if (!TryGetBooksToUnload(gameID, out var books))
        {
            return;
        }

        var path = GetRealAssetPath(gameID, abName);
        Debuger.Log(books.AllABInfoDict.Count + " assetbundle(s) in memory before unloading " + path);
        // The record goes before the bundle is released. Release asks GetLoadedAssetBundle, which
        // would report the bundle as not loaded once a recorded dependency had left memory, and
        // the bundle would then stay.
        if (books.Dependencies.Remove(path, out var deps))
        {
            foreach (var dep in deps)
            {
                Release(gameID, books, dep, isThorough);
            }
        }

        Release(gameID, books, path, isThorough);
        Debuger.Log(books.AllABInfoDict.Count + " assetbundle(s) in memory after unloading " + path);
    }

    /// <summary>Unloads one bundle whatever its count; counts and dependencies stay as they are.</summary>
    public void UnloadAssetBundleForce(int gameID, string abName, bool isThorough)
    {
        if (!TryGetBooksToUnload(gameID, out var books))
        {
            return;
        }

        var path = GetRealAssetPath(gameID, abName);
        // The entry is already out when the first message is written, hence the + 1 there.
        if (books.AllABInfoDict.Remove(path, out var info))
        {
            Debuger.Log((books.AllABInfoDict.Count + 1) + " assetbundle(s) in memory before unloading " + path);
            info.m_AssetBundle.Unload(isThorough);
            Debuger.Log(path + " has been unloaded successfully");
            Debuger.Log(books.AllABInfoDict.Count + " assetbundle(s) in memory after unloading " + path);
        }
    }

    /// <summary>Whether the game's books exist (its bundles were set up and not all unloaded since).</summary>
    public bool IsInitialised(int gameID) => m_AllAssetBundleObjectDict.ContainsKey(gameID);

    /// <summary>Unloads everything of the game and drops its books.</summary>
    public virtual void UnloadAllAssetBundle(int gameID, bool isThorough)
    {
        if (!TryGetBooksToUnload(gameID, out var books))
        {
            return;
        }

        // Closes the books first, so code still holding this object sees that loading is no longer
        // allowed.
        books.IsCanLoadRes = false;
        var n = books.AllABInfoDict.Count;
        Debuger.Log(n + " assetbundle(s) in memory before unloading GameID " + gameID);
        foreach (var (path, info) in books.AllABInfoDict)
        {
            info.m_AssetBundle.Unload(isThorough);
            n--;
            Debuger.Log(path + " has been unloaded successfully");
        }

        Debuger.Log(n + " assetbundle(s) in memory after unloading GameID " + gameID);
        books.AllABInfoDict.Clear();
        // Pending requests go with the books. A routine that resumes later finds no entry and ends
        // without storing a bundle or counting a failure.
        m_AllAssetBundleObjectDict.Remove(gameID);
    }

    /// <summary>The books an unload works on; none in development mode, and none (logged) for a game not initialised.</summary>
    private bool TryGetBooksToUnload(int gameID, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AssetBundleObject? books)
    {
        books = null;
        if (!AppConst.IsUseHotUpdate)
        {
            return false;
        }

        if (!m_AllAssetBundleObjectDict.TryGetValue(gameID, out books))
        {
            Debuger.LogError("--- gameID == " + gameID + NotInitialisedUnload);
            return false;
        }

        return true;
    }

    /// <summary>Reads a file of the game's phone folder as text; "data_hot.json" goes to the configuration first.</summary>
    public void LoadPhoneText(int gameID, string filePath, Action<string>? action) =>
        StartRoutine(ReadPhoneFile(gameID, filePath, bytes =>
        {
            // The byte-order mark is already gone, removed in ReadPhoneFile.
            var text = Encoding.UTF8.GetString(bytes);
            if (filePath == "data_hot.json")
            {
                // Decoded before the callback, so the callback can rely on the new configuration.
                ConfigInfoManager?.DecodeDataHot(text);
            }

            action?.Invoke(text);
        }));

    /// <summary>Reads a file of the game's phone folder as bytes, without a leading byte-order mark.</summary>
    public void LoadPhoneBinary(int gameID, string filePath, Action<byte[]>? action) =>
        StartRoutine(ReadPhoneFile(gameID, filePath, bytes => action?.Invoke(bytes)));

    /// <summary>The address of a phone file: the phone folder of the game tree, or the development layout.</summary>
    public static string PhoneFileAddress(int gameID, string filePath)
    {
        // Game 0 is the hall and has its own folder name; other IDs share the game one.
        var name = (gameID == 0 ? AppConst.WebPhoneZipName_Hall : AppConst.WebPhoneZipName_Game) + "/" + filePath;
        if (AppConst.IsUseHotUpdate)
        {
            return PathDefine.AssetBundleLoadPath() + "/" + PathDefine.GetGameNamePath(gameID) + "/" + name;
        }

        return gameID == 0
            ? AppPaths.DataPath + "/Res Internal/HallRes/" + AppConst.Name_Hall + "/ConfigFile/" + name
            : AppPaths.DataPath + "/Res Internal/GameRes/" + gameID + "/ConfigFile/" + name;
    }

    /// <summary>
    /// Picks the address and starts the request, then ends without waiting for it. On failure an
    /// error is logged and done is not called, so callers get no answer.
    /// </summary>
    private IEnumerator ReadPhoneFile(int gameID, string filePath, Action<byte[]> done)
    {
        string address;
        // The page cache and server folder apply just when both switches are on; a browser build
        // without hot update takes the development layout.
        if (AppConst.IsUseWebGL && AppConst.IsUseHotUpdate)
        {
            var name = (gameID == 0 ? AppConst.WebPhoneZipName_Hall : AppConst.WebPhoneZipName_Game) + "/" + filePath;
            address = BrowserAddress(gameID, name, out var cached);
            Debuger.Log((cached ? "--- webUrl url ab : " : "--- url ab : ") + address);
        }
        else
        {
            address = PhoneFileAddress(gameID, filePath);
            Debuger.Log("--- url ab : " + address);
        }

        var web = WebDataManager;
        if (web is null)
        {
            Debuger.LogError("--- ResourceManager: WebDataManager is not registered");
            yield break;
        }

        web.BeginRequestByGet(address, handler => done(GMUtil.RemoveBOM(handler.Data)), () => Debuger.LogError("--- 读取Phone文件内容失败:" + address), PhoneFileTimeout);
    }

    /// <summary>Browser build: the page cache's address of a file when it has one, else the file in the server's pack folder.</summary>
    private string BrowserAddress(int gameID, string name, out bool cached)
    {
        var url = VersionUpdateManager?.GetWebVersionInfoUrl(gameID, name);
        // Both null and empty mean the page cache does not have the file.
        cached = !string.IsNullOrEmpty(url);
        return cached ? url! : ServerFileAddress(gameID, name);
    }

    /// <summary>A file of the game's published folder: server base (packaged content folder when debugging the browser build) + relative path + "/version_" + folder number.</summary>
    private string ServerFileAddress(int gameID, string name)
    {
        var root = AppConst.IsWebGLDebug ? PathDefine.StreamingAssetsPath() : ConfigInfoManager?.DownResUrl ?? string.Empty;
        // Without a version manager the number is -1, giving the folder "version_-1". With version
        // 7 the address ends in "/version_7/" and the name.
        var version = VersionUpdateManager?.GetGameServerVersion(gameID) ?? -1;
        return root + "/" + PathDefine.GetRelativePathByGameID(gameID) + "/version_" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + name;
    }

    /// <summary>
    /// Sends requests through LoadAssets again. The caller must have removed the path's queue
    /// first, so that the first request opens a new one with a new routine and the rest join it.
    /// </summary>
    private void Reissue(int gameID, AssetBundleObject books, string path, List<LoadABRequest> requests)
    {
        // The next LoadBundle counts the dependencies again, so one reference is taken back first.
        // A dependency at 2 went to 3 in the failed attempt, returns to 2 here and reaches 3 again
        // on the retry.
        if (books.Dependencies.TryGetValue(path, out var deps))
        {
            foreach (var dep in deps)
            {
                if (books.AllABInfoDict.TryGetValue(dep, out var depInfo))
                {
                    depInfo.m_ReferencedCount--;
                }
            }
        }

        for (var i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            Debuger.Log("--- 准备重新下载 i == " + i + "  gameID = " + gameID + "  abName = " + path);
            LoadAssets(gameID, r.AssetNames, path, r.AssetType, r.Func);
        }
    }

    /// <summary>
    /// Takes one reference off and unloads at zero or below. Nothing happens when the bundle, or a
    /// dependency recorded for it, is not in memory.
    /// </summary>
    private void Release(int gameID, AssetBundleObject books, string path, bool isThorough)
    {
        var info = GetLoadedAssetBundle(gameID, path);
        if (info is null)
        {
            return;
        }

        info.m_ReferencedCount--;
        // A queue on the path keeps the bundle even at zero, because its routine is about to use
        // it.
        if (info.m_ReferencedCount <= 0 && !books.AllLoadABRequestDict.ContainsKey(path))
        {
            info.m_AssetBundle.Unload(isThorough);
            books.AllABInfoDict.Remove(path);
            Debuger.Log(path + " has been unloaded successfully");
        }
    }

    /// <summary>The serving routine of one bundle path: load it if needed, then answer every queued request in order.</summary>
    private IEnumerator Serve(int gameID, string path, AssetType type)
    {
        var info = GetLoadedAssetBundle(gameID, path);
        if (info is null)
        {
            yield return LoadBundle(gameID, path, type);
            // The entry is checked first because GetLoadedAssetBundle logs an error for an unknown
            // game, and a game released during the load is no error. LoadBundle returns nothing;
            // success shows in the books.
            info = m_AllAssetBundleObjectDict.ContainsKey(gameID) ? GetLoadedAssetBundle(gameID, path) : null;
            if (info is null)
            {
                Debuger.LogError("--- ab OnLoadAsset failed: gameID = " + gameID + "  abName = " + path);
                // Failures are recorded for a game that still accepts loads; after an unload the
                // requests are simply let go.
                if (m_AllAssetBundleObjectDict.TryGetValue(gameID, out var failedBooks) && failedBooks.IsCanLoadRes)
                {
                    HandleABRequestErrorInfo(gameID, path);
                }

                yield break;
            }
        }

        if (!m_AllAssetBundleObjectDict.TryGetValue(gameID, out var books) || !books.AllLoadABRequestDict.TryGetValue(path, out var requests))
        {
            yield break;
        }

        // The count is read on every pass, so a request that a callback adds for this same path is
        // answered in this loop too.
        for (var i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            var result = new List<object?>();
            var bundle = info.m_AssetBundle;
            if (request.AssetNames is null)
            {
                result.Add(bundle);
            }
            else
            {
                foreach (var name in request.AssetNames)
                {
                    // Reduces a path to the bare asset name: "UI/Main" followed by the bundle
                    // extension gives "Main".
                    var assetName = name[(name.LastIndexOf('/') + 1)..].Replace(AppConst.ExtName, string.Empty, StringComparison.Ordinal);
                    ContentAsset? asset;
                    try
                    {
                        var load = bundle.LoadAssetAsync(assetName, request.AssetType);
                        asset = load.Asset;
                    }
                    catch (Exception ex) when (ex is InvalidDataException or ObjectDisposedException)
                    {
                        Debuger.LogError("--- ab LoadAsset failed: gameID = " + gameID + "  abName = " + path + "  asset = " + assetName + ": " + ex.Message);
                        // A damaged asset becomes null instead of ending the routine, so results
                        // keep the order and number of the requested names and later requests are
                        // still served.
                        asset = null;
                    }

                    result.Add(asset);
                }
            }

            var func = request.Func;
            // Cleared before the call, so this request cannot call back twice even if it is issued
            // again.
            request.Func = null;
            func?.Invoke([.. result]);
            // One reference per request, however many assets it named; UnloadAssetBundle takes one
            // back per call.
            info.m_ReferencedCount++;
        }

        // The queue has to go before the manifest is unloaded below, as Release keeps a bundle
        // whose path still has one.
        books.AllLoadABRequestDict.Remove(path);
        books.AllABRequestErrorInfoDict.Remove(path);
        var manifestName = "manifest_" + PathDefine.GetGameNamePath(gameID);
        // The manifest bundle is not needed once its callback has the manifest. Its single request
        // brought the count to 1, and this release takes it to 0 and unloads it.
        if (path.Contains("manifest_", StringComparison.Ordinal) && path.Contains(manifestName.ToLowerInvariant(), StringComparison.Ordinal))
        {
            UnloadAssetBundle(gameID, manifestName, false);
        }
    }

    /// <summary>The loading routine of one bundle path: its dependencies first, then the file, unscrambled in memory.</summary>
    private IEnumerator LoadBundle(int gameID, string path, AssetType type)
    {
        string address;
        if (AppConst.IsUseWebGL)
        {
            // Bundle names of the published folder carry no game folder.
            var name = path.Replace(PathDefine.GetGameNamePath(gameID) + "/", string.Empty, StringComparison.OrdinalIgnoreCase);
            address = BrowserAddress(gameID, name, out var cached);
            if (cached)
            {
                Debuger.Log("--- url ab : " + ServerFileAddress(gameID, name));
                Debuger.Log("--- webUrl url ab : " + address);
            }
            else
            {
                Debuger.Log("--- url ab : " + address);
            }
        }
        else
        {
            address = PathDefine.AssetBundleLoadPath() + "/" + path;
            Debuger.Log("--- url ab : " + address);
        }
        // The manifest's own bundle is loaded before any manifest is known, so it skips this step.
        if (type != AssetType.BundleManifest && m_AllAssetBundleObjectDict.TryGetValue(gameID, out var books) && books.ABManifest is { } manifest)
        {
            var deps = manifest.GetAllDependencies(path);
            if (deps.Length > 0)
            {
                // Recorded before the dependencies load, so that GetLoadedAssetBundle reports this
                // bundle as incomplete if one of them does not arrive.
                books.Dependencies[path] = deps;
                foreach (var dep in deps)
                {
                    // Gives up control before each dependency; the lookups follow the wait so that
                    // they see what other routines loaded meanwhile.
                    yield return null;
                    if (books.AllABInfoDict.TryGetValue(dep, out var depInfo))
                    {
                        depInfo.m_ReferencedCount++;
                    }
                    else if (!books.AllLoadABRequestDict.ContainsKey(dep))
                    {
                        yield return LoadBundle(gameID, dep, type);
                    }
                }
            }
        }

        using var request = WebRequest.Get(address).Send();
        yield return request;
        // The books are fetched anew because the game may have been unloaded, or set up again,
        // during the download. Leaving without storing an entry is how this routine tells Serve
        // that the load failed.
        if (!m_AllAssetBundleObjectDict.TryGetValue(gameID, out var current) || !current.IsCanLoadRes)
        {
            yield break;
        }

        if (request.ResponseCode != 200 || request.Error.Length > 0)
        {
            Debuger.LogError("--- ab request failed: " + address + " " + request.Error);
            yield break;
        }

        // Unscrambling, opening and decoding the pictures and templates cost milliseconds per
        // megabyte: a worker does them, and the frame goes on meanwhile.
        var bytes = request.DownloadHandler.Data;
        // The worker fills these two locals, so they are read only after the wait on it has ended.
        ContentBundle? bundle = null;
        string? error = null;
        var opening = BackgroundWork.Run(() =>
        {
            // Changes the array in place, so it has to run before the same array is opened as a
            // bundle.
            GMUtil.PackBytes(bytes);
            bundle = ContentBundle.TryLoadFromMemory(bytes, out error);
            bundle?.Preload(AssetType.Texture, AssetType.SpriteAtlas, AssetType.Sprite, AssetType.SceneTemplate);
        });
        yield return opening;
        // Brings an exception from the worker into this routine, so it is not mistaken for a file
        // that is no bundle.
        opening.ThrowIfFailed();
        if (bundle is null)
        {
            Debuger.LogError("--- ab is not a bundle: " + address + " " + error);
            yield break;
        }

        if (!m_AllAssetBundleObjectDict.TryGetValue(gameID, out current) || !current.IsCanLoadRes)
        {
            // The game's content was released while the bundle opened.
            bundle.Unload(true);
            yield break;
        }

        // A new entry starts with a count of 0; Serve adds the references as it answers requests.
        current.AllABInfoDict[path] = new AssetBundleInfo(bundle);
    }
}
