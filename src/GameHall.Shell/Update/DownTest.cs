using GameHall.Engine.Scene;
using GameHall.Shell.Core;

namespace myWebDownLoad;

/// <summary>Hand test of the downloader: placed in a scene it starts one download and logs each report.</summary>
public sealed class DownTest : Component
{
    public string downPath = "下载地址";

    public string savePath = "保存在哪";

    protected override void Start() =>
        DownLoadFile.Instance.DownLoadRes(0, downPath, savePath, (progress, _) => Debuger.Log("下载进度：" + progress), null);
}
