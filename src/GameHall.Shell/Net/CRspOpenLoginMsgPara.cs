/*
 * Reads the login response body, a fixed block of 356 bytes with big-endian integers and no
 * padding between fields. Decode checks the length once, fills the public fields from hard-coded
 * offsets and returns the offset past the body; callers read the fields only after a result other
 * than -1. The message is only received, so Encode always reports failure. Text fields stay raw
 * bytes, and turning them into strings is left to the reader.
 */
namespace GameHall.Shell.Net;

/// <summary>The login response body: 356 packed bytes. Decoding checks the remaining length first.</summary>
public sealed class CRspOpenLoginMsgPara : IMsgPara
{
    /// <summary>
    /// Same width as CCSHead's login state field, so the bytes received here fit that head without
    /// being cut.
    /// </summary>
    public const int MAX_LOGINSTATE_LENGTH = 16;
    public const int MAX_SIGNATURE_LENGTH = 128;
    public const int MAX_NICK_NAME_LENGTH = 64;
    /// <summary>
    /// Must equal the end of the last field in Decode: m_unReserveLength starts at 352 and takes 4
    /// bytes.
    /// </summary>
    public const int Length = 356;

    public short m_sResultID;
    public int m_unUin;
    public byte m_ucSex;
    public byte m_ucImageNo;
    public byte[] m_szSignature = new byte[MAX_SIGNATURE_LENGTH];
    public byte[] m_szNickName = new byte[MAX_NICK_NAME_LENGTH];
    public int m_unExperience;
    public long m_unWalletMoney;
    public long m_unBankMoney;
    public long m_unYuanbao;
    public int m_unJiangquan;
    public byte[] m_szAccountName = new byte[MAX_NICK_NAME_LENGTH];
    public byte m_ucBindFlag;
    public ushort m_usGameID;
    public ushort m_usRoomID;
    public ushort m_usDeskIndex;
    public byte m_usDeskStation;
    public int m_unVIPLevel;
    public int m_unUserType;
    public byte m_ucCertificateCellPhone;
    public byte m_ucCertificate;
    public ushort m_usAreaID;
    public ushort m_usAgentID;
    public int m_unTransFlag;
    public int m_unTransMin;
    public int m_unTransMax;
    public int m_unTransTax;
    public byte m_ucSetBankPasswordFlag;
    public byte m_ucRechargeFlag;
    public byte[] m_szLoginState = new byte[MAX_LOGINSTATE_LENGTH];
    public int m_unReserveLength;

    public static CRspOpenLoginMsgPara CreateNew() => new();

    public int Encode(byte[]? szBuffer, int iStartLength) => -1;

    /// <summary>Reads the 32 fields; -1 for a bad start or fewer than 356 bytes left, without reading anything.</summary>
    public int Decode(byte[]? szBuffer, int iStartLength)
    {
        // On failure the object keeps its previous contents, which matters when one instance
        // decodes several messages.
        if (!DataParse.Fits(szBuffer, iStartLength, Length))
        {
            return -1;
        }

        // A field's offset is the previous offset plus the previous width: the signature starts at
        // 8 and takes 128 bytes, so the nickname starts at 136 and, being 64 wide, ends where
        // m_unExperience begins at 200. Changing one width shifts all the offsets after it.
        var s = iStartLength;
        m_sResultID = (short)DataParse.NetworkToHostOrderToInt16(szBuffer, s);
        m_unUin = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 2);
        m_ucSex = szBuffer[s + 6];
        m_ucImageNo = szBuffer[s + 7];
        Copy(szBuffer, s + 8, m_szSignature);
        Copy(szBuffer, s + 136, m_szNickName);
        m_unExperience = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 200);
        m_unWalletMoney = DataParse.NetworkToHostOrderToInt64(szBuffer, s + 204);
        m_unBankMoney = DataParse.NetworkToHostOrderToInt64(szBuffer, s + 212);
        m_unYuanbao = DataParse.NetworkToHostOrderToInt64(szBuffer, s + 220);
        m_unJiangquan = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 228);
        Copy(szBuffer, s + 232, m_szAccountName);
        m_ucBindFlag = szBuffer[s + 296];
        // The single byte at 296 puts this ushort on an odd offset. The fields are packed, so no
        // alignment gap may be added.
        m_usGameID = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 297);
        m_usRoomID = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 299);
        m_usDeskIndex = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 301);
        m_usDeskStation = szBuffer[s + 303];
        m_unVIPLevel = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 304);
        m_unUserType = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 308);
        m_ucCertificateCellPhone = szBuffer[s + 312];
        m_ucCertificate = szBuffer[s + 313];
        m_usAreaID = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 314);
        m_usAgentID = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, s + 316);
        m_unTransFlag = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 318);
        m_unTransMin = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 322);
        m_unTransMax = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 326);
        m_unTransTax = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 330);
        m_ucSetBankPasswordFlag = szBuffer[s + 334];
        m_ucRechargeFlag = szBuffer[s + 335];
        Copy(szBuffer, s + 336, m_szLoginState);
        // The value is only stored. No bytes after it are read, and the returned offset stays s +
        // 356 whatever it holds.
        m_unReserveLength = DataParse.NetworkToHostOrderToInt32(szBuffer, s + 352);
        return s + Length;
    }

    public int GetLength() => Length;

    public ushort GetMsgType() => (ushort)E_MSG_TYPE.Response;

    /// <summary>
    /// A constant, not a value from the packet: Decode sees only the body, while the received ID is
    /// in CMsgHead.
    /// </summary>
    public int GetMsgID() => (int)E_MSG_ID.MSG_ID_SC_USER_INFO;

    public byte GetDstFE() => (byte)E_EntityFE.FE_OPENLOGIN_SERVER;

    public void SetMsgID(int mMSG_ID)
    {
    }

    public void SetDstFE(byte mEntityFE)
    {
    }

    /// <summary>
    /// The destination's length decides how many bytes are read, so the arrays must keep their
    /// declared sizes. The bytes go into the existing array, so a reference kept from an earlier
    /// Decode shows the new content.
    /// </summary>
    private static void Copy(byte[] buffer, int offset, byte[] field) => buffer.AsSpan(offset, field.Length).CopyTo(field);
}
