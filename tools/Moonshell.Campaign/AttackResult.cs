namespace Moonshell.Campaign;

/// <summary>One attack's outcome: whether the client held, and what was seen.</summary>
public sealed record AttackResult(string Attack, bool Held, string Details, TimeSpan Elapsed);
