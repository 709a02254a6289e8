/*
 * Holds one set of login parameters, which Init overwrites as a whole, turning null texts into
 * empty ones.
 */
namespace GameHall.Shell.Net;

/// <summary>The login parameters kept until the game link is up.</summary>
public sealed class LoginInfo
{
    public string LoginName = string.Empty;
    public string Password = string.Empty;
    public E_ACCOUNT_TYPE LoginType;
    public int nLoginType;
    public string NickName = string.Empty;

    public void Init(string? mloginName, string? mPassword, E_ACCOUNT_TYPE m_type, string? mNickName)
    {
        LoginName = mloginName ?? string.Empty;
        Password = mPassword ?? string.Empty;
        LoginType = m_type;
        // The same account type as a number; assigning LoginType directly does not update it.
        nLoginType = (int)m_type;
        NickName = mNickName ?? string.Empty;
    }
}
