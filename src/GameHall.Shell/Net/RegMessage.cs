using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>One of the shell's own message handlers: the body type to create for an ID and what to do with it.</summary>
public sealed class RegMessage
{
    public int mMsgID;
    public Func<IMsgPara>? mIMsgPara;
    public Action<IMsgPara>? mMessageHandle;

    public RegMessage(int msgID, Func<IMsgPara>? msgPara, Action<IMsgPara>? messageHandle)
    {
        mMsgID = msgID;
        mIMsgPara = msgPara;
        mMessageHandle = messageHandle;
    }

    /// <summary>A new, empty body object of the registered type; null when none is registered.</summary>
    public IMsgPara? GetIMsgPara
    {
        get
        {
            if (mIMsgPara is null)
            {
                Debuger.LogError("消息类型为空 消息ID ： " + mMsgID);
                return null;
            }

            return mIMsgPara();
        }
    }

    public void ExcuteMessage(IMsgPara msgpara)
    {
        if (mMessageHandle is null)
        {
            Debuger.LogError("消息处理函数为空 消息ID ： " + mMsgID);
            return;
        }

        mMessageHandle(msgpara);
    }
}
