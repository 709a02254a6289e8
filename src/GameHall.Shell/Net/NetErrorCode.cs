/*
 * Pairs the numeric failure results of encoding and decoding with log texts. Report looks a code
 * up through Message and logs the text it finds; neither keeps any state.
 */
using GameHall.Shell.Core;

namespace GameHall.Shell.Net;

/// <summary>The encode and decode failure codes of a connection and the log line of each.</summary>
internal static class NetErrorCode
{
    public const int EncodeArgument = -1;
    public const int EncodeCCSHead = -2;
    public const int EncodeMsgHead = -3;
    public const int EncodeBody = -4;
    public const int EncodeHeadMissing = -5;
    public const int DecodeArgument = -11;
    public const int DecodeCCSHead = -12;
    public const int DecodeMsgHead = -13;
    public const int DecodeGameHead = -16;

    /// <summary>
    /// The arms repeat the constants' values as literals, so a constant and its arm must change
    /// together. A code without an arm, such as 0, gives null.
    /// </summary>
    public static string? Message(int code) => code switch
    {
        -1 => "msg encode :szBuff 或者 iStartLength 异常",
        -2 => "msg encode : ccshead 编码失败",
        -3 => "msg encode : msgHead 编码失败",
        -4 => "msg encode : msg 编码失败",
        -5 => "msg encode : 消息头为空",
        -11 => "msg decode :szBuff 或者 iStartLength 异常",
        -12 => "msg decode :ccshead 解码失败",
        -13 => "msg decode :msgHead 解码失败",
        -14 => "msg decode :msg 类型为空",
        -15 => "msg decode :msg 解码失败",
        -16 => "msg gamedecode :gamemsg 解码失败 数据长度不对",
        _ => null,
    };

    public static void Report(int code)
    {
        // A null text means an unlisted code, which passes without a log line.
        if (Message(code) is { } text)
        {
            Debuger.LogError(text);
        }
    }
}
