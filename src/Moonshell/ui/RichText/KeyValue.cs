namespace Moonshell;

/// <summary>
/// A record of four values. The rich texts use it as their link record: the identifier, the index of
/// the link text in the final string, the link text as written, and the hit areas made for it.
/// </summary>
public class KeyValue<TKey, TCenter, TContan, TValue>
{
    public TKey key = default!;
    public TCenter center = default!;
    public TContan contan = default!;
    public TValue value = default!;

    public KeyValue() { }

    public KeyValue(TKey key, TCenter center, TContan contan, TValue value)
    {
        this.key = key;
        this.center = center;
        this.contan = contan;
        this.value = value;
    }
}
