using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.App;

/// <summary>
/// Lays out the text page's two rich text lines once the page is shown and again whenever its canvas
/// scale changes (the layout is in the canvas's pixels). A link click writes its key into the page's title.
/// </summary>
public sealed class GalleryTextPageLines : Behaviour
{
    private float _laidOutAt = -1;

    protected override void OnEnable() => _laidOutAt = -1;

    protected override void LateUpdate()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        var scale = canvas?.ScaleFactor ?? 1f;
        if (scale == _laidOutAt) return;
        _laidOutAt = scale;
        var title = Transform.Find("Title")?.GameObject.GetComponent<Text>();

        var chat = Transform.Find("ChatLine")?.GameObject.GetComponent<Text>();
        if (chat is not null)
        {
            chat.text = GalleryTextPage.ChatLine;
            chat.GameObject.GetComponent<MotionTextChat>()?.Create(key =>
            {
                if (title is not null) title.text = "文字效果 Text effects · " + key;
            });
        }
        var strike = Transform.Find("StrikeLine")?.GameObject.GetComponent<Text>();
        if (strike is not null)
        {
            strike.text = GalleryTextPage.StrikeLine;
            strike.GameObject.GetComponent<MotionText>()?.Create();
        }
    }
}
