/*
 * Holds one fixed array of types, built when the class is first used. A new SDK type stays out of
 * it until it is added by hand, while renaming or removing a listed one breaks the build here.
 */
using VaskSDK.Image;
using VaskSDK.Platform;
using VaskSDK.Plugin;
using VaskSDK.Share;

namespace VaskSDK;

/// <summary>The SDK bridge's types the scripts reach by name (for the Lua host's exposed types).</summary>
public static class VaskSdkLuaTypes
{
    /// <summary>
    /// Readonly protects the array reference only; its elements can still be overwritten.
    /// </summary>
    public static readonly Type[] All =
    {
        typeof(VaskSDK), typeof(VaskEntity), typeof(VaskParam), typeof(VaskResult), typeof(VaskCode),
        typeof(PlatformUtil), typeof(FLog), typeof(TLog), typeof(VaskUtil),
        typeof(SpecialApiKelvojm), typeof(SpecialApiUtil), typeof(AssiFunc),
        typeof(PlatformInfo), typeof(DeviceInfo), typeof(VaskUser), typeof(OauthInfo), typeof(VaskRole), typeof(ProductInfo),
        typeof(LoginStateCode), typeof(UpdateStateCode), typeof(ExitDialogCode), typeof(ImageStateCode),
        typeof(ShareItem), typeof(ShareData), typeof(ShareFactory), typeof(ShareType), typeof(ShareStateCode),
        typeof(GeoLocationData), typeof(GeoLocationPOI),
    };
}
