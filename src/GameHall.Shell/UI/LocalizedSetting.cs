using GameHall.Engine.Scene;
using GameHall.Shell.Core;
using Nimbo;

namespace GameHall.Shell.UI;

/// <summary>
/// Shared part of the four setting components: the authored key, game ID and switch, the
/// subscription to the language change from start to destruction, and the re-apply on change.
/// </summary>
public abstract class LocalizedSetting : Component
{
    private EventCallback1? _onChange;

    public string m_Key = string.Empty;

    public string m_GameID = "0";

    public bool m_UseLocalization = true;

    public string Key
    {
        get => m_Key;
        set
        {
            m_Key = value;
            Apply();
        }
    }

    public string GameID
    {
        get => m_GameID;
        set
        {
            m_GameID = value;
            Apply();
        }
    }

    public bool UseLocalization
    {
        get => m_UseLocalization;
        set
        {
            m_UseLocalization = value;
            Apply();
        }
    }

    /// <summary>The key translated in the current language, or the key itself when localization is off.</summary>
    protected string Resolve() => m_UseLocalization ? LocalizationManager.Get(m_Key, m_GameID) : m_Key;

    public abstract void Apply();

    protected override void Start()
    {
        _onChange = OnLanguageChange;
        GlobalDispatcher.GetInstance().AddEventListener(LocalizationManager.LocalizationLanguageKeyChange, _onChange);
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_onChange is not null && GlobalDispatcher.m_Instance is { } dispatcher)
        {
            dispatcher.RemoveEventListener(LocalizationManager.LocalizationLanguageKeyChange, _onChange);
        }
    }

    private void OnLanguageChange(EventContext context)
    {
        if (context?.m_data is { Length: > 0 })
        {
            Apply();
        }
    }
}
