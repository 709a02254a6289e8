using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Rendering.Gpu;
using GameHall.Engine.Scene;
using Raylib_cs;
using Font = GameHall.Engine.Rendering.Font;

namespace GameHall.Engine.Hosting;

/// <summary>
/// Draws the frame's commands into the raylib window in list order (canvas order, then hierarchy
/// order). Clipped commands use a scissor rectangle; the clip is already the intersection of
/// every enclosing mask, since raylib keeps only one scissor at a time.
/// </summary>
internal sealed class RaylibBackend : IRenderBackend
{
    private readonly TextureCache _textures = new();
    private readonly GlyphCache _glyphs = new();
    private bool _scissorOn;
    private RectF _scissor;

    /// <summary>When set, the next frame is also written to this PNG file before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    public void Draw(RenderList frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(frame.ClearColor));
        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            ApplyClip(c);
            switch (c.Kind)
            {
                case DrawKind.Rectangle when c.Color == c.Color2:
                    Raylib.DrawRectangleRec(ToRect(c.Rect), ToColor(c.Color));
                    break;
                case DrawKind.Rectangle:
                    Raylib.DrawRectangleGradientV((int)c.Rect.X, (int)c.Rect.Y, (int)MathF.Ceiling(c.Rect.Width), (int)MathF.Ceiling(c.Rect.Height), ToColor(c.Color), ToColor(c.Color2));
                    break;
                case DrawKind.Texture when c.Texture is not null:
                    Raylib.DrawTexturePro(_textures.Get(c.Texture), ToRect(c.Source), ToRect(c.Rect), Vector2.Zero, 0f, ToColor(c.Color));
                    break;
                case DrawKind.Text when c.Text is not null:
                    DrawText(c);
                    break;
            }
        }

        SetScissor(false, default);
        if (ScreenshotPath is { } path)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            ScreenshotPath = null;
        }

        Raylib.EndDrawing();

        // The next frame is laid out for the window's size now.
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = Raylib.GetScreenHeight();
    }

    private void DrawText(in DrawCommand c)
    {
        var font = c.Font ?? Font.Default;
        if (font.HasData)
        {
            _glyphs.DrawRun(font, c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, ToColor(c.Color), c.Bold);
        }
        else
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), c.Text, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, c.FontSize / 10f, ToColor(c.Color));
        }
    }

    private void ApplyClip(in DrawCommand c) => SetScissor(c.HasClip, c.Clip);

    private void SetScissor(bool on, RectF clip)
    {
        if (on == _scissorOn && (!on || clip == _scissor))
        {
            return;
        }

        if (_scissorOn)
        {
            Raylib.EndScissorMode();
        }

        _scissorOn = on;
        _scissor = clip;
        if (on)
        {
            // Scissor takes framebuffer pixels; with high-DPI scaling they differ from screen units.
            var scale = Raylib.GetWindowScaleDPI();
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X * scale.X), (int)MathF.Floor(clip.Y * scale.Y), (int)MathF.Ceiling(clip.Width * scale.X), (int)MathF.Ceiling(clip.Height * scale.Y));
        }
    }

    /// <summary>Frees the GPU textures; call before the window closes.</summary>
    public void Release()
    {
        _glyphs.Release();
        _textures.Release();
    }

    private static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
