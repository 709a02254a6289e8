using GameHall.Engine.Content;
using GameHall.Engine.Logging;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.UI;

namespace GameHall.Shell.Startup;

/// <summary>
/// Builds the first scene: the UI of the start-up phase from the built-in template (the root
/// canvas "UIRoot" with the video panel and the loading panel), the host object of the managers
/// and the entry object.
/// </summary>
public static class StartScene
{
    public const string EntryObjectName = "Main";

    public const string TemplateName = "UI/StartScene";

    public const string FontName = "Fonts/WenQuanYiMicroHei";

    /// <summary>Creates the scene; the entry component starts the shell on the first frame.</summary>
    public static Main Create(bool enableLog = true)
    {
        CreateViews();
        var entry = new SceneObject(EntryObjectName);
        var main = entry.AddComponent<Main>();
        main.m_IsEnableLog = enableLog;
        return main;
    }

    /// <summary>The scene without the entry object: the views are there, the shell does not start (a launch that cannot run shows its reason in them).</summary>
    public static void CreateViews()
    {
        LoadFont();
        var host = new SceneObject(AppFacade.HostObjectName);
        if (SceneTemplateTree.LoadBuiltIn(TemplateName) is { } template)
        {
            template.Instantiate();
            CheckRequiredNodes();
        }
        else
        {
            // Without the template the window shows at least a background.
            host.AddComponent<Backdrop>().Caption = "GameHall";
        }

        new SceneObject(PhoneManager.ObjectName).AddComponent<PhoneManager>();
        StartVideoPanel.Ensure();
    }

    /// <summary>The built-in font draws Chinese and Latin text; without it text falls back to the backend's own font.</summary>
    private static void LoadFont()
    {
        var path = BuiltInResources.Locate(FontName);
        var font = path is null ? null : Font.Load(path, out _);
        if (font is null)
        {
            EngineLog.Error($"SceneTemplate \"{TemplateName}\": font \"{FontName}\" is missing or unreadable (looked in {AppPaths.BuiltInPath}); text uses the fallback font and Chinese cannot be shown");
            return;
        }

        Font.Default = font;
    }

    private static void CheckRequiredNodes()
    {
        foreach (var (path, component) in AppViewNodes.Required(10))
        {
            var node = SceneObject.Find(path);
            if (node is null)
            {
                EngineLog.Error($"SceneTemplate \"{TemplateName}\": required node \"{path}\" is missing");
            }
            else if (component is not null && !node.Components.Any(component.IsInstanceOfType))
            {
                EngineLog.Error($"SceneTemplate \"{TemplateName}\": required node \"{path}\" has no {component.Name}");
            }
        }
    }
}
