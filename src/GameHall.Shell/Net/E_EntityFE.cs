/*
 * Fixes the numbers that name the endpoints of a message; they are explicit and have gaps, so a
 * new entry needs its own number within ushort.
 */
namespace GameHall.Shell.Net;

/// <summary>Entity codes of the message head's SrcFE and DstFE.</summary>
public enum E_EntityFE : ushort
{
    FE_CLIENT = 1,
    FE_ORVANE = 2,
    FE_PROXY = 3,
    FE_SERVER = 10,
    FE_OPENLOGIN_SERVER = 11,
    FE_TALK_SERVER = 12,
    FE_FRIEND_SERVER = 13,
    FE_LOGINSVR = 14,
    FE_USERDB = 15,
    FE_ITEMDB = 16,
    FE_MARKETSVR = 18,
    FE_P2PMNG_SVR = 19,
    FE_BROADCAST_SVR = 20,
    FE_FISH_VELDRANE = 101,
    FE_CLIENT_FARM = 1001,
    FE_EQUIP_1001 = 10001,
}
