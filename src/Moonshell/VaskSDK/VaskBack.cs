namespace VaskSDK;

/// <summary>Receives an SDK result: its code, message and the JSON text of its data (none without data).</summary>
public delegate void VaskBack(int code, string? msg, string? dataStr);
