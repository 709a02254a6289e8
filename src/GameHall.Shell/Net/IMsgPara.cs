namespace GameHall.Shell.Net;

/// <summary>A message body the shell itself encodes or decodes.</summary>
public interface IMsgPara
{
    int Encode(byte[]? szBuffer, int iStartLength);

    int Decode(byte[]? szBuffer, int iStartLength);

    int GetLength();

    ushort GetMsgType();

    int GetMsgID();

    byte GetDstFE();

    void SetMsgID(int mMSG_ID);

    void SetDstFE(byte mEntityFE);
}
