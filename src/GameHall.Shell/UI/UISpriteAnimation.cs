using System.Globalization;
using GameHall.Engine.Content;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.UI;

/// <summary>
/// Plays the sprites of an atlas named by a prefix and a frame number ("00" to "09", then "10", "11",
/// …) on the object's image, at a frame rate, once or looping. Frames may start at 01; the first
/// missing number after that ends the list.
/// </summary>
public sealed class UISpriteAnimation : Component
{
    public SpriteAtlasAsset? spriteAtlas;
    public string NamePrefix = string.Empty;
    public int Framerate = 60;
    public bool Loop;
    public bool SetNativeSize;
    public Image? m_Image;
    public List<Sprite> m_SpriteList = [];
    public Sprite? m_Sprite;
    public int m_Index;
    public int m_TotalCount;
    public bool m_IsPlaying;
    public float m_NowTime;
    public float m_IntervalTime;

    /// <summary>A bound on the frame numbers tried, so a broken atlas cannot stall the start.</summary>
    public const int MaxFrames = 10_000;

    protected override void Start() => StartStep();

    protected override void Update() => UpdateStep();

    /// <summary>The start step: rebuild the frame list, set the frame time and reset.</summary>
    public void StartStep()
    {
        Rebuild();
        m_IntervalTime = Framerate > 0 ? 1f / Framerate : float.MaxValue;
        ResetToBeginning();
    }

    /// <summary>The per-frame step: advances a frame each interval while playing.</summary>
    public void UpdateStep()
    {
        if (!m_IsPlaying || m_TotalCount == 0)
        {
            return;
        }

        m_NowTime += Time.DeltaTime;
        if (m_NowTime < m_IntervalTime)
        {
            return;
        }

        m_NowTime = 0f;
        m_Index++;
        if (m_Index >= m_TotalCount)
        {
            if (Loop)
            {
                m_Index = 0;
            }
            else
            {
                m_IsPlaying = false;
                m_Index = m_TotalCount - 1;
            }
        }

        Show(m_Index);
    }

    public void Play() => m_IsPlaying = true;

    public void Pause() => m_IsPlaying = false;

    public void ResetToBeginning()
    {
        m_Index = 0;
        m_NowTime = 0f;
        m_IsPlaying = true;
        if (m_TotalCount > 0)
        {
            Show(0);
        }
    }

    /// <summary>Looks the frames up again (after the atlas or the prefix changed).</summary>
    public void Rebuild()
    {
        m_Image ??= SceneObject.GetComponent<Image>();
        m_SpriteList.Clear();
        if (m_Image is not null && spriteAtlas is not null)
        {
            for (var i = 0; i < MaxFrames; i++)
            {
                var name = NamePrefix + (i <= 9 ? i.ToString("00", CultureInfo.InvariantCulture) : i.ToString(CultureInfo.InvariantCulture));
                var asset = spriteAtlas.GetSprite(name);
                if (asset is null)
                {
                    if (i == 0)
                    {
                        continue;
                    }

                    break;
                }

                m_Sprite = Sprite.FromAsset(asset);
                m_SpriteList.Add(m_Sprite);
            }
        }

        m_TotalCount = m_SpriteList.Count;
    }

    private void Show(int index)
    {
        if (m_Image is null || index < 0 || index >= m_SpriteList.Count)
        {
            return;
        }

        m_Image.Sprite = m_SpriteList[index];
        if (SetNativeSize)
        {
            m_Image.SetNativeSize();
        }
    }
}
