/*
 * Builds and runs a modal privacy panel that callers reach by class name through NativeBridge.
 * CallStatic either stores the pause setting or checks seven texts and hands them to Show, which
 * builds the canvas, listens for links that fail to open and may stop the clock. Acknowledge, run
 * by the button or by AutoAcknowledge, calls Close to undo those steps and then messages the
 * receiver. Configure before showing, since Show and Close both read the pause setting.
 */
using System.Numerics;
using Loom.UI;

namespace Loom;

/// <summary>
/// The desktop's privacy-policy popup behind the native class the privacy view calls: a modal panel in the window
/// with a title, the notice, two link buttons and the acknowledge button. Acknowledging closes it and answers
/// "NativePopupClosed" to the view's receiver object. While it is up the game's clock stands still when so configured.
/// </summary>
public sealed class PrivacyPopup : INativePlugin
{
    /// <summary>
    /// NativeBridge registers the popup under this exact string, compared by ordinal, so callers
    /// must spell it the same way.
    /// </summary>
    public const string ClassName = "com.vantrel.privacy.PrivacyPopup";
    public const string ReceiverObjectName = "core_default_pp_tos_view";
    public const string ClosedMessage = "NativePopupClosed";
    public const string CanvasName = "Privacy Policy Popup";

    /// <summary>Over everything else the game and its plug-ins draw.</summary>
    public const int CanvasSortingOrder = 2000;

    /// <summary>The key of the notice shown when a link could not be opened; "{0}" is the link's address.</summary>
    public const string LinkFailedKey = "privacy_link_failed";

    public const string LinkFailedEnglish = "This link could not be opened here. Its address:\n{0}";

    /// <summary>
    /// Starts as true, so a popup shown without a configure call stops the clock.
    /// </summary>
    private bool _pauseApp = true;
    private SceneObject? _root;
    private float _timeScaleBefore = 1f;
    /// <summary>
    /// Null until a link of this popup is clicked; OnOpenFailed ignores failures while it is null.
    /// </summary>
    private string? _clickedLink;

    /// <summary>Acknowledges every popup as soon as it is shown (an unattended run's switch).</summary>
    public static bool AutoAcknowledge { get; set; }

    private static PrivacyPopup? _current;

    /// <summary>The popup on screen, or null (also once its objects went with the host that drew them).</summary>
    public static PrivacyPopup? Current
    {
        get => _current is { IsShown: true } ? _current : null;
        private set => _current = value;
    }

    /// <summary>
    /// The three buttons exist only between Show and Close; Close sets them back to null.
    /// </summary>
    public Button? AcknowledgeButton { get; private set; }
    public Button? TermsOfServiceButton { get; private set; }
    public Button? PrivacyPolicyButton { get; private set; }
    public Text? Title { get; private set; }
    public Text? Content { get; private set; }

    /// <summary>The notice under the links, shown when one of them could not be opened.</summary>
    public Text? LinkNotice { get; private set; }

    public string? TermsOfServiceUrl { get; private set; }
    public string? PrivacyPolicyUrl { get; private set; }
    /// <summary>
    /// The root can be destroyed without Close having run, so a non-null reference alone does not
    /// prove that the popup is up.
    /// </summary>
    public bool IsShown => _root is not null && !_root.IsDestroyed;

    /// <summary>
    /// Both known methods return null, since the real answer comes later as a message. Wrong
    /// arguments and unknown method names throw before any state changes.
    /// </summary>
    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "ConfigureTosAndPrivacyPolicyPopup":
                // The pattern accepts exactly one boolean; an empty array, a null element or a
                // second argument throws and leaves the earlier setting in place.
                _pauseApp = args is [bool pause] ? pause : throw new ArgumentException("ConfigureTosAndPrivacyPolicyPopup takes one boolean.");
                return null;
            case "ShowTosAndPrivacyPolicyPopup":
                if (args.Length != 7 || args.Any(a => a is not null and not string))
                {
                    throw new ArgumentException("ShowTosAndPrivacyPolicyPopup takes seven texts.");
                }

