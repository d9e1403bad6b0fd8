using System.Text.RegularExpressions;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// What <see cref="MotionText"/> and <see cref="MotionTextChat"/> share: the <see cref="Text"/> they
/// lay out with its layout generator, the width of one placeholder "_", the links of the last
/// layout with their hit areas and callback, and the step that keeps placeholder runs whole across
/// automatic line breaks.
/// </summary>
public abstract class RichTextBehaviour : Behaviour
{
    internal Text? textComponent;
    internal TextGenerator? layoutGenerator;
    internal TextGenerationSettings generationSettings;
    internal float placeholderWidth;
    internal readonly List<KeyValue<string, int, string, List<GameObject>>> links = new();
    internal int linkOffset;
    internal Action<string>? linkCallback;

    private protected readonly MatchEvaluator replaceLink;
    private protected readonly Action<GameObject> onLinkClick;
    private readonly List<int> _lineStarts = new();

    private protected RichTextBehaviour()
    {
        replaceLink = ReplaceLink;
        onLinkClick = OnLinkClick;
    }

    /// <summary>The error line for a <c>Create</c> that threw; the frame goes on.</summary>
    private protected void LogCreateFailure(Exception e)
    {
        Log.Error(GetType().Name + ".Create on " + GameObject.Name + " failed: " + e.Message);
        Log.Exception(e);
    }

    /// <summary>
    /// Drops the previous links, takes <paramref name="callback"/>, and finds the text, its layout
    /// generator, its settings and the placeholder width. False, with an error line, when the object
    /// has no text or the text no usable font: the markup is then left as it is.
    /// </summary>
    private protected bool StartLayout(Action<string>? callback)
    {
        ClearLinks();
        linkOffset = 0;
        linkCallback = callback;

        var text = textComponent = GameObject.GetComponent<Text>();
        if (text is null)
        {
            Log.Error(GetType().Name + " on " + GameObject.Name + ": no Text on the object");
            return false;
        }
        var gen = layoutGenerator = text.CachedTextGeneratorForLayout;
        generationSettings = text.GetGenerationSettings(text.RectTransform.Rect.Size);
        placeholderWidth = gen.GetPreferredWidth("_", generationSettings);
        if (!(placeholderWidth > 0))
        {
            Log.Error(GetType().Name + " on " + GameObject.Name + ": the text has no usable font; markup left as it is");
            return false;
        }
        return true;
    }

    // Huge sprites or texts are held to a sane run instead of overflowing.
    private protected static int PlaceholderUnits(float value) =>
        float.IsFinite(value) ? (int)Math.Min(10000, Math.Ceiling(value)) : 0;

    /// <summary>
    /// Records a link and keeps only its text. The markup removed is counted from the match itself,
    /// so links written without "=" keep their places too.
    /// </summary>
    private string ReplaceLink(Match m)
    {
        var id = m.Groups[1].Value;
        var contan = m.Groups[2].Value;
        links.Add(new KeyValue<string, int, string, List<GameObject>>(id, m.Index - linkOffset, contan, new List<GameObject>()));
        linkOffset += m.Length - contan.Length;
        return contan;
    }

    /// <summary>
    /// A line feed before every <paramref name="placeholder"/> run that an automatic line break
    /// would split, at <see cref="WrapBreakAt"/>; the text is laid out again after each one.
    /// </summary>
    private protected string RepairWraps(Regex placeholder, string s)
    {
        var text = textComponent!;
        var gen = layoutGenerator!;
        var inserted = 0;
        foreach (Match m in placeholder.Matches(s))
        {
            var run = m.Index + inserted;
            _lineStarts.Clear();
            foreach (var line in gen.Lines) _lineStarts.Add(line.StartCharIdx);
            foreach (var start in _lineStarts)
            {
                if (!(run < start && start <= run + m.Length)) continue;
                var at = WrapBreakAt(s, run);
                if (at < 0) continue;
                s = s.Insert(at, "\n");
                text.text = s;
                inserted++;
                RichTextMarkup.MoveLinks(links, at, 1);
                gen.Populate(s, generationSettings);
            }
        }
        return s;
    }

    /// <summary>Where the line feed goes for the run matched at <paramref name="run"/>; -1 for nowhere.</summary>
    private protected virtual int WrapBreakAt(string s, int run) => run;

    private void OnLinkClick(GameObject target)
    {
        Log.Debug("点击文本超链接：" + target.Name);
        if (linkCallback is null) return;
        var n = RichTextMarkup.NumberAfterLastUnderscore(target.Name);
        if (n < 0 || n >= links.Count || string.IsNullOrEmpty(links[n].key)) return;
        SendLink(linkCallback, links[n].key);
    }

    /// <summary>Hands a clicked link's identifier to the callback.</summary>
    private protected virtual void SendLink(Action<string> callback, string key) => callback(key);

    internal void ClearLinks()
    {
        foreach (var link in links)
        {
            foreach (var go in link.value) DestroyObject(go);
            link.value.Clear();
        }
        links.Clear();
        linkCallback = null;
    }

    private protected static void DestroyObject(GameObject? go)
    {
        if (go is not null && !go.IsDestroyed) EngineObject.Destroy(go);
    }
}
