namespace VaskSDK.Plugin;

/// <summary>Marks the plugin namespace; it carries nothing.</summary>
public class Handshank
{
}
