/*
 * Runs StartScene.Create against a private copy of the built-in content, which a test leaves
 * intact, damages or strips of its template, and checks the logged lines, the scene nodes and the
 * drawn frame. The constructor copies the BuiltIn folder under the harness's data directory and
 * points the static AppPaths.DataPath at the copy, so files can be rewritten or deleted without
 * touching the test output folder. File edits have to come before Create, and the host has to run
 * a frame after it before the results are read. Dispose puts the saved path back and then tears
 * the shell down.
 */
using System.Text.Json.Nodes;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Startup;
using GameHall.Shell.UI;
using Xunit;

namespace GameHall.Shell.Tests.UI;

public sealed class StartSceneTests : IDisposable
{
    /// <summary>
    /// With build: false the shell creates no scene, which leaves the tests time to alter the
    /// copied files. Its View stays null, so the tests below fetch the AppViewManager from
    /// AppFacade.
    /// </summary>
    private readonly ViewShell _ui = new(build: false);
    /// <summary>
    /// Field initialisers run in order and before the constructor body, so this holds the path as
    /// it stands once the shell exists and before the copy takes its place.
    /// </summary>
    private readonly string _savedDataPath = AppPaths.DataPath;
    private readonly string _appDir;

    public StartSceneTests()
    {
        _appDir = Path.Combine(_ui.Shell.DataDir, "app");
        var source = Path.Combine(AppContext.BaseDirectory, "BuiltIn");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // Keeps the folder layout: BuiltIn/UI/bg.png lands in app/BuiltIn/UI/bg.png.
            var target = Path.Combine(_appDir, "BuiltIn", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // This overload throws when the target exists, so the data directory must not already
            // hold a copy.
            File.Copy(file, target);
        }

        AppPaths.DataPath = _appDir;
    }

    public void Dispose()
    {
        AppPaths.DataPath = _savedDataPath;
        _ui.Dispose();
    }

    private string BuiltIn(string relative) => Path.Combine(_appDir, "BuiltIn", relative);

    [Fact]
    public void TheStartSceneHasEveryNodeTheViewsNeedAndDrawsWithTheBuiltInFont()
    {
        StartScene.Create();
        _ui.Shell.Host.Step();
        // Two kinds of complaint are ruled out: those of the template loader, by their prefix, and
        // the view manager's report of lacking nodes, by the word "lacks".
        Assert.DoesNotContain(_ui.Shell.Lines, l => l.StartsWith("SceneTemplate", StringComparison.Ordinal) || l.Contains("lacks", StringComparison.Ordinal));
        foreach (var (path, _) in AppViewNodes.Required(10))
        {
            Assert.NotNull(SceneObject.Find(path));
        }

        Assert.NotNull(SceneObject.Find("UIRoot/VideoPanel/Video/Video Player"));
        Assert.NotNull(SceneObject.Find("UIRoot/VideoPanel/PlayVideo"));
        Assert.True(Font.Default.HasData);
        // Finding the nodes does not prove that they show, so the title and the background are
        // also looked up among the commands of the last frame.
        Assert.Contains(_ui.Shell.Host.Renderer.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "GAME HALL");
        Assert.Contains(_ui.Shell.Host.Renderer.LastFrame, c => c.Kind == DrawKind.Texture && c.Texture!.Name == "UI/bg");
    }

