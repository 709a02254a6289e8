using System.Numerics;
using GameHall.Engine.Physics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Shell.Core;

namespace GameHall.Shell.Common;

public static partial class GMUtil
{
    /// <summary>
    /// Re-binds the shaders of loaded content to the running engine's shaders of the same name: of a
    /// material; of a font asset or anything else that draws with materials; or, for a scene object,
    /// of every text component and renderer in it and its children.
    /// </summary>
    public static void ResetShader(object obj)
    {
        foreach (var material in CollectMaterials(obj))
        {
            if (material?.Shader is null)
            {
                continue;
            }

            var shader = Shader.Find(material.Shader.Name);
            if (shader is not null)
            {
                material.Shader = shader;
            }
        }
    }

    /// <summary>A ray cast up to distance against the one named layer; an unknown layer name hits nothing.</summary>
    public static bool Raycast(Ray ray, float distance, string layerName, out RaycastHit hit)
    {
        if (!TryLayerMask(layerName, out var mask))
        {
            hit = default;
            return false;
        }

        return Physics.Raycast(ray, out hit, distance, mask);
    }

    /// <summary>A sphere cast of the radius up to distance against the one named layer; an unknown layer name hits nothing.</summary>
    public static bool RaycastSphereCast(Ray ray, float radius, float distance, string layerName, out RaycastHit hit)
    {
        if (!TryLayerMask(layerName, out var mask))
        {
            hit = default;
            return false;
        }

        return Physics.SphereCast(ray, radius, out hit, distance, mask);
    }

    /// <summary>A sprite of the whole texture, pivot at its centre.</summary>
    public static Sprite Texture2DToSprite(Texture2D texture2D) =>
        Sprite.Create(texture2D, new RectF(0, 0, texture2D.Width, texture2D.Height), new Vector2(0.5f, 0.5f));

    /// <summary>A new texture holding the pixels of the sprite's rectangle.</summary>
    public static Texture2D SpriteToTexture2D(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var source = sprite.Texture;
        var x0 = (int)sprite.Rect.X;
        var y0 = (int)sprite.Rect.Y;
        var width = (int)sprite.Rect.Width;
        var height = (int)sprite.Rect.Height;
        var pixels = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            Buffer.BlockCopy(source.Pixels, (((y0 + row) * source.Width) + x0) * 4, pixels, row * width * 4, width * 4);
        }

        return new Texture2D(width, height, pixels) { Name = sprite.Name };
    }

    private static bool TryLayerMask(string layerName, out int mask)
    {
        var layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            // Shifting by -1 would quietly select layer 31.
            Debuger.LogError("--- Unknown physics layer \"" + layerName + "\"; the cast hits nothing");
            mask = 0;
            return false;
        }

        mask = 1 << (layer % 32);
        return true;
    }

    private static IEnumerable<Material> CollectMaterials(object obj)
    {
        switch (obj)
        {
            case Material material:
                yield return material;
                break;
            case SceneObject sceneObject:
                foreach (var material in FromTree(sceneObject))
                {
                    yield return material;
                }

                break;
            case IMaterialSource source:
                foreach (var material in source.Materials)
                {
                    yield return material;
                }

                break;
        }
    }

    private static IEnumerable<Material> FromTree(SceneObject node)
    {
        foreach (var component in node.Components)
        {
            if (component is IMaterialSource source)
            {
                foreach (var material in source.Materials)
                {
                    yield return material;
                }
            }
        }

        foreach (var child in node.Children)
        {
            foreach (var material in FromTree(child))
            {
                yield return material;
            }
        }
    }
}
