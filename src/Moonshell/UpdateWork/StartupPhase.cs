namespace Moonshell;

/// <summary>Where the start-up driver is; each phase ends in the next one or in a halt.</summary>
public enum StartupPhase
{
    Created,
    StartFiles,
    FirstAssets,
    VersionCheck,
    ResourceUpdate,
    Ready,
    HandOver,
    LuaRunning,
    /// <summary>Stopped with a message on the loading view; only leaving or clearing the data goes on.</summary>
    Halted,
    /// <summary>A newer whole package is offered; the start-up stays here.</summary>
    PackageOffer,
}
