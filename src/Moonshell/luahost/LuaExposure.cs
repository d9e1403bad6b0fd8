using System.Numerics;
using Client;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;
using Moonshell.Engine.Particles;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;
using VaskSDK;

namespace Moonshell;

/// <summary>
/// Every class the scripts reach by name. Each becomes a global of its short name in every new Lua
/// environment (<see cref="MainLua.ExposedTypes"/>). To expose another class, add one line to the
/// group it belongs to.
/// </summary>
public static class LuaExposure
{
    /// <summary>Start-up values the scripts read and write.</summary>
    public static readonly Type[] Startup =
    {
        typeof(GameDefine),
        typeof(Global),
        typeof(DevSettings),
    };

    /// <summary>The scripts' toolbox.</summary>
    public static readonly Type[] Toolbox =
    {
        typeof(LuaCallShellUtil),
        typeof(TransformUtil),
        typeof(RectTransformUtil),
        typeof(ClientCmd),
        typeof(AtlasUtil),
        typeof(CommonUtil),
        typeof(GrayUtil),
    };

    /// <summary>The asset bundle manager and its records.</summary>
    public static readonly Type[] Resources =
    {
        typeof(ResourceManager),
        typeof(HotUpdateInfo),
        typeof(LoadResourceInfo),
    };

    /// <summary>The game server connections the scripts create and pump, and the value encoder.</summary>
    public static readonly Type[] Network =
    {
        typeof(SocketLayer),
        typeof(ProtoLayer),
        typeof(SessionLink),
        typeof(SessionLinkSettings),
        typeof(SessionLinkState),
        typeof(PType),
        typeof(CProto),
    };

    /// <summary>The block map and its path search.</summary>
    public static readonly Type[] Map =
    {
        typeof(AStar),
        typeof(BlockType),
        typeof(SeekStatus),
    };

    /// <summary>
    /// UI pieces of the shell: the pointer handlers, the UI factory's pieces and the scroll widgets.
    /// The rich texts and the text mesh effects are listed in RichTextLuaTypes.
    /// </summary>
    public static readonly Type[] Ui =
    [
        .. PointerHandlerLuaTypes.All,
        .. RichTextLuaTypes.All,
        typeof(DefaultUI),
        typeof(UISpriteAnimation),
        typeof(AutoSizeGridLayoutGroup),
        typeof(UiTools),
        typeof(ScrollCircle),
        typeof(VMScrollRect),
    ];

    /// <summary>Sound events, the effect components and the sorting utility.</summary>
    public static readonly Type[] Effects =
    {
        typeof(SoundUtil),
        typeof(EffectTool), typeof(EffectDelay), typeof(EffectRotation), typeof(EffectUV), typeof(FloatingObj),
        typeof(RenderQueueModifier), typeof(RenderCirculateActive), typeof(PostEffect), typeof(PostEffectOp),
        typeof(PostEffectTest), typeof(StaticBatching), typeof(RealTime), typeof(MyPos), typeof(TextureContainer),
        typeof(EnableDepthTexture), typeof(SortUtil), typeof(PlayerBrief),
    };

    /// <summary>The publisher SDK bridge and its records.</summary>
    public static readonly Type[] Sdk = VaskSdkLuaTypes.All;

    /// <summary>
    /// Engine types the scripts name themselves: values they build (vectors, rays, colours) and
    /// the types they pass where a <see cref="Type"/> is taken (<c>go:AddComponent(Image)</c>,
    /// <c>bundle:LoadAsset(name, TextAsset)</c>).
    /// </summary>
    public static readonly Type[] Engine =
    {
        typeof(Vector2), typeof(Vector2Int), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Color32), typeof(Ray),
        typeof(EngineObject), typeof(GameObject), typeof(Transform), typeof(LayerMask), typeof(Time), typeof(Screen), typeof(Input), typeof(Application),
        typeof(RectTransform), typeof(Canvas), typeof(CanvasGroup), typeof(Image), typeof(RawImage), typeof(Button),
        typeof(CanvasScaler), typeof(RenderMode), typeof(Text), typeof(TextAnchor), typeof(Font), typeof(GraphicRaycaster),
        typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(ScrollRect), typeof(GridLayoutGroup), typeof(InputField), typeof(RectMask2D),
        typeof(EventSystem), typeof(Camera), typeof(SpriteRenderer), typeof(BoxCollider), typeof(Material),
        typeof(Sprite), typeof(Texture2D), typeof(TextAsset), typeof(WebForm),
        typeof(Shader), typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(ParticleSimulationSpace),
        typeof(SceneManager), typeof(Scene),
    };

    /// <summary>Every group, in the order the globals are made.</summary>
    public static IEnumerable<Type> All =>
        Startup.Concat(Toolbox).Concat(Resources).Concat(Network).Concat(Map).Concat(Ui).Concat(Effects).Concat(Sdk).Concat(Engine);

    /// <summary>Adds every exposed class the host's list lacks; the host calls it before each new environment.</summary>
    public static void Register()
    {
        var list = MainLua.ExposedTypes;
        foreach (var type in All)
            if (!list.Contains(type)) list.Add(type);
    }
}
