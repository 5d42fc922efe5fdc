/*
 * Runs the bonus chest offer from the random draw to the payout. Start draws the prizes once and
 * shuffles the chests on screen; a chest's index in btn still names its prize, since prizeAmt,
 * prizeTxt, prizeShown and opened share that index. OpenChest pays the first chest at once and
 * sends a later one to a rewarded ad, and OpenAdChest comes back from that ad through the same
 * path for selectedBtn. Build wires everything under an inactive root, before Start reads the
 * fields.
 */
using System.Collections;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// The level bonus chest: three chests in a random order, one holding an item, one gems and one gold.
/// The first chest opens free; each further one takes a rewarded ad. A won item is worn or carried at once.
/// </summary>
public sealed class ChestPanel : Behaviour
{
    /// <summary>
    /// Handed to the ad player with a chest's ad; the mini shops pass ids of their own, so the
    /// rewards can be told apart.
    /// </summary>
    public const string OpenChestId = "openChestPrize";

    public GameData? gameData;
    public EndCanvas? endCanvas;
    public Transform? content;
    /// <summary>0 the item chest, 1 the gem chest, 2 the gold chest; child 1 of each is the free mark, child 2 the ad mark.</summary>
    public Button[] btn = new Button[3];
    public Animator[] chestAnim = new Animator[3];
    public Text[] prizeTxt = new Text[3];
    /// <summary>
    /// Index 0 is filled only when the item chest falls back to gems; 1 is an amount of gems and 2
    /// of gold, as Pay reads them.
    /// </summary>
    public int[] prizeAmt = new int[3];
    public Button? endButton;
    /// <summary>
    /// True once a chest has opened; OpenAdChest lowers it so that OpenChest takes its paying
    /// branch, which raises it again.
    /// </summary>
    public bool freeChestOpened;
    /// <summary>
    /// The last unopened chest pressed, kept so that OpenAdChest knows which one the ad was for.
    /// </summary>
    public Button? selectedBtn;
    public GameObject newImg = null!; // wired by the builder that makes it
    public Image? prizeImg, prizeImg2;
    /// <summary>
    /// 0 an outfit part, 1 a weapon; it has a meaning only while prizeIndex is 0 or more.
    /// </summary>
    public int prizeType;
    /// <summary>The item in the item chest; -1 when nothing is left to win (the chest holds gems instead).</summary>
    public int prizeIndex = -1;
    /// <summary>What each chest shows once open (the prize inside).</summary>
    public GameObject[] prizeShown = new GameObject[3];

    private readonly bool[] opened = new bool[3];
    private bool setUp;
    private readonly WaitForSeconds step = new(0.15f);

    protected override void Start() => SetUp();

    protected override void OnEnable() => transform.SetAsLastSibling();

    private void SetUp()
    {
        // A second run would draw new prizes and give each chest a second click listener.
        if (setUp) return;
        setUp = true;
        var gd = gameData ??= GameData.Required;
        endCanvas ??= EndCanvas.Of(MainScript.mainScript);
        for (int i = 0; i < btn.Length; i++)
        {
            var b = btn[i];
            b?.onClick.AddListener(() => OpenChest(b));
        }
        // Only the order on screen is mixed. The btn array keeps its own, so index 0 is still the
        // item chest wherever it lands in the row.
        if (content != null)
            for (int i = 0; i < content.childCount; i++) content.GetChild(i).SetSiblingIndex(Rng.Int(0, content.childCount - 1));
        DrawItem(gd);
        prizeAmt[1] = Rng.Int(50, 249);
        prizeAmt[2] = Rng.Int(5, 14);
        if (prizeTxt[1] != null) prizeTxt[1].text = EconomyUi.Num(prizeAmt[1]);
        if (prizeTxt[2] != null) prizeTxt[2].text = EconomyUi.Num(prizeAmt[2]);
        if (endButton != null) endButton.gameObject.SetActive(false);
        StartRoutine(ChestAnim());
    }

