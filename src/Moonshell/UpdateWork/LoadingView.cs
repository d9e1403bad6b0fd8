/*
 * Drives the loading screen by looking up its elements by path once in Awake and keeping them in
 * nullable fields that the setters and alerts then use. An element that is not found leaves its
 * field null, and the calls that touch it do nothing, so an incomplete layout still runs. The
 * download alert and the retry button take callbacks from the caller and rewire their listeners on
 * every call. The clear-data button instead starts a coroutine that fetches a bundle, builds the
 * confirmation box from it and keeps box and bundle in fields until the box is closed. Confirming
 * closes the box first and then calls FirstUtil.ReleaseAndExit.
 */
using System.Collections;
using System.Globalization;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// The loading screen: start-up message, progress slider, package and resource versions, the
/// loading background, the download-size alert and the clear-data button with its confirmation
/// box. The layout is an artist's asset; its elements are found by name.
/// </summary>
public sealed class LoadingView : Behaviour
{
    public const string ClearAlertBundleName = "firstui/firstalertbox";
    public const string ClearAlertAssetName = "FirstAlertBox";

    private Text? loadInfoText;
    private Text? packVersionText;
    private Text? outVersionText;
    private Text? clearText;
    private Slider? slider;
    private RawImage? background;
    private GameObject? alertRoot;
    private Text? alertSizeText;
    private Button? alertConfirmButton;
    private Button? alertCancelButton;
    private Button? clearButton;
    private Button? retryButton;
    private Text? loading1Text;

    /// <summary>
    /// Set together with clearAlertBundle once the template has loaded, and cleared together in
    /// CloseClearAlert. A non-null value blocks a second box.
    /// </summary>
    private GameObject? clearAlertBox;
    private AssetBundle? clearAlertBundle;
    /// <summary>
    /// True only while the bundle request is in flight, a time when clearAlertBox is still null and
    /// could not stop a second click.
    /// </summary>
    private bool clearAlertOpening;

    /// <summary>The open clear confirmation box, or null.</summary>
    public GameObject? ClearAlertBox => clearAlertBox;

    protected override void Awake()
    {
        loadInfoText = Required<Text>("GameObject/Text_loadingcr");
        packVersionText = Required<Text>("GameObject/Text_packversioncr");
        outVersionText = Required<Text>("GameObject/Text_outversioncr");
        clearText = Required<Text>("GameObject/Text_clearcr");
        slider = Required<Slider>("go_bottomcr/Slider_updatecr");
        background = Required<RawImage>("go_bottomcr/RawI_topcr");
        // The alert is optional as a whole, so its absence is not logged. Once the root exists,
        // its text and buttons are required, and a missing one is logged.
        alertRoot = Transform.Find("go_alertcr")?.GameObject;
        if (alertRoot is not null)
        {
            alertSizeText = Required<Text>("go_alertcr/text_allsizecr");
            alertConfirmButton = Required<Button>("go_alertcr/btn_confirmcr");
            alertCancelButton = Required<Button>("go_alertcr/btn_cancelcr");
        }
        clearButton = Optional<Button>("GameObject/btn_clearcr");
        retryButton = Optional<Button>("GameObject/btn_retrycr");
        // Stays hidden until ShowRetry is called.
        SetShown(retryButton, false);
        loading1Text = Optional<Text>("GameObject/Text_loading1cr");

        SetText(packVersionText, "包版本：" + FirstUtil.PackVersion);
        SetText(outVersionText, "资源版本：" + FirstUtil.OutVersion);
        SetShown(clearText, false);
        if (clearButton is not null)
        {
            SetShown(clearButton, true);
            var handler = ClickHandler.Get(clearButton.GameObject);
            if (handler is not null) handler.onPointerClick = OnClearClicked;
        }
        // Has to follow the block that shows the clear button, because SetVisibleLoadInfo(false)
        // hides that button too and the earlier call would bring it back.
        if (!string.IsNullOrEmpty(FirstUtil.mixCodePre)) SetVisibleLoadInfo(false);
        if (FirstUtil.BgLoading is not null && background is not null) background.Texture = FirstUtil.BgLoading;
    }

