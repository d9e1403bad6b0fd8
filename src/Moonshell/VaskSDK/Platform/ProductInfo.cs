/*
 * Carries a payment request to the SDK with each field as nullable text, including price,
 * productCount, rate and roleLevel, so the caller formats the numbers itself. Nothing here checks
 * or converts a value or demands that one is set.
 */
namespace VaskSDK.Platform;

/// <summary>A payment request.</summary>
public class ProductInfo : VaskParam
{
    public ProductInfo()
    {
    }

    public ProductInfo(string? jsonStr) : base(jsonStr)
    {
    }

    public string? price { get; set; }

    public string? productId { get; set; }

    public string? productName { get; set; }

    public string? productDesc { get; set; }

    public string? productCount { get; set; }

    public string? rate { get; set; }

    public string? coinName { get; set; }

    public string? uid { get; set; }

    public string? serverId { get; set; }

    public string? roleId { get; set; }

    public string? roleName { get; set; }

    public string? roleLevel { get; set; }

    public string? callbackInfo { get; set; }
}
