/*
 * Gives prefab and scene data something to land in: components whose fields cover numbers, enums,
 * structs, lists, nested entries, object references and asset references. The sources in BundleKit
 * name these types and fields as strings, so renaming one here means changing the JSON there.
 * Tests load a bundle and read the fields back.
 */
#pragma warning disable CS0649 // fields set by the prefab reader
using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Tests.Assets;

public enum ProbeMode
{
    Idle,
    Busy,
    Broken,
}

[Serializable]
public sealed class ProbeEntry
{
    public string key = "";
    public int value;
}

public struct ProbeRange
{
    public float min;
    public float max;
}

/// <summary>A component with one field of every kind prefabs carry.</summary>
public sealed class ProbePanel : Behaviour
{
    public int count;
    public long big;
    public float ratio;
    public bool flag;
    public string title = "";
    public ProbeMode mode;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 margins;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color32 shade;
    public Rect area;
    public int[] numbers = Array.Empty<int>();
    public List<string> tags = new();
    public ProbeEntry entry = new();
    public List<ProbeEntry> entries = new();
    public ProbeRange range;
    public GameObject? target;
    public Transform? anchor;
    public ProbeButton? button;
    public ProbeButton[] buttons = Array.Empty<ProbeButton>();
    public Sprite? icon;
    public Sprite[] sprites = Array.Empty<Sprite>();
    public Texture2D? picture;
    public Material? material;
    public TextAsset? notes;
    public Font? font;
    public AudioClip? sound;
    public GameObject? prefab;
    /// <summary>
    /// Private but marked for serialization; LoginPrefab carries a value of 4.5 for it, and Speed
    /// exposes it for reading.
    /// </summary>
    [SerializeField] private float speed;
    /// <summary>
    /// Private and unmarked, and nothing in this class assigns it, so a nonzero value could only
    /// come from outside.
    /// </summary>
    private int _notSerialized;

    public float Speed => speed;
    public int NotSerialized => _notSerialized;

    /// <summary>
    /// Counts Awake calls, so a test can tell a component woken once from one woken twice.
    /// </summary>
    public int Awakes;

    protected override void Awake() => Awakes++;
}

public sealed class ProbeButton : Behaviour
{
    public string label = "";
    public int clicks;
}

/// <summary>A non-behaviour component (no enabled flag).</summary>
public sealed class ProbeMarker : Component
{
    public string note = "";
}
