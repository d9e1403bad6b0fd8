namespace VaskSDK;

/// <summary>The facade's client: the bridge class of the build.</summary>
public class VaskSDKClient : VaskSDKClientAndroid
{
}
