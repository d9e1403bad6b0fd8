using Moonshell.Engine;

namespace Moonshell;

/// <summary>Keeps the object's children hidden for <see cref="delayTime"/> seconds of game time, then shows them.</summary>
public sealed class EffectDelay : EffectTool
{
    public float delayTime;
    public float _timer;
    public bool _done;
    public bool isExecuteStart;

    protected override void Awake()
    {
        base.Awake();
        SetChildrenActive(false);
    }

    protected override void Start()
    {
        isExecuteStart = true;
        _timer = delayTime;
        if (delayTime <= 0f) Show();
    }

    protected override void OnEnable()
    {
        // Showing the effect again plays its delay again; the first time, Start does it.
        if (isExecuteStart) restart();
    }

    protected override void Update()
    {
        if (_done) return;
        _timer -= Time.DeltaTime;
        if (_timer <= 0f) Show();
    }

    public override void restart()
    {
        _timer = delayTime;
        activeTool = true;
        _done = false;
        SetChildrenActive(false);
    }

    public override void stop()
    {
        // The countdown goes on: stopping only marks the tool off.
        activeTool = false;
    }

    private void Show()
    {
        SetChildrenActive(true);
        _done = true;
    }

    private void SetChildrenActive(bool active)
    {
        var t = trans ?? Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(active);
    }
}
