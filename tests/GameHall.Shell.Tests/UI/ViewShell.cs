/*
 * Sets up and tears down the shell for view tests, and offers shortcuts for raising events,
 * reading the loading views and clicking buttons. The constructor starts a harness, resets shared
 * static state, and then, if asked to build, creates the start scene, registers the fake managers
 * and runs one frame before it looks up the view manager. The fakes have to be registered before
 * that frame, so that it already runs with them in place.
 */
using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Core;
using GameHall.Shell.Startup;
using GameHall.Shell.UI;
using Nimbo;

namespace GameHall.Shell.Tests.UI;

/// <summary>The real start scene from the built-in template with fake update, resource and video managers, one frame run.</summary>
internal sealed class ViewShell : IDisposable
{
    /// <summary>
    /// With build false it stops after the resets, and the caller creates the scene itself.
    /// </summary>
    public ViewShell(bool build = true)
    {
        Shell = new ShellHarness();
        // Languages and font are static and may carry over from an earlier test.
        LocalizationManager.allLanguageDict.Clear();
        Font.Default = Font.Fallback;
        ViewFakes.Journal.Clear();
        if (!build)
        {
            return;
        }

        StartScene.Create();
        AppFacade.Instance.AddManager<ViewFakes.Version>(ManagerName.VersionUpdateManager);
        AppFacade.Instance.AddManager<ViewFakes.Resources>(ManagerName.ResourceManager);
        AppFacade.Instance.AddManager<ViewFakes.Video>(ManagerName.StartVideoManager);
        Shell.Host.Step();
        View = AppFacade.Instance.GetManager<AppViewManager>(ManagerName.AppViewManager)!;
    }

    public ShellHarness Shell { get; }

    /// <summary>
    /// Null when the shell was made with build: false; Bar and Heights then throw.
    /// </summary>
    public AppViewManager View { get; } = null!;

    public static void Raise(string name, params object[] args) => GlobalDispatcher.GetInstance().DispatchEvent(name, args);

    public static void Raise(string name) => GlobalDispatcher.GetInstance().DispatchEvent(name);

    public float Bar => View.m_Load_Slider!.Value;

    public float[] Heights => View.m_LoadImgs.Select(p => p!.Transform.LocalPosition.Y).ToArray();

    /// <summary>Clicks the middle of a button as it was drawn, in the headless host.</summary>
    public void Click(Button button)
    {
        // Draws a frame first, so the rectangle read next reflects the current layout.
        Shell.Host.Step();
        // Throws when the button drew nothing, so a hidden button fails the test instead of being
        // clicked.
        var c = Shell.Host.Renderer.For(button.SceneObject).First();
        var p = new Vector2(c.Rect.X + (c.Rect.Width / 2), c.Rect.Y + (c.Rect.Height / 2));
        Shell.Host.Input.MovePointer(p);
        Shell.Host.Step();
        // Press and release get a frame each, because both within one frame would leave the input
        // module no held state to see.
        Shell.Host.Input.SetPointerHeld(true);
        Shell.Host.Step();
        Shell.Host.Input.SetPointerHeld(false);
        Shell.Host.Step();
    }

    public void Dispose()
    {
        Shell.Dispose();
        LocalizationManager.allLanguageDict.Clear();
        Font.Default = Font.Fallback;
        // The root size is static too and would otherwise leak into later tests.
        RectTransform.RootSize = new Vector2(1280, 720);
    }
}