    // an outfit part or a weapon not owned yet from the results screen's candidates (the other kind when
    // one has none left); with nothing left at all the item chest holds gems
    private void DrawItem(GameData gd)
    {
        prizeType = Rng.Int(0, 1);
        prizeIndex = Candidate(gd, prizeType);
        if (prizeIndex < 0)
        {
            // Swaps the kinds, 0 to 1 or 1 to 0, for a second try.
            prizeType = 1 - prizeType;
            prizeIndex = Candidate(gd, prizeType);
        }
        // Both kinds came up empty. prizeIndex stays at -1, which later makes Pay give prizeAmt[0]
        // in gems.
        if (prizeIndex < 0)
        {
            prizeAmt[0] = Rng.Int(50, 249);
            if (prizeTxt[0] != null) prizeTxt[0].text = EconomyUi.Num(prizeAmt[0]);
            return;
        }
        bool weapon = prizeType == 1;
        var sprite = EconomyUi.ItemPicture(gd, weapon, prizeIndex);
        if (prizeImg != null) prizeImg.sprite = sprite;
        if (prizeImg2 != null)
        {
            prizeImg2.sprite = sprite;
            prizeImg2.rectTransform.sizeDelta = weapon ? new Vector2(250, 250) : new Vector2(200, 200);
        }
        if (prizeTxt[0] != null) prizeTxt[0].text = EconomyUi.ItemName(gd, weapon, prizeIndex).ToUpperInvariant();
        // This clears the item's hidden flag at the draw, before a chest is opened. The mark lies
        // inside the prize box, so it is seen only with the prize.
        OfferFrame.Reveal(gd, weapon, prizeIndex, newImg);
    }

    /// <summary>
    /// Picks at random among the pool's entries whose unlock value is not 1; -1 when the pool is
    /// missing or has none left. With a pool of 3, 5 and 8 where 5 is unlocked, the pick is 3 or 8.
    /// </summary>
    private int Candidate(GameData gd, int type)
    {
        var pool = endCanvas == null ? null : type == 0 ? endCanvas.newSkinList : endCanvas.newWeaponList;
        if (gd == null || pool == null) return -1;
        var unlock = type == 0 ? gd.skinUnlock : gd.weaponUnlock;
        var open = new List<int>(pool.Count);
        foreach (int i in pool) if (GameData.At(unlock, i) != 1) open.Add(i);
        return open.Count == 0 ? -1 : Rng.Pick(open);
    }

    /// <summary>
    /// Staggers the chests' entrance by switching on one animator per step: three chests start at
    /// about 0, 0.15 and 0.3 seconds, with no wait after the last.
    /// </summary>
    private IEnumerator ChestAnim()
    {
        foreach (var a in chestAnim) if (a != null) a.enabled = false;
        for (int i = 0; i < chestAnim.Length; i++)
        {
            if (chestAnim[i] != null) chestAnim[i].enabled = true;
            if (i < chestAnim.Length - 1) yield return step;
        }
    }

    /// <summary>Opens a chest: the first for free, any other after an ad.</summary>
    public void OpenChest(Button b)
    {
        int k = Array.IndexOf(btn, b);
        // An unknown button gives -1 and an opened chest is refused, so neither can pay out.
        if (k < 0 || opened[k]) return;
        selectedBtn = b;
        if (freeChestOpened)
        {
            // Nothing opens or pays yet; that waits until OpenAdChest is called for selectedBtn.
            AdController.For(gameData)?.PlayRewardedAds(OpenChestId);
            return;
        }
        freeChestOpened = true;
        // Must be set before the marks are redrawn below, because an ad mark shows only on a chest
        // that is not opened.
        opened[k] = true;
        b.interactable = false;
        if (b.GetComponent<Animator>() is { } open) open.enabled = true;
        Ledger.Chime(gameData);
        foreach (var c in btn)
        {
            // The marks are found by child position, so a button with fewer than three children is
            // passed over.
            if (c == null || c.transform.childCount < 3) continue;
            c.transform.GetChild(1).gameObject.SetActive(false);
            c.transform.GetChild(2).gameObject.SetActive(!opened[Array.IndexOf(btn, c)]);
        }
        if (prizeShown[k] != null) prizeShown[k].SetActive(true);
        Pay(k);
        endCanvas?.record.bonusPaid.Add("chest " + k);
        // The way out appears three seconds after a chest opens, so the player cannot leave before
        // taking the free one. Once it shows, later chests start no new wait.
        if (endButton != null && !endButton.gameObject.activeSelf) StartRoutine(OfferFrame.ShowLater(endButton.gameObject));
    }

    /// <summary>
    /// Pays chest k and saves at once. gd.Pay takes gems first and gold second; an item is unlocked
    /// and selected instead.
    /// </summary>
    private void Pay(int k)
    {
        var gd = gameData;
        if (gd == null) return;
        if (k == 0 && prizeIndex >= 0) gd.UnlockAndSelect(prizeType, prizeIndex);
        else if (k == 0) gd.Pay(prizeAmt[0], 0);
        else if (k == 1) gd.Pay(prizeAmt[1], 0);
        else gd.Pay(0, prizeAmt[2]);
        gd.SaveGame();
    }

    /// <summary>The ad for another chest has paid: the chest chosen opens.</summary>
    public void OpenAdChest()
    {
        if (selectedBtn == null) return;
        // With the flag down, OpenChest runs the same steps as for the free chest: it marks the
        // chest opened, shows the prize and pays.
        freeChestOpened = false;
        OpenChest(selectedBtn);
    }

