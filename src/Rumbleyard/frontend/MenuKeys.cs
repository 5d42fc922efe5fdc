using System.Numerics;
using Rumbleyard.Ads;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Ads;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>
/// Keys and pad on the menu screens. Arrows, WASD, the pad's cross or left stick move a visible focus
/// between the controls of the top-most open layer; Enter, Space or the pad's A press it; Esc or the
/// pad's B close the top layer (and on the bottom layer run its own back action, such as asking to
/// quit). Layers below the top one cannot be reached or pressed while it is open.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    private sealed class Layer
    {
        public required GameObject root;
        public CanvasGroup? group;
        public Action? back;
        public GameObject? firstFocus;
        /// <summary>Names the control to start from as the layer opens (a page that depends on how it was opened); null: <see cref="firstFocus"/>.</summary>
        public Func<GameObject?>? focusOf;
        /// <summary>The control chosen when a layer above opened, to come back to.</summary>
        public GameObject? lastFocus;
    }

    private readonly List<Layer> layers = new();
    private Layer? top;
    private bool typedLastFrame;
    private RectTransform? focusFrame;
    private Canvas? focusCanvas;

    /// <summary>
    /// Adds a layer above those added so far; <paramref name="back"/> is what Esc does while it is on top
    /// (null: hide it), and the keys start from <paramref name="firstFocus"/> when it opens.
    /// </summary>
    public void AddLayer(GameObject root, Action? back = null, GameObject? firstFocus = null)
    {
        if (root == null) return;
        var group = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
        layers.Add(new Layer { root = root, group = group, back = back, firstFocus = firstFocus });
    }

    /// <summary>As <see cref="AddLayer(GameObject, Action?, GameObject?)"/>, the control to start from asked for each time the layer opens.</summary>
    public void AddLayer(GameObject root, Action? back, Func<GameObject?> focusOf, GameObject? fallback = null)
    {
        AddLayer(root, back, fallback);
        if (root != null) layers[^1].focusOf = focusOf;
    }

    /// <summary>Moves an added layer above all the others (a panel that opens over screens added after it).</summary>
    public void Raise(GameObject root)
    {
        int i = layers.FindIndex(l => ReferenceEquals(l.root, root));
        if (i < 0) return;
        var layer = layers[i];
        layers.RemoveAt(i);
        layers.Add(layer);
    }

    private bool holdValue;
    private long releaseFrame = -1;

    /// <summary>While held, the keys neither move the focus nor go back (a page is waiting for a key); letting go takes effect next frame.</summary>
    public bool held
    {
        get => holdValue;
        set
        {
            if (value) { holdValue = true; releaseFrame = -1; }
            else if (holdValue) releaseFrame = Engine.Current.Time.frameCount + 1;
        }
    }

    /// <summary>The open layer on top (null when none is open).</summary>
    public GameObject? TopLayer => top?.root;

    protected override void Awake()
    {
        // over the notices, under the ads
        focusCanvas = Canvas.Create("FocusCanvas", Profile.ProfileInstaller.NoticeSortingOrder + 100);
        // white, so it never reads as the gold marker of the item a store is showing, nor vanishes round a gold button
        var frame = MenuUi.Box(focusCanvas.transform, "Focus", Color.white, 0);
        frame.sprite = Sprites.RoundedFrame(26, 8);
        frame.type = ImageType.Sliced;
        frame.raycastTarget = false;
        focusFrame = frame.rectTransform;
        focusFrame.anchorMin = focusFrame.anchorMax = Vector2.Zero;
        focusFrame.pivot = Vector2.Zero;
        frame.gameObject.SetActive(false);
    }

    protected override void OnEnable() => EventSystem.current.navigation = true;

    // the match reads the arrows and the pad's cross itself
    protected override void OnDisable() => EventSystem.current.navigation = false;

    protected override void OnDestroy() => EventSystem.current.navigation = false;

    private static bool Typing
    {
        get
        {
            var sel = EventSystem.current.currentSelectedGameObject;
            return sel != null && sel.GetComponent<InputField>() is { isFocused: true };
        }
    }

    protected override void Update()
    {
        UpdateLayers();
        if (MuteUnderAd()) return;
        if (holdValue)
        {
            if (releaseFrame < 0 || Engine.Current.Time.frameCount < releaseFrame) return;
            holdValue = false;
        }
        bool typing = Typing;
        // up and down (or Tab) leave a one-line text field the keys have reached
        if (typing && typedLastFrame)
        {
            if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetPadButtonDown(PadButton.DpadUp)) EventSystem.current.Navigate(new Vector2(0, 1));
            else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab) || Input.GetPadButtonDown(PadButton.DpadDown))
                EventSystem.current.Navigate(new Vector2(0, -1));
            typing = Typing;
        }
        // the Esc or Enter that ended typing in a field is the field's, not a move or a way back
        else if (!typing && !typedLastFrame)
        {
            var dir = Vector2.Zero;
            if (Input.GetKeyDown(KeyCode.W)) dir = new Vector2(0, 1);
            else if (Input.GetKeyDown(KeyCode.S)) dir = new Vector2(0, -1);
            else if (Input.GetKeyDown(KeyCode.A)) dir = new Vector2(-1, 0);
            else if (Input.GetKeyDown(KeyCode.D)) dir = new Vector2(1, 0);
            if (dir != Vector2.Zero) EventSystem.current.Navigate(dir);
            if (Input.GetKeyDown(KeyCode.Space) && EventSystem.current.selectedByNavigation) EventSystem.current.Submit();
            if (BackPressed()) Back();
        }
        if (typedLastFrame && !typing) MoveOnFromField();
        if (typing) lastField = EventSystem.current.currentSelectedGameObject;
        typedLastFrame = typing;
    }

    private GameObject? lastField;

    // Enter or Esc ended typing in a field and the field let go of the keys' focus: the focus moves on to the
    // control under the field, framed, instead of vanishing (the next arrow would only have started typing again)
    private void MoveOnFromField()
    {
        var field = lastField;
        lastField = null;
        var ev = EventSystem.current;
        if (field == null || ev.currentSelectedGameObject != null || top == null || !field.transform.IsChildOf(top.root.transform)) return;
        bool byKey = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Escape)
            || Input.GetPadButtonDown(PadButton.A) || Input.GetPadButtonDown(PadButton.B);
        if (byKey) ev.NavigateFrom(field, new Vector2(0, -1));
    }

    protected override void LateUpdate() => PlaceFocus();

    private bool adMuted, navigationBeforeAd;

    // the keys pressed at an ad are the ad's: the menu's keys and the pressing of its chosen button rest while
    // it shows and in the frame a key closed it
    private bool MuteUnderAd()
    {
        var ev = EventSystem.current;
        if (AdHasKeys(GameData.gameData))
        {
            if (!adMuted) { adMuted = true; navigationBeforeAd = ev.navigation; }
            ev.navigation = false;
            return true;
        }
        if (!adMuted) return false;
        adMuted = false;
        ev.navigation = navigationBeforeAd;
        typedLastFrame = false;
        return false;
    }

    /// <summary>What Esc does now: closes the top layer, or runs the bottom layer's own back action.</summary>
    public void Back()
    {
        UpdateLayers();
        if (top == null) return;
        if (top.back != null) top.back();
        else top.root.SetActive(false);
        // Esc (or B) is a key: the layer it uncovers or opens (the quit question) shows its focus at once
        UpdateLayers(byKey: true);
    }

    // only the top-most open layer can be pressed or reached by the keys
    private void UpdateLayers(bool byKey = false)
    {
        Layer? now = null;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var l = layers[i];
            if (l.root != null && l.root.activeInHierarchy) { now = l; break; }
        }
        foreach (var l in layers)
            if (l.group != null) l.group.interactable = ReferenceEquals(l, now);
        if (ReferenceEquals(now, top))
        {
            KeepFocusOnTop();
            Remember();
            return;
        }
        // a layer opened from the keys (moving, Esc, or Enter at the end of typing a name) shows its focus; so does
        // a panel opened over another by any means (a click too), so that Enter or the pad's A presses its button at once
        bool opened = now != null && layers.IndexOf(now) > Math.Max(0, top == null ? 0 : layers.IndexOf(top));
        bool keyed = byKey || EventSystem.current.selectedByNavigation || typedLastFrame || opened;
        var sel = EventSystem.current.currentSelectedGameObject;
        if (top != null) top.lastFocus = sel;
        top = now;
        bool inside = sel != null && now != null && sel.transform.IsChildOf(now.root.transform);
        if (sel != null && !inside) EventSystem.current.SetSelectedGameObject(null);
        // the keys start from where the layer left them, from the control the panel took as it opened, or from its
        // own first control, or the top one when it has none
        var start = now?.lastFocus != null && now.lastFocus.activeInHierarchy ? now.lastFocus
            : inside ? sel
            : now?.focusOf?.Invoke() ?? now?.firstFocus;
        if (now != null) now.lastFocus = null;
        if (start != null && start.activeInHierarchy) EventSystem.current.SetSelectedGameObject(start, keyed);
        else if (keyed && now != null) EventSystem.current.Navigate(new Vector2(0, -1));
        Remember();
    }

    // the control chosen on the top layer, and whether it was framed
    private GameObject? keptFocus;
    private bool keptFramed;

    private void Remember()
    {
        var ev = EventSystem.current;
        var sel = ev.currentSelectedGameObject;
        if (sel == null || top == null || !sel.transform.IsChildOf(top.root.transform)) return;
        keptFocus = sel;
        keptFramed = ev.selectedByNavigation;
    }

    // a control of a layer under the top one took the choice (a screen that gave it back after an ad, a page
    // that turned under a notice): the choice comes back up to the top layer, where the keys and clicks are
    private void KeepFocusOnTop()
    {
        var ev = EventSystem.current;
        var sel = ev.currentSelectedGameObject;
        if (top == null || AdHasKeys(GameData.gameData)) return;
        if (sel == null)
        {
            // a click beside a panel or dialog open over the menu takes nothing from it: its chosen control stays chosen
            var kept = keptFocus;
            if (!ReferenceEquals(top, layers[0]) && kept != null && kept.activeInHierarchy && kept.transform.IsChildOf(top.root.transform)
                && kept.GetComponent<InputField>() == null && Input.GetMouseButtonDown(0))
                ev.SetSelectedGameObject(kept, keptFramed);
            return;
        }
        if (sel.transform.IsChildOf(top.root.transform)) return;
        bool keyed = ev.selectedByNavigation;
        ev.SetSelectedGameObject(null);
        var start = top.firstFocus;
        if (start != null && start.activeInHierarchy) ev.SetSelectedGameObject(start, keyed);
        else if (keyed) ev.Navigate(new Vector2(0, -1));
    }

    private void PlaceFocus()
    {
        var ev = EventSystem.current;
        var sel = ev.currentSelectedGameObject;
        bool show = sel != null && sel.activeInHierarchy && (ev.selectedByNavigation || Typing);
        if (focusFrame == null || focusCanvas == null) return; // made in Awake
        if (focusFrame.gameObject.activeSelf != show) focusFrame.gameObject.SetActive(show);
        if (!show || sel == null) return;
        float scale = focusCanvas.scaleFactor;
        var r = sel.Rect().screenRect;
        const float pad = 9f;
        focusFrame.anchoredPosition = new Vector2(r.x / scale - pad, r.y / scale - pad);
        focusFrame.sizeDelta = new Vector2(r.width / scale + pad * 2, r.height / scale + pad * 2);
    }

    /// <summary>-1 for the arrows, A or the d-pad going back (left or up), 1 going on (right or down), else 0: how a row of buttons is walked.</summary>
    public static int StepPressed()
    {
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.UpArrow) || Input.GetPadButtonDown(PadButton.DpadLeft) || Input.GetPadButtonDown(PadButton.DpadUp)) return -1;
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D) || Input.GetKeyDown(KeyCode.DownArrow) || Input.GetPadButtonDown(PadButton.DpadRight) || Input.GetPadButtonDown(PadButton.DpadDown)) return 1;
        return 0;
    }

    /// <summary>Enter, Space or the pad's A this frame: press the chosen button.</summary>
    public static bool PressPressed() => Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space) || Input.GetPadButtonDown(PadButton.A);

    /// <summary>Esc or the pad's B this frame: the way back.</summary>
    public static bool BackPressed() => Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(PadButton.B);

    /// <summary>A rewarded ad is on screen: its keys are its own.</summary>
    public static bool AdOnScreen(GameData? gd)
    {
        if (gd != null && gd.adsManager != null && gd.adsManager.isPlayingAds) return true;
        var service = Engine.Current.GetSystem<RewardedAdService>();
        return service != null && service.Showing is { IsShowing: true };
    }

    /// <summary>An ad is on screen or a key closed one in this frame: its keys are its own.</summary>
    public static bool AdHasKeys(GameData? gd)
        => AdOnScreen(gd) || Engine.Current.GetSystem<HouseAdScreen>() is { HasKeys: true };

    /// <summary>A tap, click, Enter, Space, or the pad's A or Start this frame.</summary>
    public static bool AnyPress()
    {
        if (Input.GetMouseButtonDown(0) || PressPressed() || Input.GetPadButtonDown(PadButton.Start)) return true;
        for (int i = 0; i < Input.touchCount; i++) if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }
}

/// <summary>A push of the pad's left stick to the side steps along a row of buttons once per push.</summary>
public struct StickStep
{
    private bool held;

    /// <summary>-1 or 1 in the frame the stick is pushed left or right, else 0.</summary>
    public int Read()
    {
        float x = Input.padConnected ? Input.GetPadAxis(PadAxis.LeftX) : 0f;
        if (MathF.Abs(x) < 0.6f)
        {
            held = false;
            return 0;
        }
        if (held) return 0;
        held = true;
        return x > 0 ? 1 : -1;
    }
}
