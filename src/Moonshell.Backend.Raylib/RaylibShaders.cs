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

    // Particles: vertex colour × texture; the blend mode (additive or alpha) makes the difference.
    private const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        }
        """;

    // Bloom pass 0: what is brighter than the threshold, rescaled to 0..1.
    private const string BloomBrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _Threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            vec3 b = max(c - vec3(_Threshold), 0.0) / max(1.0 - _Threshold, 0.0001);
            finalColor = vec4(b, 1.0);
        }
        """;

    // Bloom pass 1: a 9 × 9 Gaussian over the source's texels.
    private const string BloomBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _TexelSize;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = vec3(0.0);
            float total = 0.0;
            for (int y = -4; y <= 4; y++)
            for (int x = -4; x <= 4; x++)
            {
                float w = exp(-float(x * x + y * y) / 8.0);
                sum += texture(texture0, fragTexCoord + vec2(x, y) * _TexelSize.xy).rgb * w;
                total += w;
            }
            finalColor = vec4(sum / total, 1.0);
        }
        """;

    // Bloom pass 2: the picture plus the blurred light of "_BloomTex".
    private const string BloomCombineFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _BloomTex;
        uniform float _Intensity;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.rgb + texture(_BloomTex, fragTexCoord).rgb * _Intensity, 1.0);
        }
        """;

    // Colour negative, for image effects.
    private const string InvertFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(1.0 - c.rgb, c.a);
        }
        """;

    /// <summary>Values a program's uniforms start with, before a material's own values are applied.</summary>
    public static readonly IReadOnlyDictionary<string, float> DefaultFloats = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["_Threshold"] = 0.8f,
        ["_Intensity"] = 1f,
    };

    private readonly Dictionary<string, Shader?> _programs = new(StringComparer.Ordinal);

    /// <summary>The program for a shader name, or null for the default program.</summary>
    public Shader? Get(string? name, int pass = 0)
    {
        if (name is null) return null;
        var key = pass == 0 ? name : name + "#" + pass;
        if (_programs.TryGetValue(key, out var cached)) return cached;
        var source = (name, pass) switch
        {
            ("UI/Gray", 0) => GrayFragment,
            ("UI/DefaultUnderLine", 0) => UnderLineFragment,
            ("Particles/Additive", 0) or ("Particles/Alpha Blended", 0) => ParticleFragment,
            ("Hidden/Bloom", 0) => BloomBrightFragment,
            ("Hidden/Bloom", 1) => BloomBlurFragment,
            ("Hidden/Bloom", 2) => BloomCombineFragment,
            ("Hidden/Invert", 0) => InvertFragment,
            _ => null,
        };
        Shader? program = null;
        if (source is not null) program = Build(key, source);
        _programs[key] = program;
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
