namespace Moonshell;

/// <summary>Counters of the runtime hot update: files and listed sizes (kilobytes), all and done.</summary>
public struct HotUpdateInfo
{
    /// <summary>Files to fetch, set when the file dictionaries are built.</summary>
    public int AllCount;

    /// <summary>Files done, including those given up.</summary>
    public int CurrCount;

    /// <summary>Listed sizes of the files to fetch.</summary>
    public int AllSize;

    /// <summary>Listed sizes of the files done, including those given up.</summary>
    public int CurrSize;

    public override readonly string ToString() => $"{CurrCount}/{AllCount} files, {CurrSize}/{AllSize} KB";
}
