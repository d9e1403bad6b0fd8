namespace Moonshell.Engine.Animations;

/// <summary>The states an animator can be in; the first is where it starts.</summary>
[Serializable]
public sealed class AnimatorController
{
    public string name = "";
    public AnimatorControllerState[] states = Array.Empty<AnimatorControllerState>();

    /// <summary>The clip of every state (a clip shared by two states once), in state order.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in states ?? Array.Empty<AnimatorControllerState>())
                if (s?.clip is { } c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }

    public AnimatorControllerState? Find(string stateName)
    {
        foreach (var s in states ?? Array.Empty<AnimatorControllerState>())
            if (s is not null && string.Equals(s.name, stateName, StringComparison.Ordinal)) return s;
        return null;
    }
}
