namespace VaskSDK;

/// <summary>A call waiting for its result: the API it went to and who gets the answer.</summary>
public sealed class InvokeItem
{
    public InvokeItem(string apiName, VaskBack callback)
    {
        ApiName = apiName;
        Callback = callback;
    }

    public string ApiName { get; }

    public VaskBack Callback { get; }
}
