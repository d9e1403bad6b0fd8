using System.Numerics;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;

namespace Moonshell.Bench.UI;

/// <summary>
/// What the rich text benchmarks share: a fresh world with a canvas, the demo's CJK font, a registered
/// "chatface" atlas (still and animated faces) and an atlas with a tall sprite, and the test lines.
/// </summary>
internal static class RichTextScene
{
    public const int FontSize = 20;

    /// <summary>A chat line of 120 visible characters with 4 emoticons (2 animated) and 2 links.</summary>
    public static readonly string ChatLine = BuildChatLine();

    /// <summary>The same line as plain text: the characters a player sees, without markup.</summary>
    public static readonly string ChatPlain = Strip(ChatLine);

    /// <summary>A motion text line with two struck-through texts and a tall emoticon that needs row breaks.</summary>
    public const string StrikeLine = "限时特惠：<del>原价998元</del>现在只要98元，<spt>bench_tall</spt>再送<del>普通宝箱</del>豪华宝箱一个，先到先得，数量有限，售完即止。";

    public static Font Setup()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Screen.Width = 800;
        Screen.Height = 600;
        new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        AtlasUtil.ResetForNewRun();
        Atlas(MotionTextChat.AtlasName, ("smile", 24, 24), ("heart", 24, 24), ("wx_00", 24, 24), ("wx_01", 24, 24), ("wx_02", 24, 24), ("lv_00", 24, 24), ("lv_01", 24, 24));
        Atlas("bench", ("tall", 20, 40), ("line_common_white", 4, 4));
        return new Font("wqy-microhei", File.ReadAllBytes(FindFont()));
    }

    public static Text AddText(Transform parent, Font font, string name, Vector2 position, Vector2 size, params Type[] more)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Text));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        var t = go.GetComponent<Text>()!;
        t.Font = font;
        t.FontSize = FontSize;
        t.Color = Color.White;
        foreach (var type in more) go.AddComponent(type);
        return t;
    }

    public static Transform Canvas => GameObject.Find("Canvas")!.Transform;

    private static void Atlas(string name, params (string Name, int W, int H)[] sprites)
    {
        var texture = new Texture2D(256, 64) { Name = name };
        var dic = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var x = 0;
        foreach (var (n, w, h) in sprites)
        {
            dic[n] = new Sprite(texture, new Rect(x, 0, w, h), new Vector2(0.5f, 0.5f), 100) { Name = n };
            x += w + 1;
        }
        AtlasUtil.atlasDic[name] = dic;
    }

    private static string BuildChatLine()
    {
        var sb = new StringBuilder();
        sb.Append("【世界】小明：<spt>smile</spt>今天晚上八点一起去打副本吧，我这里有");
        sb.Append("<a=item:1024><color=#ff4040>[传说中的屠龙宝剑]</color></a>");
        sb.Append("可以借给你用<spt>wx_01</spt>，记得带上药水和复活卷轴，");
        sb.Append("<a=player:77>小红</a>说她也要来<spt>heart</spt>，");
        sb.Append("我们在主城门口集合<spt>lv_00</spt>，不见不散，迟到的请大家喝奶茶哈哈哈哈。");
        // Padded with plain characters to 120 visible ones.
        while (Strip(sb.ToString()).Length < 120) sb.Append('好');
        return sb.ToString();
    }

    private static string Strip(string s)
    {
        s = System.Text.RegularExpressions.Regex.Replace(s, "<spt>.*?</spt>", "");
        s = System.Text.RegularExpressions.Regex.Replace(s, "<a=?[^>]*>|</a>|<color=[^>]*>|</color>", "");
        return s;
    }

    private static string FindFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "demo", "fonts", "wqy-microhei.ttf");
            if (File.Exists(path)) return path;
        }
        throw new InvalidOperationException("demo/fonts/wqy-microhei.ttf not found");
    }
}
