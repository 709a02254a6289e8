using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Content;

/// <summary>Turns template values into property values: numbers, flags, texts, enumerations, vectors, colours, rectangles, pictures and fonts.</summary>
internal static class SceneTemplateValues
{
    /// <summary>Converts a value; false with a reason when it does not fit the type.</summary>
    public static bool TryConvert(JsonNode? value, Type type, SceneTemplateAssets assets, out object? result, out string? error)
    {
        result = null;
        error = null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (value is null)
            {
                return !target.IsValueType || Nullable.GetUnderlyingType(type) is not null || Fail("null is not a " + target.Name, out error);
            }

            if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>) && value is JsonArray items)
            {
                var elementType = target.GetGenericArguments()[0];
                var list = (System.Collections.IList)Activator.CreateInstance(target)!;
                foreach (var item in items)
                {
                    if (!TryConvert(item, elementType, assets, out var element, out error))
                    {
                        return false;
                    }

                    list.Add(element);
                }

                result = list;
                return true;
            }

            if (target == typeof(string))
            {
                result = value.GetValue<string>();
                return true;
            }

            if (target == typeof(bool))
            {
                result = value.GetValue<bool>();
                return true;
            }

            if (target == typeof(int))
            {
                result = (int)value.GetValue<double>();
                return true;
            }

            if (target == typeof(float))
            {
                result = (float)value.GetValue<double>();
                return true;
            }

            if (target == typeof(double))
            {
                result = value.GetValue<double>();
                return true;
            }

            if (target.IsEnum)
            {
                var text = value.GetValueKind() == JsonValueKind.Number ? value.GetValue<double>().ToString(CultureInfo.InvariantCulture) : value.GetValue<string>();
                if (Enum.TryParse(target, text, ignoreCase: true, out var e) && Enum.IsDefined(target, e))
                {
                    result = e;
                    return true;
                }

                return Fail("\"" + text + "\" is not one of " + string.Join(", ", Enum.GetNames(target)), out error);
            }

            if (target == typeof(Vector2) && Floats(value, 2) is { } v2)
            {
                result = new Vector2(v2[0], v2[1]);
                return true;
            }

            if (target == typeof(Vector3) && Floats(value, 3, 2) is { } v3)
            {
                result = new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0f);
                return true;
            }

            if (target == typeof(Vector4) && Floats(value, 4) is { } v4)
            {
                result = new Vector4(v4[0], v4[1], v4[2], v4[3]);
                return true;
            }

            if (target == typeof(RectF) && Floats(value, 4) is { } r)
            {
                result = new RectF(r[0], r[1], r[2], r[3]);
                return true;
            }

            if (target == typeof(Rgba))
            {
                if (value is JsonArray && Floats(value, 4, 3) is { } c)
                {
                    result = new Rgba((byte)c[0], (byte)c[1], (byte)c[2], c.Length > 3 ? (byte)c[3] : (byte)255);
                    return true;
                }

                if (value.GetValueKind() == JsonValueKind.String && Rgba.TryParse(value.GetValue<string>(), out var color))
                {
                    result = color;
                    return true;
                }

                return Fail("\"" + value.ToJsonString() + "\" is not a colour (#rrggbb, #rrggbbaa or [r, g, b, a])", out error);
            }

            if (target == typeof(Texture2D))
            {
                result = assets.LoadTexture(value.GetValue<string>(), out error);
                return result is not null;
            }

            if (target == typeof(Sprite))
            {
                return TrySprite(value, assets, out result, out error);
            }

            if (target == typeof(Tweening.AnimationCurve) && value is JsonArray keys)
            {
                return TryCurve(keys, out result, out error);
            }

            if (target == typeof(Font))
            {
                result = assets.LoadFont(value.GetValue<string>(), out error);
                return result is not null;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException)
        {
            return Fail("\"" + value?.ToJsonString() + "\" does not fit " + target.Name + " (" + ex.Message + ")", out error);
        }

        return Fail("\"" + value.ToJsonString() + "\" does not fit " + target.Name, out error);
    }

    /// <summary>A sprite: a texture name, or { "texture", "border": [l, b, r, t], "rect": [x, y, w, h], "pixelsPerUnit" }.</summary>
    private static bool TrySprite(JsonNode value, SceneTemplateAssets assets, out object? result, out string? error)
    {
        result = null;
        string name;
        var border = Vector4.Zero;
        RectF? rect = null;
        var ppu = 100f;
        if (value is JsonObject o)
        {
            name = o["texture"]?.GetValue<string>() ?? string.Empty;
            // The border stays zero unless this is an array of exactly four numbers; the rectangle
            // below likewise stays null.
            if (o["border"] is { } b && Floats(b, 4) is { } bf)
            {
                border = new Vector4(bf[0], bf[1], bf[2], bf[3]);
            }

            if (o["rect"] is { } r && Floats(r, 4) is { } rf)
            {
                rect = new RectF(rf[0], rf[1], rf[2], rf[3]);
            }

            if (o["pixelsPerUnit"] is { } p)
            {
                ppu = (float)p.GetValue<double>();
            }
        }
        else
        {
            name = value.GetValue<string>();
        }

        var texture = assets.LoadTexture(name, out error);
        if (texture is null)
        {
            return false;
        }

        // The sprite is named by the last path segment, extension included: "ui/star.png" gives
        // "star.png".
        result = Sprite.FromTexture(Path.GetFileName(name), texture, border, rect, ppu);
        return true;
    }

    /// <summary>A curve: a list of keys, each [time, value] or [time, value, in tangent, out tangent].</summary>
    private static bool TryCurve(JsonArray keys, out object? result, out string? error)
    {
        result = null;
        error = null;
        var frames = new Tweening.Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] is not { } k || Floats(k, 4, 2) is not { Length: 2 or 4 } f)
            {
                return Fail("key " + i + " is not [time, value] or [time, value, in tangent, out tangent]", out error);
            }

            frames[i] = f.Length == 4 ? new Tweening.Keyframe(f[0], f[1], f[2], f[3]) : new Tweening.Keyframe(f[0], f[1]);
        }

        result = new Tweening.AnimationCurve(frames);
        return true;
    }

    /// <summary>
    /// Reads an array of minimum to count numbers, or exactly count when minimum is negative;
    /// anything else gives null. The result is as long as the input, so callers with an optional
    /// last number must check Length.
    /// </summary>
    private static float[]? Floats(JsonNode node, int count, int minimum = -1)
    {
        if (node is not JsonArray a || a.Count > count || a.Count < (minimum < 0 ? count : minimum))
        {
            return null;
        }

        var result = new float[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            result[i] = (float)a[i]!.GetValue<double>();
        }

        return result;
    }

    /// <summary>
    /// Always false, so a caller can set the error and return in one expression.
    /// </summary>
    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
