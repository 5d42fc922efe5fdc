using System.Globalization;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Match.Hud;

/// <summary>A marker label's health bar: a value out of a maximum shown as a filled strip.</summary>
public sealed class MarkerHealthBar : Behaviour
{
    public float maxValue = 100f;
    public float value = 100f;
    public Image? fill;

    protected override void LateUpdate()
    {
        if (fill != null) fill.fillAmount = maxValue > 0 ? Mathx.Clamp01(value / maxValue) : 0f;
    }
}

public sealed partial class OffscreenIndicator
{
    public RagdollPlayer? rp;
    public Template? labelTemplate;
    public Text? m_Text;
    /// <summary>The parts of the fighter's label, from when the marker starts.</summary>
    public PlayerTxt? playerTxt { get; private set; }
    public MainScript? mainScript;

    private GameObject? label;
    private RectTransform labelRect = null!; // with the label, in Start
    private MarkerHealthBar? bar;
    private Image? fillImage, badgeImage;
    private Text? barText, numberText;
    private Camera? viewCamera;
    private GameCanvas? hud;

    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), NameColor = Color.white;

    /// <summary>The marker label every fighter gets unless its scene supplies another.</summary>
    public static readonly Template DefaultLabel = new("MarkerLabel", BuildLabel) { Reuse = true };

    protected override void Start()
    {
        mainScript = MainScript.mainScript;
        if (rp == null) rp = GetComponent<RagdollPlayer>();
        if (rp == null) { enabled = false; return; }
        if (rp.offscreen == null) rp.offscreen = this;
        Username = rp.username ?? "";
        Usernumber = rp.usernumber;

        hud = mainScript != null ? mainScript.gameCanvas : null;
        if (hud != null) hud.BuildScreen();
        var parent = hud != null && hud.indicatorCanvas != null ? hud.indicatorCanvas.transform : null;
        label = Instantiate(labelTemplate ?? DefaultLabel, parent);
        label.name = gameObject.name + " " + Usernumber.ToString(CultureInfo.InvariantCulture);
        labelRect = label.Rect();
        m_Text = label.GetComponent<Text>();
        if (m_Text != null) m_Text.text = "";
        if (!rp.isPlayer) label.transform.SetAsFirstSibling(); // the player's label is drawn above every bot's

        MarkerSpread.Of(Engine.Current).Add(this);
        LabelStack.Of(Engine.Current).Add(this);
        labelGroup = label.GetComponent<CanvasGroup>();
        // the player's own name stands out from every other in its own colour (a label is reused by whoever comes next)
        if (m_Text != null) m_Text.color = rp.isPlayer ? PlayerColor : NameColor;
        var parts = label.GetComponent<PlayerTxt>() ?? throw new InvalidOperationException($"the marker label of '{gameObject.name}' has no PlayerTxt");
        playerTxt = parts;
        bar = parts.healthBar as MarkerHealthBar;
        fillImage = parts.healthBarFill as Image;
        barText = parts.healthBarText as Text;
        numberText = parts.UsernumberTxt as Text;
        badgeImage = parts.UsernumberIcon != null ? parts.UsernumberIcon.GetComponent<Image>() : null;
        Show(parts.UsernumberIcon, false);
        Show(bar, false);
        Show(parts.UsernumberAllyIcon, false);

        if (bar != null) bar.maxValue = rp.maxHealth;
        SetHealthText(rp);

        int mode = Mode;
        Color fill, badge;
        if (mode == MatchMode.Levels) { fill = Red; badge = Color.white; }
        else { fill = badge = rp.team == 0 ? Green : Red; }
        defColor = badge;
        if (fillImage != null) fillImage.color = fill;
        if (badgeImage != null) badgeImage.color = badge;
    }

    private int Mode => GameData.gameData != null ? GameData.gameData.selectedMode : 0;

    /// <summary>Shows the fighter's health on its bar: the value, and the text health " / " maximum.</summary>
    public void RefreshHealth()
    {
        if (rp == null) return;
        if (bar != null) bar.maxValue = rp.maxHealth;
        SetHealthText(rp);
    }

    private void SetHealthText(RagdollPlayer rp)
    {
        if (bar != null) bar.value = rp.health;
        if (barText != null) barText.text = rp.health.ToString(CultureInfo.InvariantCulture) + " / " + rp.maxHealth.ToString(CultureInfo.InvariantCulture);
    }

    protected override void LateUpdate()
    {
        onEdge = false;
        inView = false;
        if (label == null || rp == null || playerTxt is null) return; // a marker with a label has its parts (both come in Start)
        if (mainScript == null || mainScript.modeChanged) return;
        PlaceRing(rp);
        if (viewCamera == null)
        {
            viewCamera = mainScript.mainCamera != null ? mainScript.mainCamera.GetComponent<Camera>() : null;
            if (viewCamera == null) return;
        }

        Vector3 anchor = transform.position + new Vector3(0f, newPosY, 0f);
        Vector3 viewport = viewCamera.WorldToViewportPoint(anchor);
        m_outOfScreen = IsOutOfScreen(viewport);
        if (m_outOfScreen)
        {
            // only the head is out of view (a tall fighter near the top edge): the fighter is on screen, so it
            // keeps its name, held inside the edge, rather than a badge for someone out of sight
            Vector3 body = viewCamera.WorldToViewportPoint(transform.position);
            if (!IsOutOfScreen(body))
            {
                m_outOfScreen = false;
                if (viewport.Z < 0f) viewport = body;
            }
        }
        // the margin is in pixels of the full-height layout, so a smaller window keeps the same picture
        var canvas = hud != null ? hud.screenCanvas : null;
        float scale = canvas != null ? canvas.scaleFactor : MathF.Max(1, viewCamera.pixelHeight) / 1080f;
        float margin = m_edgeBuffer * scale;
        Vector2 spot = ScreenSpot(viewport, viewCamera.pixelWidth, viewCamera.pixelHeight, margin);
        // over a fighter in view the label hangs from the anchor rather than standing on it, so the name and
        // bar sit just over the fighter's head and not over whoever stands behind it
        if (!m_outOfScreen) spot.Y -= (LabelHeight + LabelBarDrop) * scale;

        if (float.IsNaN(spot.X) || float.IsNaN(spot.Y))
        {
            if (stats != Other)
            {
                stats = Other;
                if (m_Text != null) m_Text.text = "";
                Show(playerTxt.UsernumberIcon, false);
                Show(bar, false);
            }
        }
        else
        {
            // a name over a fighter near a side edge is held whole inside the view
            if (!m_outOfScreen) spot.X = KeepInside(spot.X, LabelHalfWidth(scale), viewCamera.pixelWidth, LabelEdgePad * scale);
            labelRect.anchoredPosition = spot / scale;
            if (m_outOfScreen)
            {
                if (!rp.isPlayer)
                {
                    // the spreading pass may move the badge apart from others on the same edge
                    onEdge = true;
                    edgeSpot = spot;
                    edgeScreen = new Vector2(viewCamera.pixelWidth, viewCamera.pixelHeight);
                    edgeMargin = margin;
                    edgeScale = scale;
                }
                if (PointTarget && playerTxt.UsernumberArrow != null)
                {
                    Vector3 local = viewCamera.transform.InverseTransformPoint(transform.position);
                    playerTxt.UsernumberArrow.transform.localRotation = Mathx.Euler(0f, 0f, ArrowAngle(local));
                }
                if (stats != OffScreen)
                {
                    stats = OffScreen;
                    if (m_Text != null) m_Text.text = "";
                    Show(playerTxt.UsernumberIcon, !rp.isPlayer);
                    Show(bar, false);
                    bool practice = Mode == MatchMode.Practice;
                    if (numberText != null)
                    {
                        numberText.gameObject.SetActive(!practice);
                        if (!practice) numberText.text = Usernumber.ToString(CultureInfo.InvariantCulture);
                    }
                    if (practice) Show(playerTxt.UsernumberAllyIcon, true);
                }
            }
            else
            {
                NoteLabelInView(rp, spot, viewport.Z, scale, viewCamera.pixelWidth);
                if (rp.isPlayer) bodyBox = BodyOnScreen(viewCamera);
            }
            if (!m_outOfScreen && stats != InScreen)
            {
                stats = InScreen;
                if (playerTxt.UsernumberArrow != null) playerTxt.UsernumberArrow.transform.localRotation = Quaternion.Identity;
                if (m_Text != null) m_Text.text = Mode == MatchMode.Practice && rp.isArmy ? "" : Username;
                Show(playerTxt.UsernumberIcon, false);
                Show(bar, true);
            }
        }

        if (bar != null && bar.value != rp.health) SetHealthText(rp);
    }

    /// <summary>Gives a fighter its marker if its template brought none (the label height follows its size).</summary>
    public static OffscreenIndicator? EnsureOn(RagdollPlayer? fighter)
    {
        if (fighter == null) return null;
        if (fighter.offscreen is OffscreenIndicator own && own) return own;
        var marker = fighter.GetComponent<OffscreenIndicator>();
        if (marker == null)
        {
            marker = fighter.gameObject.AddComponent<OffscreenIndicator>();
            if (fighter.skinMainInfo != null) marker.newPosY = fighter.skinMainInfo.scale - 1f + 3f;
        }
        marker.rp = fighter;
        fighter.offscreen = marker;
        return marker;
    }

    protected override void OnDisable()
    {
        onEdge = false;
        inView = false;
        if (ring != null) ring.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Engine.HasCurrent) Engine.Current.GetSystem<MarkerSpread>()?.Remove(this);
        if (Engine.HasCurrent) Engine.Current.GetSystem<LabelStack>()?.Remove(this);
        DestroyRing();
        // a label still on the HUD goes with its fighter
        if (label != null && hud != null && hud.indicatorCanvas != null && label.transform.IsChildOf(hud.indicatorCanvas.transform))
            Destroy(label);
    }

    private static void Show(Component? c, bool on)
    {
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    // ------------------------------------------------------------------ the label

    /// <summary>Width of the health bar, height of the name above it and how far the bar hangs below the anchor, in canvas units.</summary>
    internal const float LabelBarWidth = 200f, LabelHeight = 44f, LabelBarDrop = 30f;

    /// <summary>The marker label: the name, a health bar under it and the edge badge with its number, ally icon and arrow.</summary>
    private static GameObject BuildLabel()
    {
        var root = new GameObject("MarkerLabel");
        var rt = root.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(280, 56);
        var name = root.AddComponent<Text>();
        name.fontSize = 32;
        name.alignment = TextAnchor.LowerCenter;
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        name.color = NameColor;
        name.shadowDistance = 3;
        name.outlineWidth = 1.5f;
        name.raycastTarget = false;
        root.AddComponent<CanvasGroup>().blocksRaycasts = false;

        // solid, so that a post or crate behind the empty part of the bar never reads as drawn over it
        var barBack = UIFactory.Panel(root.transform, "healthBar", new Color(0.1f, 0.1f, 0.13f, 1f), 6);
        barBack.raycastTarget = false;
        barBack.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(LabelBarWidth, 26), new Vector2(0, -LabelBarDrop));
        barBack.rectTransform.pivot = new Vector2(0.5f, 0f);
        var fill = UIFactory.Panel(barBack.transform, "fill", Red, 0); // square ends: a filled strip does not stretch round corners well
        fill.raycastTarget = false;
        fill.rectTransform.Stretch(3);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // big enough to read at 1280x720
        var barText = UIFactory.Label(barBack.transform, "healthText", "", 21, TextAnchor.MiddleCenter, Color.white);
        barText.raycastTarget = false;
        barText.shadowDistance = 2;
        barText.outlineWidth = 1f;
        barText.rectTransform.Stretch();
        var bar = barBack.gameObject.AddComponent<MarkerHealthBar>();
        bar.fill = fill;

        var badge = UIFactory.Panel(root.transform, "UsernumberIcon", Color.white, 0);
        badge.sprite = HudIcons.Badge;
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(70, 70), Vector2.Zero);
        badge.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var pivot = UIObjects.Create("arrowPivot", badge.transform);
        pivot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var arrow = UIFactory.Panel(pivot.transform, "arrow", Color.white, 0);
        arrow.sprite = HudIcons.EdgeArrow;
        arrow.raycastTarget = false;
        // the arrow pokes out of the badge no further than the badge keeps from the screen's edges, so it shows whole
        arrow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(34, 34), new Vector2(-44, 0));
        arrow.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var number = UIFactory.Label(badge.transform, "UsernumberTxt", "", 38, TextAnchor.MiddleCenter, new Color(0.08f, 0.08f, 0.12f));
        number.raycastTarget = false;
        number.rectTransform.Stretch();
        var ally = UIFactory.Panel(badge.transform, "UsernumberAllyIcon", new Color(0.08f, 0.08f, 0.12f), 0);
        ally.sprite = HudIcons.Team;
        ally.raycastTarget = false;
        ally.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero);
        ally.rectTransform.pivot = new Vector2(0.5f, 0.5f);

        var txt = root.AddComponent<PlayerTxt>();
        txt.healthBar = bar;
        txt.healthBarFill = fill;
        txt.healthBarText = barText;
        txt.UsernumberTxt = number;
        txt.UsernumberAllyIcon = ally.gameObject;
        txt.UsernumberIcon = badge.gameObject;
        txt.UsernumberArrow = pivot.gameObject;
        return root;
    }
}
