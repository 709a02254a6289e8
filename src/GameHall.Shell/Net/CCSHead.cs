using System.Text;
using GameHall.Engine.Storage;
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>
/// The client-server head at the start of every packet: 73 bytes plus the device identifier.
/// A connection keeps one and uses it for sending and receiving, so received check numbers go
/// out again with the next packet.
/// </summary>
public sealed class CCSHead
{
    public const int MAX_LOGINSTATE_LENGTH = 16;
    public const int MAX_MID_SIZE = 64;
    public const int MAX_CHECKCODE_SIZE = 33;
    public const int FixedLength = 73;
    public const int MIDLengthOffset = 33;
    public const int NormalMsgTime = unchecked((int)0xFEBAABEF);
    public const int CloseMsgTime = 0x42E576F7;
    public const string LoginStateKey = "loginstate";

    public short TotalLength;
    public short Version;
    public int MsgTime;
    public ushort AreaID;
    public ushort AgentID;
    public uint Uin;
    public byte BodyFlag;
    public byte[] LoginState = new byte[MAX_LOGINSTATE_LENGTH];
    public byte MIDLength;
    public byte[] MID = new byte[MAX_MID_SIZE];
    public int CheckNum_1;
    public ushort CheckNum_2;
    public byte[] CheckCode = new byte[MAX_CHECKCODE_SIZE];

    public static CCSHead CreateNew() => new();

    public void Init()
    {
        MsgTime = NormalMsgTime;
        MIDLength = 0;
        AreaID = (ushort)NetConfig.AreaID;
        AgentID = (ushort)NetConfig.AgentID_General;
    }

    public void SetCloseFlag() => MsgTime = CloseMsgTime;

    /// <summary>The identifier's UTF-8 bytes go into MID; more than 64 bytes are cut to the field.</summary>
    public void InitUniqueIdentifier(string? midStr)
    {
        var bytes = Encoding.UTF8.GetBytes(midStr ?? string.Empty);
        var n = Math.Min(bytes.Length, MAX_MID_SIZE);
        Array.Clear(MID);
        bytes.AsSpan(0, n).CopyTo(MID);
        MIDLength = (byte)n;
    }

    public void ResetMIDLength() => MIDLength = 0;

    /// <summary>
    /// The login state kept in the setting "loginstate" (decimal bytes joined by "_"). Parts past
    /// the sixteenth are ignored and a part that is not a number of 0..255 leaves its byte 0.
    /// </summary>
    public byte[] GetLoginState()
    {
        var state = new byte[MAX_LOGINSTATE_LENGTH];
        var text = StoredSettings.GetString(LoginStateKey, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return state;
        }

        var parts = text.Split('_');
        Debuger.Log("sz_str_state长度 == " + parts.Length);
        for (var i = 0; i < parts.Length && i < MAX_LOGINSTATE_LENGTH; i++)
        {
            if (byte.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var b))
            {
                state[i] = b;
            }
            else
            {
                Debuger.LogWarning("--- loginstate part " + i + " is not a byte value");
            }
        }

        return state;
    }

    public void SetSZLoginState() => LoginState = GetLoginState();

    public void SaveLoginState(byte[]? sz_LoginState)
    {
        var bytes = sz_LoginState ?? [];
        StoredSettings.SetString(LoginStateKey, string.Join("_", bytes.Take(MAX_LOGINSTATE_LENGTH)));
    }

    /// <summary>Zeroes the 33-byte field, then copies the 32 characters of the code to its start.</summary>
    public void SetCheckCode(byte[]? data)
    {
        Array.Clear(CheckCode);
        if (data is not null)
        {
            data.AsSpan(0, Math.Min(data.Length, MAX_CHECKCODE_SIZE - 1)).CopyTo(CheckCode);
        }
    }

    public int GetLength() => FixedLength + MIDLength;

    /// <summary>Writes the head at iStartLength; the offset past it, or -1 when the head does not fit.</summary>
    public int Encode(byte[]? szBuffer, int iStartLength)
    {
        var mid = MIDLength <= MAX_MID_SIZE ? MIDLength : 0;
        if (!DataParse.Fits(szBuffer, iStartLength, FixedLength + mid))
        {
            return -1;
        }

        var s = iStartLength;
        DataParse.HostToNetworkOrderToInt16(szBuffer, s, TotalLength);
        DataParse.HostToNetworkOrderToInt16(szBuffer, s + 2, Version);
        DataParse.HostToNetworkOrderToInt32(szBuffer, s + 4, MsgTime);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 8, AreaID);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, s + 10, AgentID);
        DataParse.HostToNetworkOrderToUInt32(szBuffer, s + 12, Uin);
        szBuffer[s + 16] = BodyFlag;
        CopyField(LoginState, szBuffer.AsSpan(s + 17, MAX_LOGINSTATE_LENGTH));
        szBuffer[s + MIDLengthOffset] = (byte)mid;
        var p = s + MIDLengthOffset + 1;
        if (mid >= 1)
        {
            MID.AsSpan(0, mid).CopyTo(szBuffer.AsSpan(p));
            p += mid;
        }

        DataParse.HostToNetworkOrderToInt32(szBuffer, p, CheckNum_1);
        DataParse.HostToNetworkOrderToUInt16(szBuffer, p + 4, CheckNum_2);
        CopyField(CheckCode, szBuffer.AsSpan(p + 6, MAX_CHECKCODE_SIZE));
        return p + 6 + MAX_CHECKCODE_SIZE;
    }

    /// <summary>
    /// Reads a received head: keeps only the device identifier bytes and the two check numbers.
    /// The offset past it, or -1 for a bad start, a MIDLength above 64 or a head cut short.
    /// </summary>
    public int Decode(byte[]? szBuffer, int sLeftLength)
    {
        if (!DataParse.Fits(szBuffer, sLeftLength, MIDLengthOffset + 1))
        {
            return -1;
        }

        var s = sLeftLength;
        int mid = szBuffer[s + MIDLengthOffset];
        if (mid > MAX_MID_SIZE || !DataParse.Fits(szBuffer, s, FixedLength + mid))
        {
            return -1;
        }

        var p = s + MIDLengthOffset + 1;
        szBuffer.AsSpan(p, mid).CopyTo(MID);
        p += mid;
        CheckNum_1 = DataParse.NetworkToHostOrderToInt32(szBuffer, p);
        CheckNum_2 = (ushort)DataParse.NetworkToHostOrderToUInt16(szBuffer, p + 4);
        return s + FixedLength + mid;
    }

    private static void CopyField(byte[]? source, Span<byte> field)
    {
        field.Clear();
        if (source is not null)
        {
            source.AsSpan(0, Math.Min(source.Length, field.Length)).CopyTo(field);
        }
    }
}