    /// <summary>
    /// Covers the view being destroyed while the box is still open. After a normal close the field
    /// is already null and nothing is unloaded twice.
    /// </summary>
    protected override void OnDestroy()
    {
        // The box's bundle is kept open only while the box is shown.
        if (clearAlertBundle is not null && !clearAlertBundle.IsUnloaded) clearAlertBundle.Unload(true);
        clearAlertBundle = null;
    }

    /// <summary>
    /// Takes a percentage and stores a fraction: 45 gives 0.45. The f suffix matters, as integer
    /// division would give 0 for everything below 100. The value is not clamped here.
    /// </summary>
    public void SetLoadPerCent(int per)
    {
        if (slider is not null) slider.Value = per / 100f;
    }

    public void SetLoadInfo(string loadingInof) => SetText(loadInfoText, loadingInof);

    public void SetOutVersion(string version) => SetText(outVersionText, "资源版本：" + version);

    /// <summary>
    /// Switches the slider and the clear button along with the texts, so a later SetSlider or
    /// ShowLoading can show the slider again while the rest stays hidden.
    /// </summary>
    public void SetVisibleLoadInfo(bool b)
    {
        SetShown(loadInfoText, b);
        if (clearButton is not null) SetShown(clearButton, b);
        SetShown(packVersionText, b);
        SetShown(outVersionText, b);
        SetShown(slider, b);
    }

    public void SetSlider(bool b) => SetShown(slider, b);

    public void ShowLoading()
    {
        if (slider is not null)
        {
            slider.Value = 0;
            SetShown(slider, true);
        }
        if (loading1Text is not null) SetShown(loading1Text, true);
    }

    /// <summary>Asks before a large download; <paramref name="size"/> in megabytes. Without the alert element the download starts at once.</summary>
    public void ShowAlert(double size, Action onConfirm, Action onCancel)
    {
        if (alertRoot is null)
        {
            onConfirm();
            return;
        }
        alertRoot.SetActive(true);
        // One decimal with an invariant point, whatever the device's culture: 12.34 is shown as
        // 12.3MB.
        SetText(alertSizeText, string.Format(CultureInfo.InvariantCulture, "资源大小：{0}MB", size.ToString("F1", CultureInfo.InvariantCulture)));
        if (alertConfirmButton is not null)
        {
            // Listeners add up, so without this a second ShowAlert would also run the callback of
            // the first.
            alertConfirmButton.OnClick.RemoveAllListeners();
            alertConfirmButton.OnClick.AddListener(() =>
            {
                alertRoot.SetActive(false);
                SetText(alertSizeText, "点击了更新");
                onConfirm();
            });
        }
        if (alertCancelButton is not null)
        {
            alertCancelButton.OnClick.RemoveAllListeners();
            // Unlike confirm, cancel does not hide the alert; what happens next is left to the
            // callback.
            alertCancelButton.OnClick.AddListener(onCancel);
        }
    }

    /// <summary>The retry button of a halted start-up, when the view has one; false (and nothing shown) when it lacks it.</summary>
    public bool ShowRetry(Action onRetry)
    {
        if (retryButton is null || retryButton.IsDestroyed) return false;
        SetShown(retryButton, true);
        retryButton.OnClick.RemoveAllListeners();
        retryButton.OnClick.AddListener(() =>
        {
            // Hidden before the callback runs, so that a retry which fails at once and calls
            // ShowRetry again leaves the button visible.
            SetShown(retryButton, false);
            onRetry();
        });
        return true;
    }

    /// <summary>The retry button, shown (true) or hidden; null when the view has none.</summary>
    public bool? RetryShown => retryButton is null ? null : retryButton.GameObject.ActiveSelf;

    /// <summary>Opens the bundle a finished request brought; failures are reported, giving null.</summary>
    public AssetBundle? EndLoadAssetBundle(WebRequest wwwDown, bool isLocal) =>
        UpdateWork.OpenBundle(wwwDown, isLocal, writeStartupLog: false);

    private void OnClearClicked(GameObject clicked)
    {
        // The flag covers the time of the request, the box field the time after it. Together they
        // allow one box at a time.
        if (clearAlertBox is not null || clearAlertOpening) return;
        StartCoroutine(OpenClearAlert());
    }

