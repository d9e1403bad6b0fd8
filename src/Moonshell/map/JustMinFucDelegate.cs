namespace Moonshell;

/// <summary>True when the entry <paramref name="a"/> sorts before <paramref name="b"/>.</summary>
public delegate bool JustMinFucDelegate(int a, int b);
