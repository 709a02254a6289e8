/*
 * Turns a string into positioned text runs and draws them scaled to the screen. Most property
 * setters raise a version number, and Rebuild compares it, the colour, the font and the rectangle
 * size with those of the last layout. When something differs, RichTextParser fills the styled
 * characters and TextLayout turns them into runs. OnDraw and Runs both go through Rebuild first,
 * so they share one cache in layout units.
 */
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.UI;

/// <summary>
/// Text in a rectangle. The layout is kept until the text, its style or the rectangle's size
/// changes, so a steady frame only emits the cached runs.
/// </summary>
public abstract class TextGraphic : Graphic
{
    private readonly List<(System.Text.Rune, TextStyle)> _chars = [];
    private readonly List<TextRun> _runs = [];
    private string _text = string.Empty;
    /// <summary>
    /// Starts above _builtVersion, so the first Rebuild lays out even if no property was ever set.
    /// </summary>
    private int _version;
    private int _builtVersion = -1;
    private float _builtWidth = -1f;
    private float _builtHeight = -1f;
    private Font? _builtFont;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value != _text)
            {
                _text = value;
                _version++;
            }
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    private float _fontSize = 24f;

    /// <summary>The font, or null for <see cref="Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            _font = value;
            _version++;
        }
    }

    private Font? _font;

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            _version++;
        }
    }

    private TextAnchor _alignment = TextAnchor.UpperLeft;

    public bool WordWrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            _version++;
        }
    }

    private bool _wrap = true;

    public bool Bold
    {
        get => _bold;
        set
        {
            _bold = value;
            _version++;
        }
    }

    private bool _bold;

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    private float _lineSpacing = 1f;

    /// <summary>Whether tags in the text are read as styles.</summary>
    public abstract bool SupportRichText { get; }

    /// <summary>The laid-out runs for the current rectangle.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            // Without a RectTransform the rectangle is a million units each way, so ordinary text
            // does not wrap. The returned list is the live one, which the next layout clears and
            // refills.
            Rebuild(RectTransform is not null ? UILayout.LocalRect(SceneObject) : new RectF(0, 0, 1e6f, 1e6f));
            return _runs;
        }
    }

    /// <summary>
    /// Written by Rebuild alone, so after a property change it keeps the old height until Runs is
    /// read or the graphic is drawn.
    /// </summary>
    public float PreferredHeight { get; private set; }

    public Font EffectiveFont => _font ?? Font.Default;

    protected override void OnDraw(in UIDrawContext ctx)
    {
        var r = ctx.ScreenRect;
        // Dividing by the scale brings pixels back to layout units: 300 pixels at ScaleX 1.5 lay
        // out as 200 units.
        Rebuild(new RectF(0, 0, r.Width / ctx.ScaleX, r.Height / ctx.ScaleY));
        var alpha = ctx.Alpha;
        var tint = Tint;
        var font = EffectiveFont;
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            var screen = new RectF(r.X + (run.X * ctx.ScaleX), r.Y + (run.Y * ctx.ScaleY), run.Width * ctx.ScaleX, run.Size * ctx.ScaleY);
            AddText(ctx, screen, run.Text, run.Size * ctx.ScaleY, run.Color.Multiply(tint).WithAlpha(alpha), font, run.Bold);
        }
    }

    private void Rebuild(RectF rect)
    {
        var font = EffectiveFont;
        // The colour is part of each run but raises no version in this class, so it is compared by
        // value. Sizes less than 0.01 apart count as equal, which absorbs rounding from the
        // division in OnDraw.
        if (_builtVersion == _version && Color == _lastColor && ReferenceEquals(_builtFont, font) && MathF.Abs(_builtWidth - rect.Width) < 0.01f && MathF.Abs(_builtHeight - rect.Height) < 0.01f)
        {
            return;
        }

        RichTextParser.Parse(_text, new TextStyle(Color, _bold, _fontSize), SupportRichText, _chars);
        TextLayout.Build(_chars, font, rect, _alignment, _wrap, _lineSpacing, _runs, out var height);
        PreferredHeight = height;
        _builtVersion = _version;
        _builtFont = font;
        _builtWidth = rect.Width;
        _builtHeight = rect.Height;
        _lastColor = Color;
    }

    private Rgba _lastColor;

    private void Set(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            _version++;
        }
    }
}
