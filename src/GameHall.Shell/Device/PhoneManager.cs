using GameHall.Engine.Scene;
using GameHall.Shell.Core;

namespace GameHall.Shell.Device;

/// <summary>The device bridge. Until its own work is built it answers version 0 and only logs installs.</summary>
public class PhoneManager : Component
{
    public static PhoneManager? Instance { get; set; }

    protected override void Awake() => Instance = this;

    public virtual int GetApplicationVersion() => 0;

    public virtual void InstallApk(string apkPath) => Debuger.Log("安装apk");
}