    [Fact]
    public void ABrokenTemplateIsReportedByNodeAndTheAppKeepsRunning()
    {
        var json = JsonNode.Parse(File.ReadAllText(BuiltIn("UI/StartScene.json")))!;
        // Object, child, child: this walks to UIRoot/UIAnchors/LoadingPanel, the path that the
        // expected messages name.
        var panel = json["objects"]![0]!["children"]![0]!["children"]![0]!;
        var children = panel["children"]!.AsArray();
        var net = children.First(c => (string?)c!["name"] == "Hall_NetWorkMsgPanel")!;
        children.Remove(net);
        // Index 0 is the Bg node. It gets an unknown component here and loses its image below, so
        // one node has to report two separate faults.
        children[0]!["components"]!.AsArray().Add(new JsonObject { ["type"] = "Sparkles" });
        File.WriteAllText(BuiltIn("UI/StartScene.json"), json.ToJsonString());
        File.Delete(BuiltIn("UI/bg.png"));
        File.Delete(BuiltIn("Fonts/WenQuanYiMicroHei.ttf"));

        StartScene.Create();
        _ui.Shell.Host.Step();
        var lines = _ui.Shell.Lines;
        Assert.Contains(lines, l => l.StartsWith("SceneTemplate \"UI/StartScene\": font \"Fonts/WenQuanYiMicroHei\" is missing", StringComparison.Ordinal));
        Assert.Contains("SceneTemplate \"UI/StartScene\": node \"UIRoot/UIAnchors/LoadingPanel/Bg\": unknown component type \"Sparkles\"; it is left out", lines);
        Assert.Contains(lines, l => l.StartsWith("SceneTemplate \"UI/StartScene\": node \"UIRoot/UIAnchors/LoadingPanel/Bg\": Image.Sprite: no built-in resource \"UI/bg\"", StringComparison.Ordinal));
        Assert.Contains("SceneTemplate \"UI/StartScene\": required node \"UIRoot/UIAnchors/LoadingPanel/Hall_NetWorkMsgPanel\" is missing", lines);
        // The same absent node is reported twice, by the template check above and by the view
        // manager that wanted to use it.
        Assert.Contains(lines, l => l.StartsWith("--- AppViewManager: the start scene lacks UIRoot/UIAnchors/LoadingPanel/Hall_NetWorkMsgPanel", StringComparison.Ordinal));

        // The rest works: progress shows, the network-wait events do nothing, frames go on.
        var view = AppFacade.Instance.GetManager<AppViewManager>(ManagerName.AppViewManager)!;
        // The panel for these events was removed from the template. An exception from either
        // handler would surface here or in the frames that follow.
        ViewShell.Raise(NotiConst.NetWork_Msg_Info_Open, 1);
        ViewShell.Raise(NotiConst.NetWork_Msg_Info_Close);
        view.ShowLoadingLoadPanel(string.Empty, 0.5f);
        _ui.Shell.Host.RunFrames(3);
        Assert.True(view.m_Go_LoadingLoadPanel!.ActiveSelf);
        Assert.Equal(0.5f, view.m_Load_Slider!.Value);
        Assert.Contains(_ui.Shell.Host.Renderer.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "GAME HALL");
    }

    [Fact]
    public void AMissingTemplateLeavesTheViewsOutButNotTheShell()
    {
        File.Delete(BuiltIn("UI/StartScene.json"));
        StartScene.Create();
        _ui.Shell.Host.RunFrames(2);
        Assert.Contains(_ui.Shell.Lines, l => l.StartsWith("SceneTemplate \"UI/StartScene\": the built-in resource is missing", StringComparison.Ordinal));
        // This line shows that startup still ran although there was no scene to show.
        Assert.Contains("---- GameStartUp", _ui.Shell.Lines);
        var view = AppFacade.Instance.GetManager<AppViewManager>(ManagerName.AppViewManager)!;
        // The message box, the failure event and the completion event all reach a view manager
        // without its panels, and the test passes if none of them throws.
        view.ShowMsgBox("t", "c", null, null, true);
        ViewShell.Raise(NotiConst.Load_ServerVersion_Failed, 0, 1);
        ViewShell.Raise(NotiConst.LOAD_RES_ALL_COMPLETE);
        _ui.Shell.Host.Step();
        Assert.Null(view.m_Go_LoadingPanel);
        Assert.NotNull(view.GetVideoPanel()); // the video panel is built in code when the template has none
    }
}
