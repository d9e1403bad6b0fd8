namespace VaskSDK.Platform;

/// <summary>A game role as the SDK's event logs take it.</summary>
public class VaskRole : VaskParam
{
    public VaskRole()
    {
    }

    public VaskRole(string? jsonStr) : base(jsonStr)
    {
    }

    public string? roleId { get; set; }

    public string? roleName { get; set; }

    public string? roleLevel { get; set; }

    public string? serverId { get; set; }

    public string? serverName { get; set; }
}
