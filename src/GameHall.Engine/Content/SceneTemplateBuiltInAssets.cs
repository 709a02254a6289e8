using GameHall.Engine.Rendering;
using GameHall.Engine.Storage;

namespace GameHall.Engine.Content;

/// <summary>Pictures and fonts from the app's built-in resources, each loaded once.</summary>
public sealed class SceneTemplateBuiltInAssets : SceneTemplateAssets
{
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontAsset> _fonts = new(StringComparer.Ordinal);

    public override Texture? LoadTexture(string name, out string? error)
    {
        if (_textures.TryGetValue(name, out var cached))
        {
            error = null;
            return cached;
        }

        var path = BuiltInResources.Locate(name);
        if (path is null)
        {
            error = "no built-in resource \"" + name + "\"";
            return null;
        }

        var texture = Texture.Decode(name, File.ReadAllBytes(path), out error);
        if (texture is not null)
        {
            _textures[name] = texture;
        }
        else
        {
            error = "\"" + path + "\" is not a readable image (" + error + ")";
        }

        return texture;
    }

    public override FontAsset? LoadFont(string name, out string? error)
    {
        if (_fonts.TryGetValue(name, out var cached))
        {
            error = null;
            return cached;
        }

        var path = BuiltInResources.Locate(name);
        if (path is null)
        {
            error = "no built-in resource \"" + name + "\"";
            return null;
        }

        var font = FontAsset.Load(path, out error);
        if (font is not null)
        {
            _fonts[name] = font;
        }

        return font;
    }
}
