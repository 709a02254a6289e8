using System.Numerics;
using GameHall.Engine.Rendering;
using Raylib_cs;

namespace GameHall.Engine.Hosting;

/// <summary>Draws the frame's commands into the raylib window.</summary>
internal sealed class RaylibBackend : IRenderBackend
{
    /// <summary>When set, the next frame is also written to this PNG file before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    public void Draw(RenderList frame)
    {
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(frame.ClearColor));
        foreach (var c in frame.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Rectangle when c.Color == c.Color2:
                    Raylib.DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), ToColor(c.Color));
                    break;
                case DrawKind.Rectangle:
                    Raylib.DrawRectangleGradientV((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height, ToColor(c.Color), ToColor(c.Color2));
                    break;
                case DrawKind.Text when c.Text is not null:
                    Raylib.DrawTextEx(Raylib.GetFontDefault(), c.Text, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, c.FontSize / 10f, ToColor(c.Color));
                    break;
            }
        }

        if (ScreenshotPath is { } path)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            ScreenshotPath = null;
        }

        Raylib.EndDrawing();
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