                // The order is title, content, terms label, privacy label, acknowledge label,
                // terms URL, privacy URL. Missing labels become empty text, but a missing URL
                // stays null so that LinkButton can disable its button.
                var t = args.Select(a => (string?)a).ToArray();
                Show(t[0] ?? string.Empty, t[1] ?? string.Empty, t[2] ?? string.Empty, t[3] ?? string.Empty, t[4] ?? string.Empty, t[5], t[6]);
                return null;
            default:
                throw new MissingMethodException(ClassName, method);
        }
    }

    /// <summary>What the acknowledge button does: the popup goes and the receiver hears of it on the next frame.</summary>
    public void Acknowledge()
    {
        // A repeated call does nothing, so the receiver hears of each popup's acknowledgement
        // once.
        if (!IsShown)
        {
            return;
        }

        Close();
        MessageRouter.Send(ReceiverObjectName, ClosedMessage, string.Empty);
    }

    private void Show(string title, string content, string tosLabel, string ppLabel, string ackLabel, string? tosUrl, string? ppUrl)
    {
        // A popup already up is closed without a message to the receiver. Closing it first also
        // restores the clock: with a scale of 1 stopped to 0, the save further down would
        // otherwise record 0 as the scale to return to.
        if (IsShown)
        {
            Close();
        }

        TermsOfServiceUrl = tosUrl;
        PrivacyPolicyUrl = ppUrl;
        // The buttons need an event system to receive input. One is created only when none exists,
        // and it is remembered so that Close removes this one and never the game's own.
        if (EventSystem.Current is null)
        {
            var es = new SceneObject("Privacy Popup Event System", typeof(EventSystem), typeof(StandaloneInputModule));
            es.Transform.SetParent(null);
            _ownEventSystem = es;
        }

        _root = new SceneObject(CanvasName, typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        EngineObject.MakePersistent(_root);
        var canvas = _root.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = CanvasSortingOrder;
        var scaler = _root.GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        // Positions and sizes below are in units of this 1080 by 1920 reference; the 920-wide
        // panel leaves 80 on each side at that size.
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        var root = _root.Transform;

        // The dimmer takes every pointer, so nothing behind the popup can be touched.
        var dim = Add<Image>(root, "Dim", Vector2.Zero, Vector2.Zero, stretch: true);
        dim.color = new Color(0.04f, 0.06f, 0.12f, 0.72f);

        var panel = Add<Image>(root, "Panel", Vector2.Zero, new Vector2(920, 1040));
        panel.sprite = UiSprites.RoundedRect(48);
        panel.type = Image.Type.Sliced;
        panel.color = Hex("#25304A");
        var p = panel.Transform;

        var accent = Add<Image>(p, "Accent", new Vector2(0, 250), new Vector2(160, 10));
        accent.sprite = UiSprites.RoundedRect(5);
        accent.type = Image.Type.Sliced;
        accent.color = Hex("#3E8EDE");
        accent.raycastTarget = false;

        Title = Label(p, "Title", title, new Vector2(0, 360), new Vector2(800, 150), 64, FontStyle.Bold);
        Content = Label(p, "Content", content, new Vector2(0, 110), new Vector2(800, 300), 42, FontStyle.Normal);

        // The centres lie 410 apart and each button is 380 wide, which leaves a gap of 30 between
        // them.
        PrivacyPolicyButton = LinkButton(p, "Privacy Policy", ppLabel, new Vector2(-205, -120), ppUrl, OpenLink);
        TermsOfServiceButton = LinkButton(p, "Terms of Service", tosLabel, new Vector2(205, -120), tosUrl, OpenLink);
        LinkNotice = Label(p, "Link Notice", string.Empty, new Vector2(0, -232), new Vector2(820, 96), 30, FontStyle.Normal);
        LinkNotice.color = Hex("#FFD37A");
        // An address is shown as it stands, never read as markup.
        LinkNotice.SupportRichText = false;
        // Stays hidden until OnOpenFailed fills it in.
        LinkNotice.SceneObject.SetActive(false);
        // Removing a handler that is not attached does nothing, so this pair leaves exactly one
        // subscription, even if the last popup's objects were destroyed without Close.
        SystemBrowser.OpenFailed -= OnOpenFailed;
        SystemBrowser.OpenFailed += OnOpenFailed;

        var ack = Add<Image>(p, "Acknowledge", new Vector2(0, -360), new Vector2(740, 150));
        ack.sprite = UiSprites.RoundedRect(40);
        ack.type = Image.Type.Sliced;
        ack.color = Hex("#4CC36B");
        AcknowledgeButton = ack.SceneObject.AddComponent<Button>();
        AcknowledgeButton.onClick.AddListener(Acknowledge);
        Label(ack.Transform, "Label", ackLabel, Vector2.Zero, Vector2.Zero, 50, FontStyle.Bold, stretch: true);

        if (_pauseApp)
        {
            // The running scale must be saved before it is overwritten, because Close restores it
            // from here.
            _timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
        }

        Current = this;
        EngineLog.Info($"Privacy popup shown: \"{title}\".");
        // The cold-start benchmark waits for the popup on screen, not for its building.
        if (EngineApp.IsWindowed && Host.Current is { } host)
        {
            // The handler detaches itself on its first call, so the line is logged at most once,
            // and not at all if the popup has gone by then.
            void Drawn()
            {
                host.FrameEnded -= Drawn;
                if (IsShown)
                {
                    EngineLog.Info("Privacy popup: first frame drawn.");
                }
            }

            host.FrameEnded += Drawn;
        }

        // Comes last because Acknowledge tears down what the steps above set up; the popup is then
        // already closed when CallStatic returns.
        if (AutoAcknowledge)
        {
            EngineLog.Info("Privacy popup acknowledged by the --accept-privacy switch.");
            Acknowledge();
        }
    }

    /// <summary>
    /// Null when an event system already existed as the popup was shown.
    /// </summary>
    private SceneObject? _ownEventSystem;

    private void OpenLink(string? url)
    {
        // Set before the browser is asked, so OnOpenFailed can match the link even if the failure
        // is raised during the call.
        _clickedLink = url;
        SystemBrowser.OpenUrl(url);
    }

    // Only the link the player clicked: other addresses failing elsewhere are none of the popup's business.
    private void OnOpenFailed(string failed)
    {
        var link = _clickedLink;
        if (link is null || LinkNotice is null || !IsShown)
        {
            return;
        }

        // A failure may name the link as given or as Uri normalises it, for example with a slash
        // added after a bare host; either form matches.
        var address = Uri.TryCreate(link, UriKind.Absolute, out var uri) ? uri.AbsoluteUri : link;
        if (failed != link && failed != address)
        {
            return;
        }

        // The link goes in as an argument, not as part of the format, so braces inside it are
        // harmless.
        LinkNotice.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format(), link);
        LinkNotice.SceneObject.SetActive(true);
        EngineLog.Info($"Privacy popup: the link {link} could not be opened; its address is shown.");
    }

    // A translation with a broken placeholder shows the English notice rather than throwing.
    private static string Format()
    {
        var format = PlatformTexts.Get(LinkFailedKey, LinkFailedEnglish);
        try
        {
            // A trial run with one argument: "{0}" passes, while "{1}" or a lone brace throws and
            // selects the English text.
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, string.Empty);
            return format;
        }
        catch (FormatException)
        {
            return LinkFailedEnglish;
        }
    }

    private void Close()
    {
        SystemBrowser.OpenFailed -= OnOpenFailed;
        _clickedLink = null;
        // Restores the scale only if it is still 0; a value set by other code while the popup was
        // up is kept.
        if (_pauseApp && Time.TimeScale == 0f)
        {
            Time.TimeScale = _timeScaleBefore;
        }

        if (_root is { IsDestroyed: false })
        {
            EngineObject.Destroy(_root);
        }

        if (_ownEventSystem is { IsDestroyed: false })
        {
            EngineObject.Destroy(_ownEventSystem);
        }

        // Clearing the reference makes IsShown false at once, without depending on when Destroy
        // takes effect.
        _root = null;
        _ownEventSystem = null;
        AcknowledgeButton = TermsOfServiceButton = PrivacyPolicyButton = null;
        LinkNotice = null;
        // Another instance may have become the current popup since, and its entry must stay.
        if (ReferenceEquals(_current, this))
        {
            Current = null;
        }
    }

    /// <summary>
    /// Text that does not parse as a colour gives white instead of an exception.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    private static Button LinkButton(Transform parent, string name, string label, Vector2 position, string? url, Action<string?> open)
    {
        var image = Add<Image>(parent, name, position, new Vector2(380, 110));
        image.sprite = UiSprites.RoundedRect(36);
        image.type = Image.Type.Sliced;
        image.color = Hex("#34405E");
        var button = image.SceneObject.AddComponent<Button>();
        button.onClick.AddListener(() => open(url));
        // A null or blank address leaves the button visible but not clickable.
        button.interactable = !string.IsNullOrWhiteSpace(url);
        var text = Label(image.Transform, "Label", label, Vector2.Zero, new Vector2(-24, 0), 36, FontStyle.Bold, stretch: true);
        text.color = Hex("#8CC8FF");
        return button;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 size, int fontSize, FontStyle style, bool stretch = false)
    {
        var label = Add<Text>(parent, name, position, size, stretch);
        label.text = text;
        label.fontSize = fontSize;
        label.fontStyle = style;
        label.color = Color.White;
        label.alignment = TextAnchor.MiddleCenter;
        label.resizeTextForBestFit = true;
        // Text may shrink to half its size but not below 12: size 64 goes down to 32, and the
        // floor applies to sizes under 24.
        label.resizeTextMinSize = Math.Max(12, fontSize / 2);
        label.resizeTextMaxSize = fontSize;
        label.raycastTarget = false;
        label.shadowOffset = new Vector2(0, -3);
        label.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        return label;
    }

    /// <summary>
    /// With stretch the anchors span the parent, so size becomes a difference from the parent's
    /// size: zero fills it, and -24 leaves it 24 narrower. Without stretch, size is the object's
    /// own.
    /// </summary>
    private static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size, bool stretch = false) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        if (stretch)
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
        }

        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return obj.AddComponent<T>();
    }
}
