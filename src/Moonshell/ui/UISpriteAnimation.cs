using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// A frame animation on an image: the sprites prefix + "00", "01", … of an already loaded atlas,
/// swapped at <see cref="framesPerSecond"/> in unscaled time. Plays from creation; a non-looping
/// one stops after its last frame with its index back at 0, and with <see cref="LoopTimes"/> ≥ 1
/// the object hides itself when that many rounds are over.
/// </summary>
public class UISpriteAnimation : Behaviour
{
    /// <summary>Frame numbers run from 00 to 19: a twenty-first frame is never looked up.</summary>
    public const int MaxFrames = 20;

    public int mFPS = 30;
    public string mPrefix = "";
    public bool mLoop = true;
    public string mAtlasName = "";
    public Image? mSprite;
    public float mDelta;
    public int mIndex;
    public bool mActive = true;
    public int mLoopTimes = -1;
    [NonSerialized] public List<Sprite> mSprites = new();

    public int frames => mSprites.Count;

    public int framesPerSecond
    {
        get => mFPS;
        set => mFPS = value;
    }

    /// <summary>Writing a different prefix rebuilds the frame list from the atlas.</summary>
    public string namePrefix
    {
        get => mPrefix;
        set
        {
            value ??= "";
            if (mPrefix == value) return;
            mPrefix = value;
            RebuildSpriteList();
        }
    }

    public bool loop
    {
        get => mLoop;
        set => mLoop = value;
    }

    public int LoopTimes
    {
        get => mLoopTimes;
        set => mLoopTimes = value;
    }

    public bool isPlaying => mActive;

    /// <summary>The atlas of the frames; taken at the next change of <see cref="namePrefix"/>.</summary>
    public string AtlasName
    {
        get => mAtlasName;
        set => mAtlasName = value ?? "";
    }

    public Image? Image
    {
        get => mSprite;
        set => mSprite = value;
    }

    /// <summary>Plays again from the first frame.</summary>
    public void Reset()
    {
        mActive = true;
        mIndex = 0;
        if (Alive(mSprite) && mSprites.Count > 0) mSprite!.Sprite = mSprites[0];
    }

    // A copy of a prefab arrives with its prefix and atlas already set: its frames are taken here.
    protected override void Awake()
    {
        if (mPrefix.Length > 0 && mAtlasName.Length > 0) RebuildSpriteList();
    }

    protected override void Update()
    {
        if (!mActive || mSprites.Count < 2 || !Application.IsPlaying || mFPS < 1) return;
        mDelta += Time.UnscaledDeltaTime;
        var rate = 1f / mFPS;
        if (rate < mDelta)
        {
            mDelta -= rate;
            mIndex++;
        }
        if (mIndex >= mSprites.Count)
        {
            mIndex = 0;
            mActive = mLoop;
            if (mLoopTimes >= 1 && --mLoopTimes == 0)
            {
                GameObject.SetActive(false);
                return;
            }
        }
        if (mActive && Alive(mSprite)) mSprite!.Sprite = mSprites[mIndex];
    }

    private void RebuildSpriteList()
    {
        if (!Alive(mSprite)) mSprite = GetComponent<Image>();
        mSprites.Clear();
        if (mAtlasName.Length == 0 || mSprite is null || mPrefix.Length == 0)
        {
            Log.Error($"UISpriteAnimation on {GameObject.Name}: no frames (atlas \"{mAtlasName}\", prefix \"{mPrefix}\", {(mSprite is null ? "no image" : "image")})");
            return;
        }
        var sprites = AtlasUtil.GetSpriteDic(mAtlasName);
        if (sprites is null)
        {
            Log.Error($"UISpriteAnimation on {GameObject.Name}: atlas {mAtlasName} is not loaded; no frames for {mPrefix}");
            return;
        }
        for (var k = 0; k < MaxFrames; k++)
        {
            if (!sprites.TryGetValue(FrameName(mPrefix, k), out var sprite)) break;
            mSprites.Add(sprite);
        }
        if (mSprites.Count == 0) Log.Error($"UISpriteAnimation on {GameObject.Name}: atlas {mAtlasName} has no sprite {FrameName(mPrefix, 0)}");
    }

    /// <summary>prefix + the frame number in two digits ("00" … "19").</summary>
    public static string FrameName(string prefix, int frame) => frame <= 9 ? prefix + "0" + frame : prefix + frame;

    private static bool Alive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
