/*
 * Opens the platform channel's own pages and queries by sending API names to the SDK. ShowAssiFunc
 * sends a function number as a parameter, and the page methods such as ShowOCS only choose that
 * number; the account, bind and pay methods name their own API and pass no parameters. Results
 * come back only through the callback, which Raw wraps to translate the code first. No method
 * checks the channel, so callers can ask IsKelvojm beforehand.
 */
using System.Globalization;

namespace VaskSDK;

/// <summary>
/// The special API of the maker's own platform channel. Every callback receives the channel's own
/// code (<see cref="SpecialApiUtil.GetRawSpecialCode"/>); message and data pass unchanged.
/// </summary>
public static class SpecialApiKelvojm
{
    public const string Morv_ASSI_API_VERSION = "3.7.6.0";
    public const string Morv_SDK_API_VERSION = "3.7.14.0";

    public const string API_KelvoCheckAssiSupportFunc = "KelvoCheckAssiFupportFunc";
    public const string API_KelvoLoginByQRCodeFunc = "KelvoLoginByQRCodeFunc";
    public const string API_KelvoConfirmQRCodeLoginFunc = "KelvoConfirmQRCodeLoginFunc";
    public const string API_KelvoShare = "KelvoShare";
    public const string API_KelvoUploadPictureFunc = "KelvoUploadPictureFunc";
    /// <summary>
    /// One API name serves all the pages opened through ShowAssiFunc; the value under
    /// KEY_ASSI_FUNCS tells them apart.
    /// </summary>
    public const string API_KelvoAssiSupportFunc = "KelvoAssiSupportFunc";
    public const string API_KelvoSenselessAccountSetFunc = "KelvoSenselessAccountSetFunc";
    public const string API_KelvoSenselessGetBindInfo = "KelvoSenselessGetBindInfo";
    public const string API_KelvoSenselessIsSupportPay = "KelvoSenselessIsSupportPay";

    public const int CODE_Kelvo_GET_ASSI_SUPPORT_LIST_SUCCEED = 1;
    public const int CODE_Kelvo_GET_ASSI_SUPPORT_LIST_FAILED = 0;

    public const string KEY_ASSI_FUNCS = "Kelvo_api_assi_funcs";
    public const string KEY_UPLOAD_LOADING_TOTAL_FUNCS = "Kelvo_api_upload_loading_total_funcs";
    public const string KEY_UPLOAD_LOADING_CURRENT_FUNCS = "Kelvo_api_upload_loading_current_funcs";

    public const string PARAM_KEY_QRC_URL = "Kelvo_param_qrc_url";
    public const string PARAM_KEY_SHARE_ITEM_TITLE = "Kelvo_param_share_item_title";
    public const string PARAM_KEY_SHARE_ITEM_DESC = "Kelvo_param_share_item_desc";
    public const string PARAM_KEY_SHARE_ITEM_LINK = "Kelvo_param_share_item_link";
    public const string PARAM_KEY_SHARE_ITEM_IMAGE_PATH = "Kelvo_param_share_item_image_path";
    public const string PARAM_KEY_SHARE_ITEM_IS_ADD_PARMS = "Kelvo_param_share_item_is_add_params";
    public const string PARAM_KEY_SHARE_TYPE = "Kelvo_param_share_type";
    public const string PARAM_KEY_UPLOAD_PICTURE = "Kelvo_param_upload_picture";
    public const string PARAM_KEY_UPLOAD_IS_SHRINK = "Kelvo_param_upload_is_shrink";
    public const string PARAM_KEY_SENSELESS_GET_BINDINFO = "Kelvo_param_get_bindinfo";

    /// <summary>
    /// Numbers repeat among these codes: 1 is both CODE_SUCCEED and CODE_PAY_SUPPORT, and 2 is both
    /// CODE_CANCLE and CODE_PAY_NOT_SUPPORT. A code therefore has a meaning only together with the
    /// call that produced it.
    /// </summary>
    public const int CODE_SUCCESS_SENSELESS_UNBIND = 4;
    public const int CODE_SUCCESS_SENSELESS_BINDED = 5;
    public const int CODE_SUCCEED = 1;
    public const int CODE_FAILED = 0;
    public const int CODE_CANCLE = 2;
    public const int CODE_LOADING = 3;
    public const int CODE_PAY_SUPPORT = 1;
    public const int CODE_PAY_NOT_SUPPORT = 2;

    /// <summary>True on the maker's own platform channel.</summary>
    public static bool IsKelvojm() => SpecialApiUtil.IsVaskPidRaw("274");

    /// <summary>
    /// Any number is passed on unchecked. It is written with the invariant culture, so the text
    /// does not vary with the device's language.
    /// </summary>
    public static void ShowAssiFunc(int assiFunc, VaskBack? callback)
    {
        var param = new VaskParam();
        param.put(KEY_ASSI_FUNCS, assiFunc.ToString(CultureInfo.InvariantCulture));
        VaskSDK.invoke(API_KelvoAssiSupportFunc, param, Raw(callback));
    }

    public static void ShowOCS(VaskBack? callback) => ShowAssiFunc(AssiFunc.SHOW_OCS, callback);

    public static void ShowWebUser(VaskBack? callback) => ShowAssiFunc(AssiFunc.WEB_USER, callback);

    public static void ShowWebBBS(VaskBack? callback) => ShowAssiFunc(AssiFunc.WEB_BBS, callback);

    public static void ShowWebHome(VaskBack? callback) => ShowAssiFunc(AssiFunc.WEB_HOME, callback);

    public static void ShowWebGift(VaskBack? callback) => ShowAssiFunc(AssiFunc.WEB_GIFT, callback);

    public static void ShowSociety(VaskBack? callback) => ShowAssiFunc(AssiFunc.SHOW_SOCIETY, callback);

    public static void ShowAccountSetting(VaskBack? callback) =>
        VaskSDKApi<VaskSDKClient>.invoke(API_KelvoSenselessAccountSetFunc, null, Raw(callback));

    public static void GetBindInfo(VaskBack? callback) =>
        VaskSDKApi<VaskSDKClient>.invoke(API_KelvoSenselessGetBindInfo, null, Raw(callback));

    /// <summary>
    /// Returns nothing despite its name: the answer arrives as a code in the callback, so a null
    /// callback loses it.
    /// </summary>
    public static void IsSupportPay(VaskBack? callback) =>
        VaskSDKApi<VaskSDKClient>.invoke(API_KelvoSenselessIsSupportPay, null, Raw(callback));

    /// <summary>
    /// Translates the code before the caller sees it: a bridge code of 1 arrives as 0, -2 as 2 and
    /// -1 as 1, while 5 stays 5.
    /// </summary>
    private static VaskBack? Raw(VaskBack? callback)
    {
        // Null must stay null: VaskInvoker registers a waiting entry for any non-null callback,
        // and a wrapper around null would throw when the result came.
        if (callback is null) return null;
        return (code, msg, dataStr) => callback(SpecialApiUtil.GetRawSpecialCode(code), msg, dataStr);
    }
}
