using Moonshell.Engine;
using Raylib_cs;

namespace Moonshell.Backend.Raylib;

/// <summary>
/// The GPU programs behind the engine's named shaders. Names without a program of their own use
/// raylib's default program (texture × vertex colour); a program that fails to build is logged once
/// and the default is used instead.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    // Bars of mesh effects carry the texture coordinate (-1, -1): they are solid vertex colour.
    private const string UnderLineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragTexCoord.x < -0.5 && fragTexCoord.y < -0.5)
                finalColor = fragColor * colDiffuse;
            else
                finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        }
        """;

    private readonly Dictionary<string, Shader?> _programs = new(StringComparer.Ordinal);

    /// <summary>The program for a shader name, or null for the default program.</summary>
    public Shader? Get(string? name)
    {
        if (name is null) return null;
        if (_programs.TryGetValue(name, out var cached)) return cached;
        var source = name switch
        {
            "UI/Gray" => GrayFragment,
            "UI/DefaultUnderLine" => UnderLineFragment,
            _ => null,
        };
        Shader? program = null;
        if (source is not null) program = Build(name, source);
        _programs[name] = program;
        return program;
    }

    /// <summary>Additive particles add their colour; everything else blends by alpha.</summary>
    public static BlendMode BlendFor(string? name) =>
        name is not null && name.Contains("Additive", StringComparison.OrdinalIgnoreCase) ? BlendMode.Additive : BlendMode.Alpha;

    private static unsafe Shader? Build(string name, string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        Shader shader;
        fixed (byte* fs = bytes)
            shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || !Raylib_cs.Raylib.IsShaderValid(shader))
        {
            Debug.LogError($"shader program '{name}' could not be built; drawing with the default program");
            return null;
        }
        return shader;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (p is { } s) Raylib_cs.Raylib.UnloadShader(s);
        _programs.Clear();
    }
}