    private IEnumerator OpenClearAlert()
    {
        var driver = UpdateWork.Instance;
        if (driver is null)
        {
            Moonshell.Engine.Debug.LogError("clear data: the start-up driver is gone, no confirmation box");
            yield break;
        }
        clearAlertOpening = true;
        var url = driver.GetPath(ClearAlertBundleName, out var isLocal);
        var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        // Cleared before the result is examined, so a failed load lets the next click try again.
        // There is no further wait between here and the assignment of clearAlertBox, so no click
        // can slip in between.
        clearAlertOpening = false;
        var bundle = EndLoadAssetBundle(request, isLocal);
        // Comes after EndLoadAssetBundle, which still needs the finished request.
        request.Dispose();
        if (bundle is null) yield break;
        var template = bundle.LoadAsset<GameObject>(ClearAlertAssetName);
        if (template is null)
        {
            var message = "clear data: " + url + " has no " + ClearAlertAssetName;
            Moonshell.Engine.Debug.LogError(message);
            ApmReporter.Error(message, MsgType.LoadLocalFileFail);
            // The bundle is not in clearAlertBundle yet, so neither CloseClearAlert nor OnDestroy
            // would release it.
            bundle.Unload(true);
            yield break;
        }
        // Held for as long as the box exists, since the box is instantiated from an asset of this
        // bundle.
        clearAlertBundle = bundle;
        var box = Instantiate(template);
        box.Transform.SetParent(Transform, false);
        box.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        box.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        box.Transform.LocalScale = System.Numerics.Vector3.One;
        box.Name = ClearAlertAssetName;
        // Gives the box and its children the view's own layer in place of the one saved in the
        // asset.
        LayerMask.SetLayerRecursively(box, GameObject.Layer);
        clearAlertBox = box;
        OnBoxButton(box, "btn_rightcr", OnClearConfirmed);
        OnBoxButton(box, "btn_leftcr", OnClearCancelled);
    }

    private void OnClearConfirmed()
    {
        CloseClearAlert();
        FirstUtil.ReleaseAndExit(true);
    }

    private void OnClearCancelled() => CloseClearAlert();

    /// <summary>
    /// Destroys the box before unloading the bundle it came from, then clears both fields so that
    /// OnClearClicked can open a new one.
    /// </summary>
    private void CloseClearAlert()
    {
        if (clearAlertBox is not null && !clearAlertBox.IsDestroyed) Destroy(clearAlertBox);
        clearAlertBundle?.Unload(true);
        clearAlertBox = null;
        clearAlertBundle = null;
    }

    /// <summary>
    /// Prefers a Button on the named element and otherwise attaches a ClickHandler, so the artist
    /// may use either. A missing element is logged and the box stays open without that action.
    /// </summary>
    private static void OnBoxButton(GameObject box, string name, Action action)
    {
        var target = FindDeep(box.Transform, name);
        if (target is null)
        {
            Moonshell.Engine.Debug.LogError("clear data box has no " + name);
            return;
        }
        var button = target.GameObject.GetComponent<Button>();
        if (button is not null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
            return;
        }
        var handler = ClickHandler.Get(target.GameObject);
        if (handler is not null) handler.onPointerClick = _ => action();
    }

    /// <summary>A direct child of that name, else the first one anywhere below (depth first).</summary>
    private static Transform? FindDeep(Transform root, string name)
    {
        // Checked at each level before descending, so a direct child wins over a deeper namesake
        // in an earlier branch.
        var direct = root.Find(name);
        if (direct is not null) return direct;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var found = FindDeep(root.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Logs a missing element but still returns null instead of throwing, so callers must keep
    /// their null checks.
    /// </summary>
    private T? Required<T>(string path) where T : Component
    {
        var found = Optional<T>(path);
        if (found is null) Moonshell.Engine.Debug.LogError("loading view: no " + typeof(T).Name + " at " + path);
        return found;
    }

    private T? Optional<T>(string path) where T : Component =>
        Transform.Find(path)?.GameObject.GetComponent<T>();

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }

    /// <summary>
    /// Also skips destroyed components, because a field can outlive the element it refers to.
    /// </summary>
    private static void SetShown(Component? component, bool shown)
    {
        if (component is not null && !component.IsDestroyed) component.GameObject.SetActive(shown);
    }
}
