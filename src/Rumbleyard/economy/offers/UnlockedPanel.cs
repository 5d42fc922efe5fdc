/*
 * Offers one item in exchange for a rewarded ad, in a dialog of its own. Build creates the objects
 * and fills the fields; Start, which has to run after that, reads type and index to show the item
 * and hooks up the unlock button. A press reaches UnlockNow, which does no more than request the
 * ad, and EnableUnlockNow grants and saves the item when the ad has paid. Both check the unlocked
 * flag, so one panel grants its item once.
 */
using System.Collections;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// The full unlock meter's offer: the item it was filling, won for a rewarded ad and worn or carried at
/// once. The close button comes after three seconds.
/// </summary>
public sealed class UnlockedPanel : Behaviour
{
    public const string UnlockId = "freeUnlockProgress";

    public GameData? gameData;
    /// <summary>Set the first time the panel is shown; the results screen opens it only once.</summary>
    public bool hasEnabled;
    /// <summary>0 an outfit part, 1 a weapon; set by the results screen before it shows the panel.</summary>
    public int type;
    /// <summary>
    /// Position of the item in the catalogue that type selects. Start reads the pair once, so a
    /// later change would alter what is granted but not the name and picture on show.
    /// </summary>
    public int index;
    public Text? titleTxt;
    public Image? img;
    public Button? btnUnlock;
    public GameObject? closeBtn;
    public Animator? anim;
    public GameObject? tickImg;
    public GameObject newImg = null!; // wired by Build

    /// <summary>
    /// Set by EnableUnlockNow before it grants anything, so a repeated call returns early and
    /// UnlockNow requests no further ad.
    /// </summary>
    private bool unlocked;

    protected override void Start()
    {
        gameData ??= GameData.gameData;
        btnUnlock?.onClick.AddListener(UnlockNow);
        hasEnabled = true;
        bool weapon = type == 1;
        if (titleTxt != null) titleTxt.text = EconomyUi.ItemName(gameData, weapon, index);
        if (img != null)
        {
            img.sprite = EconomyUi.ItemPicture(gameData, weapon, index);
            // The size is set here because Build cannot know the kind yet; its 260 square picture
            // suits an outfit part, and a weapon grows to 300.
            img.rectTransform.sizeDelta = weapon ? new Vector2(300, 300) : new Vector2(260, 260);
        }
        if (closeBtn != null)
        {
            closeBtn.SetActive(false);
            StartRoutine(OfferFrame.ShowLater(closeBtn));
        }
    }

    protected override void OnEnable() => transform.SetAsLastSibling();

    public void UnlockNow()
    {
        if (unlocked) return;
        AdController.For(gameData)?.PlayRewardedAds(UnlockId);
    }

    /// <summary>The ad has paid: the item is won.</summary>
    public void EnableUnlockNow()
    {
        var gd = gameData ??= GameData.gameData;
        // Until Start has set hasEnabled the panel has not shown its item, so nothing is granted.
        if (unlocked || !hasEnabled || gd == null) return;
        unlocked = true;
        gd.UnlockAndSelect(type, index);
        // Saved straight after the grant, before the optional display steps below, which skip
        // whatever is missing.
        gd.SaveGame();
        var results = EndCanvas.Of(MainScript.mainScript);
        if (results != null && results.progressTick != null) results.progressTick.SetActive(true);
        results?.record.bonusPaid.Add("unlocked " + EconomyUi.ItemName(gd, type == 1, index));
        if (tickImg != null) tickImg.SetActive(true);
        if (btnUnlock != null) btnUnlock.interactable = false;
        if (anim != null) anim.SetBool("Close", true);
    }

    public void Close()
    {
        // With an animator the "Close" flag starts the closing; without one the object is switched
        // off directly.
        if (anim != null) anim.SetBool("Close", true);
        else gameObject.SetActive(false);
    }

    public static UnlockedPanel Build(Transform screen)
    {
        var (root, card, title, anim) = OfferFrame.Build(screen, "unlockedPanel", new Vector2(1000, 800), "");
        // The fields are filled after the component is added, so anything that needs them belongs
        // in Start, not in Awake.
        var p = root.AddComponent<UnlockedPanel>();
        p.anim = anim;
        p.titleTxt = title;
        OfferFrame.Subtitle(card.transform, "UNLOCKED! WATCH AN AD TO TAKE IT", 900);
        var stage = MenuUi.Box(card.transform, "Stage", MenuUi.Slate, 24);
        stage.rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(420, 360), new Vector2(0, 20));
        var pic = UIObjects.Create("Picture", stage.transform);
        pic.Centre(new Vector2(0.5f, 0.5f), new Vector2(260, 260), Vector2.Zero);
        p.img = pic.gameObject.AddComponent<Image>();
        p.img.preserveAspect = true;
        p.img.raycastTarget = false;
        p.newImg = OfferFrame.NewMark(stage.transform, new Vector2(-150, 160));
        var tick = MenuUi.Icon(stage.transform, "Tick", EconomyUi.Tick, 200, Vector2.Zero, MenuUi.Green);
        // Stays hidden until EnableUnlockNow shows it over the picture.
        tick.gameObject.SetActive(false);
        p.tickImg = tick.gameObject;
        var unlock = MenuUi.Button(card.transform, "btnUnlock", "UNLOCK", new Vector2(0.5f, 0), new Vector2(400, 100), new Vector2(-120, 80), MenuUi.Gold, 44);
        EconomyUi.AdCaption(unlock);
        unlock.gameObject.AddComponent<ButtonClicker>();
        p.btnUnlock = unlock;
        var close = MenuUi.Button(card.transform, "closeBtn", "NO THANKS", new Vector2(0.5f, 0), new Vector2(300, 100), new Vector2(260, 80), MenuUi.Slate, 40, MenuUi.Cream);
        // Close is hooked up here, whereas the unlock button gets its listener in Start; adding
        // that one here too would call UnlockNow twice per press.
        close.onClick.AddListener(p.Close);
        close.gameObject.AddComponent<ButtonClicker>();
        p.closeBtn = close.gameObject;
        var keys = root.AddComponent<OfferKeys>();
        keys.buttons.Add(unlock);
        keys.back = close;
        return p;
    }
}
