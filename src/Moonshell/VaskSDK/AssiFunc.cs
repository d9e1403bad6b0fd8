/*
 * Pairs numeric function ids with their Chinese labels through one switch over the constants, so a
 * new id needs both a constant and an arm.
 */
namespace VaskSDK;

/// <summary>Ids of the platform assistant's functions and their names.</summary>
public static class AssiFunc
{
    public const int SHARE_GAME = 1001;
    public const int SHARE_IMG = 1002;
    public const int NOTICE = 2001;
    public const int SHOW_PIC = 2002;
    public const int SHOW_OCS = 2003;
    public const int WEB_USER = 3001;
    public const int WEB_BBS = 3002;
    public const int WEB_CHARGE = 3003;
    public const int WEB_HOME = 3004;
    public const int WEB_ACTIVITY = 3005;
    public const int WEB_GIFT = 3006;
    public const int MENU_HIDE = 4001;
    public const int SHOW_SOCIETY = 5001;

    /// <summary>
    /// An id without an arm, such as 0 or 1003, gets the fallback label instead of null or an
    /// exception, so a returned text does not prove the id is known.
    /// </summary>
    public static string getNameById(int id) => id switch
    {
        SHARE_GAME => "分享游戏",
        SHARE_IMG => "分享图片",
        NOTICE => "通知",
        SHOW_PIC => "图片",
        SHOW_OCS => "客服",
        WEB_USER => "个人中心",
        WEB_BBS => "论坛",
        WEB_CHARGE => "充值",
        WEB_HOME => "官网",
        WEB_ACTIVITY => "活动",
        WEB_GIFT => "礼包",
        MENU_HIDE => "隐藏",
        SHOW_SOCIETY => "圈子",
        _ => "新东西?",
    };
}