    // ------------------------------------------------------------------ the screen

    public static ChestPanel Build(Transform screen)
    {
        var (root, card, _, anim) = OfferFrame.Build(screen, "chestPanel", new Vector2(1400, 760), "LEVEL BONUS: CHEST!");
        var p = root.AddComponent<ChestPanel>();
        OfferFrame.Subtitle(card.transform, "THE FIRST CHEST IS FREE, THE OTHERS TAKE AN AD", 1300);
        var row = OfferFrame.Row(card.transform);
        p.content = row;
        var keys = root.AddComponent<OfferKeys>();
        for (int k = 0; k < 3; k++)
        {
            var b = OfferFrame.Tile(row, "Chest" + k);
            // child 0 the chest, 1 the free mark, 2 the ad mark, then the prize shown once open
            MenuUi.Icon(b.transform, "Chest", ResultIcons.Chest, 220, new Vector2(0, 40), new Color(0.85f, 0.6f, 0.3f));
            var free = MenuUi.Box(b.transform, "Free", MenuUi.Green, 16);
            free.rectTransform.Centre(new Vector2(0.5f, 0f), new Vector2(240, 70), new Vector2(0, 60));
            // The marks and the prize box ignore raycasts, so a click on them reaches the chest's
            // button.
            free.raycastTarget = false;
            MenuUi.Label(free.transform, "Text", "FREE", 40, TextAnchor.MiddleCenter, MenuUi.Ink).rectTransform.Stretch();
            var ad = MenuUi.Box(b.transform, "Ad", MenuUi.Gold, 16);
            ad.rectTransform.Centre(new Vector2(0.5f, 0f), new Vector2(240, 70), new Vector2(0, 60));
            ad.raycastTarget = false;
            MenuUi.Icon(ad.transform, "AdIcon", EconomyUi.AdIcon, 48, new Vector2(-70, 0), MenuUi.Ink);
            MenuUi.Label(ad.transform, "Text", "OPEN", 40, TextAnchor.MiddleCenter, MenuUi.Ink).rectTransform.Centre(new Vector2(0.5f, 0.5f), new Vector2(140, 60), new Vector2(30, 0));
            ad.gameObject.SetActive(false);
            var prize = MenuUi.Box(b.transform, "Prize", new Color(0.1f, 0.12f, 0.18f, 0.92f), 20);
            prize.rectTransform.Stretch();
            prize.raycastTarget = false;
            var txt = MenuUi.Label(prize.transform, "Amount", "", 44, TextAnchor.MiddleCenter, MenuUi.Cream);
            txt.rectTransform.Centre(new Vector2(0.5f, 0f), new Vector2(340, 70), new Vector2(0, 60));
            if (k == 0)
            {
                var pic = UIObjects.Create("Picture", prize.transform);
                pic.Centre(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 50));
                p.prizeImg2 = pic.gameObject.AddComponent<Image>();
                p.prizeImg2.preserveAspect = true;
                p.prizeImg2.raycastTarget = false;
                p.newImg = OfferFrame.NewMark(prize.transform, new Vector2(-110, 160));
            }
            else MenuUi.Icon(prize.transform, "Icon", k == 1 ? MenuIcons.Gem : MenuIcons.Coin, 160, new Vector2(0, 50), k == 1 ? MenuUi.Teal : MenuUi.Gold);
            prize.gameObject.SetActive(false);
            // A chest has two animators, both built switched off: this one on the button runs when
            // the chest opens, and the one on child 0 runs when ChestAnim reaches it.
            var open = b.gameObject.AddComponent<Animator>();
            open.runtimeAnimatorController = Clips.Single(Clips.ScalePop(0.35f, 1.15f));
            open.updateMode = AnimatorUpdateMode.UnscaledTime;
            open.enabled = false;
            var appear = b.transform.GetChild(0).gameObject.AddComponent<Animator>();
            appear.runtimeAnimatorController = Clips.Single(Clips.PopIn(0.3f));
            appear.updateMode = AnimatorUpdateMode.UnscaledTime;
            appear.enabled = false;
            p.btn[k] = b;
            p.chestAnim[k] = appear;
            p.prizeTxt[k] = txt;
            p.prizeShown[k] = prize.gameObject;
            keys.buttons.Add(b);
        }
        var end = OfferFrame.Continue(card.transform, keys);
        p.endButton = end;
        // Only this button closes the offer; winning a prize leaves it open so that the player can
        // go on to another chest.
        end.onClick.AddListener(() => anim.SetBool("Close", true));
        return p;
    }
}
