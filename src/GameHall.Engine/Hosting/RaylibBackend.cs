using System.Numerics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Rendering.Gpu;
using GameHall.Engine.Scene;
using Raylib_cs;
using Font = GameHall.Engine.Rendering.Font;
using Material = GameHall.Engine.Rendering.Material;

namespace GameHall.Engine.Hosting;

/// <summary>
/// Draws the frame's commands into the raylib window in batches (see <see cref="DrawBatcher"/>):
/// the picture of list order (canvas order, then hierarchy order) with one texture switch per
/// batch. Clipped commands use a scissor rectangle; the clip is already the intersection of
/// every enclosing mask, since raylib keeps only one scissor at a time. The picture is kept in a
/// texture of the screen's size: a frame redraws only the area that changed (the old and new
/// places of the commands that differ from the last frame's), then copies the texture to the screen.
/// </summary>
internal sealed class RaylibBackend : IRenderBackend
{
    private readonly TextureCache _textures = new();
    private readonly GlyphCache _glyphs = new();
    private readonly ShaderCache _shaders = new();
    private readonly DrawBatcher _batcher = new();
    private RenderTexture2D _canvas;
    private bool _hasCanvas;
    private bool _canvasValid;
    private Material? _material;
    private MaterialPropertyBlock? _properties;
    private bool _shaderOn;
    private bool _scissorOn;
    private RectF _scissor;

    /// <summary>When set, the next frame is also written to this PNG file before it is shown.</summary>
    public string? ScreenshotPath { get; set; }

    public void Draw(RenderList frame)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var scale = Raylib.GetWindowScaleDPI();
        if (scale != Vector2.One || width <= 0 || height <= 0)
        {
            // High-DPI windows draw straight to the screen, every command every frame.
            Raylib.BeginDrawing();
            DrawCommands(frame, region: null);
            Finish(frame);
            return;
        }

        // The picture is kept in a texture of the screen's size: a frame redraws only where it
        // changed (a scrolling line, a button's tint) and copies the texture to the screen.
        if (_hasCanvas && (_canvas.Texture.Width != width || _canvas.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(_canvas);
            _canvasValid = false;
            _hasCanvas = false;
        }

        if (!_hasCanvas)
        {
            _canvas = Raylib.LoadRenderTexture(width, height);
            _hasCanvas = true;
        }

        var partial = _canvasValid && !frame.ChangedEverywhere;
        if (!partial || frame.ChangedSinceLastFrame)
        {
            Raylib.BeginTextureMode(_canvas);
            DrawCommands(frame, partial ? PixelArea(frame.ChangedArea, width, height) : null);
            Raylib.EndTextureMode();
            _canvasValid = true;
        }

        Raylib.BeginDrawing();

        // A straight copy: the picture's own alpha must not blend it with the screen.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_canvas.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Finish(frame);
    }

    /// <summary>Whole pixels around an area, cut to the screen; empty when nothing shows.</summary>
    private static RectF PixelArea(RectF area, int width, int height)
    {
        var x = Math.Clamp(MathF.Floor(area.X) - 1, 0, width);
        var y = Math.Clamp(MathF.Floor(area.Y) - 1, 0, height);
        var xMax = Math.Clamp(MathF.Ceiling(area.XMax) + 1, 0, width);
        var yMax = Math.Clamp(MathF.Ceiling(area.YMax) + 1, 0, height);
        return new RectF(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }

    /// <summary>Clears and draws the frame's commands in batch order; with a region, only there (the rest stays as it was).</summary>
    private void DrawCommands(RenderList frame, RectF? region)
    {
        var commands = frame.Commands;
        if (region is { } r)
        {
            if (r.Width <= 0 || r.Height <= 0)
            {
                return;
            }

            SetScissor(true, r);
        }

        Raylib.ClearBackground(ToColor(frame.ClearColor));
        _batcher.Plan(commands);
        foreach (var index in _batcher.Order)
        {
            var c = commands[index];
            if (region is { } area)
            {
                if (!DrawBatcher.Overlaps(DrawBatcher.Bounds(c), area))
                {
                    continue;
                }

                SetScissor(true, c.HasClip ? Intersect(c.Clip, area) : area);
            }
            else
            {
                ApplyClip(c);
            }

            ApplyMaterial(c);
            switch (c.Kind)
            {
                case DrawKind.Texture when c.Texture is not null && c.Rotation != 0f:
                    Raylib.DrawTexturePro(_textures.Get(c.Texture), ToRect(c.Source), new Rectangle(c.Origin.X, c.Origin.Y, c.Rect.Width, c.Rect.Height), new Vector2(c.Origin.X - c.Rect.X, c.Origin.Y - c.Rect.Y), c.Rotation, ToColor(c.Color));
                    break;
                case DrawKind.Rectangle when c.Rotation != 0f:
                    Raylib.DrawRectanglePro(new Rectangle(c.Origin.X, c.Origin.Y, c.Rect.Width, c.Rect.Height), new Vector2(c.Origin.X - c.Rect.X, c.Origin.Y - c.Rect.Y), c.Rotation, ToColor(c.Color));
                    break;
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
        EndMaterial();
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y));
    }

    /// <summary>The screenshot, the buffer swap, and the size the next frame is laid out for.</summary>
    private void Finish(RenderList frame)
    {
        if (ScreenshotPath is { } path)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            ScreenshotPath = null;
        }

        Raylib.EndDrawing();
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

    /// <summary>
    /// Switches to a command's shader with its material's values and the renderer's on top, plus
    /// "_screen_size" (framebuffer pixels, as gl_FragCoord counts them). Uniforms only change
    /// between batches, so the batch is drawn first.
    /// </summary>
    private void ApplyMaterial(in DrawCommand c)
    {
        var material = c.Material is { } m && (m.Shader.FragmentSource is not null || m.Shader.VertexSource is not null) ? m : null;
        if (ReferenceEquals(material, _material) && ReferenceEquals(c.Properties, _properties))
        {
            return;
        }

        EndMaterial();
        _material = material;
        _properties = c.Properties;
        if (material is null || _shaders.Get(material.Shader) is not { } program)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(program);
        _shaderOn = true;
        foreach (var (name, value) in material.Floats)
        {
            SetFloat(program, name, value);
        }

        if (c.Properties is { } properties)
        {
            foreach (var (name, value) in properties.Floats)
            {
                SetFloat(program, name, value);
            }
        }

        var screen = _shaders.Location(program, "_screen_size");
        if (screen >= 0)
        {
            Raylib.SetShaderValue(program, screen, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), ShaderUniformDataType.Vec2);
        }
    }

    private void SetFloat(Raylib_cs.Shader program, string name, float value)
    {
        var location = _shaders.Location(program, name);
        if (location >= 0)
        {
            Raylib.SetShaderValue(program, location, value, ShaderUniformDataType.Float);
        }
    }

    private void EndMaterial()
    {
        if (_shaderOn)
        {
            Raylib.EndShaderMode();
            _shaderOn = false;
        }

        _material = null;
        _properties = null;
    }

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
        if (_hasCanvas)
        {
            Raylib.UnloadRenderTexture(_canvas);
            _hasCanvas = false;
            _canvasValid = false;
        }

        _glyphs.Release();
        _textures.Release();
        _shaders.Release();
    }

    private static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
