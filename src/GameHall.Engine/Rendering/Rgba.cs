/*
 * Holds a colour as an immutable value, so the operations here return new colours. Arithmetic
 * drops fractions when going back to bytes, and TryParse turns text into a colour without throwing
 * on bad input.
 */
using System.Globalization;

namespace GameHall.Engine.Rendering;

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Scales the present alpha instead of replacing it: 0.5 on an alpha of 128 gives 64. The clamp
    /// keeps the product within a byte.
    /// </summary>
    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(alpha * A, 0f, 255f) };

    /// <summary>Channel-wise product, as a tint applies to a picture.</summary>
    public Rgba Multiply(Rgba o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>Linear blend between two colours, t from 0 to 1.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Values of t outside the range give the nearer end colour; halfway from 0 to 255 gives
        // 127.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)), (byte)(a.A + ((b.A - a.A) * t)));
    }

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a few colour names; false for anything else.</summary>
    public static bool TryParse(string? text, out Rgba color)
    {
        // White is what the caller receives whenever parsing fails.
        color = White;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();
        switch (text.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = new(255, 0, 0); return true;
            case "green": color = new(0, 200, 0); return true;
            case "blue": color = new(0, 0, 255); return true;
            case "yellow": color = new(255, 235, 4); return true;
            case "orange": color = new(255, 165, 0); return true;
            case "clear": color = Transparent; return true;
        }

        if (text[0] != '#')
        {
            return false;
        }

        var hex = text[1..];
        if (hex.Length == 3)
        {
            // Each short digit is doubled, so "f80" becomes "ff8800".
            hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
        }

        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        // The casts keep the low 8 bits of each shift. Six digits leave alpha at its default of
        // 255; with eight, the last pair is alpha.
        color = hex.Length == 6
            ? new((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
