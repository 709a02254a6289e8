using GameHall.Shell.Net;

namespace GameHall.DevServer.Game.Fish;

/// <summary>Result codes of the fish room's answers: 0 or a server result code, the forged-hit ones in a range of their own.</summary>
public static class FishResult
{
    public const short Ok = 0;
    public const short NotLoggedIn = (short)E_ERROR_MSG.E_ERROR_INVALUE_USER;
    public const short BadBody = (short)E_ERROR_MSG.E_ERROR_CODE_OPER_GAME_INVALID_PARAMETER;
    public const short RoomFull = (short)E_ERROR_MSG.E_ERROR_CODE_AUTO_JOIN_IN_BUT_NOT_ENOUGH_DESK;
    public const short NotSeated = (short)E_ERROR_MSG.E_ERROR_GAME_DESK_STATION_NOT_EXIST;
    public const short BadBet = (short)E_ERROR_MSG.E_ERROR_PAY_AMOUNT_INCORRECT;
    public const short BalanceShort = (short)E_ERROR_MSG.E_ERROR_USER_NOT_ENOUGH_MONEY_2_PLAY;
    public const short TooFast = (short)E_ERROR_MSG.E_ERROR_USER_OPERATOR_BE_REFUSED;
    public const short UnknownBullet = -141;
    public const short NotYourBullet = -142;
    public const short BulletUsed = -143;
    public const short UnknownFish = -144;
}
