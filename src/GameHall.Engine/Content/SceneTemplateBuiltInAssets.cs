/*
 * Turns resource names into textures and fonts by locating the file through BuiltInResources,
 * decoding it and keeping the result in a dictionary per instance, so a repeated name returns the
 * same object. A failed look-up returns null with a reason and is not remembered, so the next
 * request for that name tries again.
 */
using GameHall.Engine.Rendering;
using GameHall.Engine.Storage;

namespace GameHall.Engine.Content;

/// <summary>Pictures and fonts from the app's built-in resources, each loaded once.</summary>
public sealed class SceneTemplateBuiltInAssets : SceneTemplateAssets
{
    /// <summary>
    /// Ordinal keys: names that differ only in case are separate entries and hold separate
    /// textures.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);

    public override Texture2D? LoadTexture(string name, out string? failure)
    {
        if (_textures.TryGetValue(name, out var cached))
        {
            failure = null;
            return cached;
        }

        var path = BuiltInResources.Locate(name);
        if (path is null)
        {
            failure = "no built-in resource \"" + name + "\"";
            return null;
        }

        var texture = Texture2D.Decode(File.ReadAllBytes(path));
        if (texture is null)
        {
            failure = "\"" + path + "\" is not a readable image";
            return null;
        }

        texture.Name = name;
        _textures[name] = texture;
        failure = null;
        return texture;
    }

    public override Font? LoadFont(string name, out string? failure)
    {
        if (_fonts.TryGetValue(name, out var cached))
        {
            failure = null;
            return cached;
        }

        var path = BuiltInResources.Locate(name);
        if (path is null)
        {
            failure = "no built-in resource \"" + name + "\"";
            return null;
        }

        // Font.Load writes the failure text itself, so it goes to the caller unchanged, unlike the
        // texture path, which words its own.
        var font = Font.Load(path, out failure);
        if (font is not null)
        {
            _fonts[name] = font;
        }

        return font;
    }
}
