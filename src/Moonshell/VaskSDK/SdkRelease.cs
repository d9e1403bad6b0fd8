using System.Collections;
using Moonshell.Engine;

namespace VaskSDK;

/// <summary>
/// Asks the SDK to release itself before the application exits, and goes on once it answered (with
/// any code). An SDK that cannot release, or never answers, must not keep the application from
/// exiting: without the operation it goes on at once, otherwise after a time-out.
/// </summary>
public static class SdkRelease
{
    public static void Request(Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var finished = false;
        void Finish()
        {
            if (finished) return;
            finished = true;
            done();
        }
        if (!VaskSDK.isSupport("release"))
        {
            Finish();
            return;
        }
        VaskSDK.invoke("release", new VaskParam(), (_, _, _) => Finish());
        var holder = VaskCallbackHolder.Instance;
        if (finished || holder is null || holder.IsDestroyed) return;
        holder.StartCoroutine(TimeOut(VaskSdkSettings.ReleaseTimeoutSeconds, () =>
        {
            if (finished) return;
            Debug.LogWarning("SDK release unanswered, exiting anyway");
            Finish();
        }));
    }

    private static IEnumerator TimeOut(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }
}
