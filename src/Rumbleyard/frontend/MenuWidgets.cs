using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Frontend;

/// <summary>Closes a panel: at once, or through its closing animation when it has one.</summary>
public sealed class CloseButton : Behaviour
{
    public Button? btn;
    public GameObject? panel;
    /// <summary>The panel's animation; its boolean "Close" plays the closing animation.</summary>
    public Animator? anim;
    /// <summary>Run the main menu's entry check again after closing.</summary>
    public bool checkNewPopup;

    protected override void Awake()
    {
        btn ??= GetComponent<Button>();
        btn?.onClick.AddListener(Close);
    }

    public void Close()
    {
        if (checkNewPopup) MainMenuCanvas.mmc?.CheckPopup();
        if (anim != null) anim.SetBool("Close", true);
        else if (panel != null) panel.SetActive(false);
    }
}

/// <summary>On a closing animation state: when the state is left, the animated object's parent is hidden.</summary>
public sealed class AnimDestroyPanel : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var parent = animator.transform.parent;
        if (parent != null) parent.gameObject.SetActive(false);
    }
}

/// <summary>Opens a panel.</summary>
public sealed class OpenPanelButton : Behaviour
{
    public GameObject? panel;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(Open);

    public void Open() { if (panel != null) panel.SetActive(true); }
}

/// <summary>Opens the shop on one of its pages.</summary>
public sealed class OpenShopButton : Behaviour
{
    public GameData? gameData;
    public int panelTab;

    protected override void Awake()
    {
        gameData = GameData.gameData;
        GetComponent<Button>()?.onClick.AddListener(Open);
    }

    public void Open() => gameData?.ShopPanel(panelTab);
}

/// <summary>Spins a picture about its own axes (degrees per second).</summary>
public sealed class UIRotate : Behaviour
{
    public RectTransform? rectTransform;
    public float x, y, z;

    protected override void Awake() => rectTransform ??= gameObject.Rect();

    protected override void Update()
    {
        var rectTransform = this.rectTransform;
        if (rectTransform == null) return;
        float dt = Time.deltaTime;
        var e = rectTransform.localEulerAngles;
        rectTransform.localEulerAngles = new Vector3(Wrap(e.X + x * dt), Wrap(e.Y + y * dt), Wrap(e.Z + z * dt));
    }

    private static float Wrap(float degrees) => degrees % 360f;
}

/// <summary>Shows the game's version.</summary>
public sealed class AppVersionTxt : Behaviour
{
    public bool shorten;
    private bool withProfile;

    protected override void Start() => Show();

    // the boot screen shows before the profile is read: the caption is written again once it is there
    protected override void Update()
    {
        if (!withProfile && GameData.gameData != null) Show();
    }

    private void Show()
    {
        var gd = GameData.gameData;
        withProfile = gd != null;
        var txt = GetComponent<Text>();
        if (txt != null) txt.text = Caption(Application.version, shorten, gd?.isTestAds == true);
    }

    public static string Caption(string version, bool shorten, bool testAds)
        => testAds ? "V" + version + " [TEST]" : shorten ? "V" + version : "VERSION " + version;
}

/// <summary>Shows the player's gold or gems, rewritten whenever the amount changes.</summary>
public sealed class GemValue : Behaviour
{
    public GameData? gameData;
    public bool goldCount, gemCount;
    public Text? txt;
    private int shown = int.MinValue;

    protected override void Start()
    {
        gameData ??= GameData.gameData;
        txt ??= GetComponent<Text>();
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (gameData == null || txt == null) return;
        int now = goldCount ? gameData.goldCount : gemCount ? gameData.gemCount : 0;
        if (now == shown) return;
        shown = now;
        txt.text = now.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Plays the click sound when its button is pressed.</summary>
public sealed class ButtonClicker : Behaviour
{
    public Button? btn;
    public GameData? gameData;

    protected override void Awake()
    {
        gameData = GameData.gameData;
        btn ??= GetComponent<Button>();
        btn?.onClick.AddListener(Click);
    }

    private void Click()
    {
        if (gameData != null && gameData.au != null) gameData.au.PlayOneShot(gameData.buttonClick);
    }
}

/// <summary>Keeps the full-screen setting with the window: switching with F11 or Alt+Enter is kept like choosing it on the display page.</summary>
public sealed class WindowWatch : Behaviour
{
    private bool last;

    protected override void Start() => last = Screen.fullScreen;

    protected override void Update()
    {
        bool now = Screen.fullScreen;
        if (now == last) return;
        last = now;
        var gd = GameData.gameData;
        if (gd != null) gd.fullScreen = now ? 1 : 0;
    }
}
