namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>A test that mounts a <see cref="SmallVolume"/>: skipped, with the reason, where it cannot.</summary>
public sealed class SmallVolumeFactAttribute : FactAttribute
{
    public SmallVolumeFactAttribute()
    {
        if (!SmallVolume.CanMount) Skip = "mounting a small tmpfs needs Linux and the right to mount (root with CAP_SYS_ADMIN)";
    }
}
