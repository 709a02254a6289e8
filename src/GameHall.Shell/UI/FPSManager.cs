/*
 * Update counts frames and, once an interval of real time has passed, turns the count into a rate
 * and caches its text. Draw only shows that cached text, and shows nothing until Start has made
 * the label style.
 */
using System.Globalization;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>An on-screen frame-rate counter over everything else, updated once per interval of real time.</summary>
public sealed class FPSManager : Component, IDrawable
{
    public float m_LastUpdateShowTime;
    public float m_UpdateShowDeltaTime = 1f;
    public int m_FrameUpdate;
    public float m_FPS;
    public GuiStyle? labelFont;

    private string _text = "FPS: 0";

    public int SortingOrder => int.MaxValue;

    /// <summary>The text drawn.</summary>
    public string Text => _text;

    protected override void Start()
    {
        m_LastUpdateShowTime = (float)Time.RealtimeSinceStartup;
        labelFont = new GuiStyle(new Rgba(255, 0, 0), 25f);
    }

    protected override void Update()
    {
        m_FrameUpdate++;
        var now = (float)Time.RealtimeSinceStartup;
        var elapsed = now - m_LastUpdateShowTime;
        // The second test prevents a division by zero when the interval is set to 0.
        if (elapsed >= m_UpdateShowDeltaTime && elapsed > 0f)
        {
            // Divides by the time really elapsed, not the nominal interval: 31 frames in 1.03 s
            // give 30.1.
            m_FPS = m_FrameUpdate / elapsed;
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;

            // Made once per interval, not per frame.
            _text = "FPS: " + m_FPS.ToString("0.0", CultureInfo.InvariantCulture);
        }
    }

    public void Draw(RenderList list)
    {
        if (labelFont is null)
        {
            return;
        }

        ImmediateGui.Label(list, new RectF(list.ScreenWidth / 2f, 0f, 500f, 500f), _text, labelFont);
    }
}
