namespace VaskSDK;

/// <summary>An SDK result: a code, a message and optional data beside the echoed keys.</summary>
public class VaskResult : VaskParam
{
    public VaskResult()
    {
    }

    public VaskResult(string? jsonStr) : base(jsonStr)
    {
    }

    public int code { get; set; }

    public string? msg { get; set; }

    public VaskParam? data { get; set; }
}
