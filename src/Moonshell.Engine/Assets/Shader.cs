using System.Collections.Concurrent;

namespace Moonshell.Engine.Assets;

/// <summary>A named shader program; the backend owns the real program behind each name.</summary>
public sealed class Shader : EngineObject
{
    private static readonly ConcurrentDictionary<string, Shader> Known = new(StringComparer.Ordinal);

    public const int QueueGeometry = 2000;
    public const int QueueTransparent = 3000;

    public Shader(string name, int renderQueue = QueueTransparent, int passCount = 1)
    {
        Name = name;
        RenderQueue = renderQueue;
        PassCount = passCount;
    }

    public int RenderQueue { get; }

    public int PassCount { get; }

    /// <summary>Shader programs built into the engine, known without any bundle.</summary>
    public static readonly string[] BuiltInNames =
    {
        "UI/Default", "UI/Gray", "UI/DefaultUnderLine", "Sprites/Default", "Unlit/Texture", "Unlit/Color",
        "Particles/Additive", "Particles/Alpha Blended", "Hidden/Bloom", "Hidden/Invert",
    };

    static Shader()
    {
        foreach (var n in BuiltInNames)
            Known[n] = new Shader(n, n.StartsWith("Unlit/", StringComparison.Ordinal) ? QueueGeometry : QueueTransparent,
                n == "Hidden/Bloom" ? 3 : 1);
    }

    /// <summary>The shader of that name (built in, or registered by a loaded bundle), or null.</summary>
    public static Shader? Find(string name) => Known.GetValueOrDefault(name);

    public static Shader Register(Shader shader)
    {
        Known[shader.Name] = shader;
        return shader;
    }

    /// <summary>Forgets a registered shader, if that name still means this very shader (bundle unloads).</summary>
    public static bool Unregister(Shader shader) =>
        !IsBuiltIn(shader.Name) && Known.TryRemove(new KeyValuePair<string, Shader>(shader.Name, shader));

    public static bool IsBuiltIn(string name) => Array.IndexOf(BuiltInNames, name) >= 0;
}
