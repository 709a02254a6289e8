/*
 * Builds the body of the login request as one fixed 562-byte block. The caller turns texts into
 * padded byte arrays with ToField, assigns them and the numbers to the public fields, and then
 * calls Encode, which writes them at hard-coded offsets and returns the offset past the body. The
 * message is only ever sent, so Decode always reports failure. Message type, ID and destination
 * are supplied by the getters and cannot be changed through the setters.
 */
using System.Text;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>The login request body: 562 bytes, texts zero-padded, integers big-endian.</summary>
public sealed class CReqOpenLoginMsgPara : IMsgPara
{
    public const int MAX_DEVICE_OS_TYPE_TYPE_LEN = 64;
    public const int MAX_DEVICE_OS_VERSION_LEN = 64;
    public const int MAX_DEVICE_MODEL_LEN = 64;
    public const int MAX_COUNTRY_NAME_LEN = 64;
    public const int MAX_PROVINCE_NAME_LEN = 64;
    public const int X_SHORT_NAME = 64;
    public const int MAX_MD5_ARRAY = 32;
    /// <summary>
    /// Seven texts of 64 bytes (448), three arrays of 32 (96), three ints (12) and three ushorts
    /// (6) make 562. It must change together with the offsets in Encode.
    /// </summary>
    public const int Length = 562;

    public byte[] m_szLoginName = new byte[X_SHORT_NAME];
    public byte[] m_szNickName = new byte[X_SHORT_NAME];
    public byte[] m_szLoginPasswd = new byte[MAX_MD5_ARRAY];
    public int m_unCheckTime;
    public byte[] m_unCheckCode = new byte[MAX_MD5_ARRAY];
    public int m_unType;
    public int m_unTime;
    public ushort m_unAreaID;
    public ushort m_unAgentID;
    public ushort m_usChannelID;
    public byte[] m_szDeviceOSType = new byte[MAX_DEVICE_OS_TYPE_TYPE_LEN];
    public byte[] m_szDeviceOSVersion = new byte[MAX_DEVICE_OS_VERSION_LEN];
    public byte[] m_szDeviceModel = new byte[MAX_DEVICE_MODEL_LEN];
    public byte[] m_szCountry = new byte[MAX_COUNTRY_NAME_LEN];
    public byte[] m_szProvience = new byte[MAX_PROVINCE_NAME_LEN];
    public byte[] m_szPackCode = new byte[MAX_MD5_ARRAY];

    public static CReqOpenLoginMsgPara CreateNew() => new();

    /// <summary>
    /// The UTF-8 bytes of a text in a zeroed field of the given width. A text too long is cut at the
    /// last whole character that fits, so the server never sees a broken character.
    /// </summary>
    public static byte[] ToField(string? text, int width)
    {
        var field = new byte[width];
        var bytes = Encoding.UTF8.GetBytes(text ?? string.Empty);
        var n = bytes.Length;
        // When the text fills the width exactly it is kept whole, and the field then has no
        // terminating zero.
        if (n > width)
        {
            n = width;
            // bytes[n] is the first byte dropped. If it is a UTF-8 continuation byte (10xxxxxx),
            // the cut falls inside a character, so n moves back to that character's lead byte.
            // With width 4 and "abcé" (5 bytes), bytes[4] is a continuation byte and bytes[3] a
            // lead byte, so n ends at 3 and "abc" plus one zero remains. The index is valid
            // because n is below bytes.Length here.
            while (n > 0 && (bytes[n] & 0xC0) == 0x80)
            {
                n--;
            }

            Debuger.LogWarning("--- login text cut to " + n + " of " + bytes.Length + " bytes");
        }

        bytes.AsSpan(0, n).CopyTo(field);
        return field;
    }

    public int Encode(byte[]? szBuffer, int iStartLength)
    {
        // One check covers the whole body, so the fixed offsets below need none of their own.
        if (!DataParse.Fits(szBuffer, iStartLength, Length))
        {
            return -1;
        }

        var s = iStartLength;
        Put(szBuffer, s, m_szLoginName, X_SHORT_NAME);
        Put(szBuffer, s + 64, m_szNickName, X_SHORT_NAME);
        Put(szBuffer, s + 128, m_szLoginPasswd, MAX_MD5_ARRAY);
        DataParse.HostToNetworkOrderToInt32(szBuffer, s + 160, m_unCheckTime);
        Put(szBuffer, s + 164, m_unCheckCode, MAX_MD5_ARRAY);
        DataParse.HostToNetworkOrderToInt32(szBuffer, s + 196, m_unType);
        DataParse.HostToNetworkOrderToInt32(szBuffer, s + 200, m_unTime);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 204, m_unAreaID);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 206, m_unAgentID);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 208, m_usChannelID);
        Put(szBuffer, s + 210, m_szDeviceOSType, MAX_DEVICE_OS_TYPE_TYPE_LEN);
        Put(szBuffer, s + 274, m_szDeviceOSVersion, MAX_DEVICE_OS_VERSION_LEN);
        Put(szBuffer, s + 338, m_szDeviceModel, MAX_DEVICE_MODEL_LEN);
        Put(szBuffer, s + 402, m_szCountry, MAX_COUNTRY_NAME_LEN);
        Put(szBuffer, s + 466, m_szProvience, MAX_PROVINCE_NAME_LEN);
        Put(szBuffer, s + 530, m_szPackCode, MAX_MD5_ARRAY);
        Debuger.Log("是否走的这里");
        return s + Length;
    }

    public int Decode(byte[]? szBuffer, int iStartLength) => -1;

    public int GetLength() => Length;

    public ushort GetMsgType() => (ushort)E_MSG_TYPE.Request;

    /// <summary>
    /// Read from LoginMessageId at the time of the call, so the ID is not stored with the request.
    /// </summary>
    public int GetMsgID() => LoginMessageId.Current;

    public byte GetDstFE() => (byte)E_EntityFE.FE_OPENLOGIN_SERVER;

    /// <summary>
    /// Does nothing: it is there for IMsgPara, and GetMsgID ignores whatever is passed.
    /// </summary>
    public void SetMsgID(int mMSG_ID)
    {
    }

    public void SetDstFE(byte mEntityFE)
    {
    }

    private static void Put(byte[] buffer, int offset, byte[]? field, int width)
    {
        var target = buffer.AsSpan(offset, width);
        // Clearing first keeps old bytes of a reused buffer out of the packet when the field is
        // null or shorter than its width.
        target.Clear();
        if (field is not null)
        {
            field.AsSpan(0, Math.Min(field.Length, width)).CopyTo(target);
        }
    }
}
