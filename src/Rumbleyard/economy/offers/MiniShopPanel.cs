/*
 * Picks up to three items not owned yet and shows them as tiles, outfits or weapons according to
 * its two flags. SetUp sorts the items into three lists, fills the slots from them one by one, and
 * only then sets up the tiles, because a tile asks the panel whether it is the free one. A tile
 * that is won calls Close, and so does the continue button.
 */
using System.Collections;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// A level bonus mini shop of outfit parts or of weapons: up to three items not owned yet, for gems, the
/// first one sometimes free for a rewarded ad. It closes after one purchase.
/// </summary>
public sealed class MiniShopPanel : Behaviour
{
    public const string FreeSkinId = "freeSkinItem", FreeWeaponId = "freeWeaponItem";

    public GameData? gameData;
    public bool isSkinShop, isWeaponShop;
    public Button? endButton;
    public Animator? anim;
    public Transform contentPanel = null!; // wired by Build
    public MiniShopItem? freeItem;
    /// <summary>
    /// listings0 holds the priority 1 items that are not hidden, listings1 all of priority 1, and
    /// listings2 those of priority 2. A shown priority 1 item is therefore in two lists.
    /// </summary>
    public readonly List<int> listings0 = new(), listings1 = new(), listings2 = new();
    /// <summary>The item buttons made for this offer, in slot order.</summary>
    public readonly List<MiniShopItem> items = new();

    private bool setUp;

    protected override void Start() => SetUp();

    protected override void OnEnable() => transform.SetAsLastSibling();

    public void SetUp()
    {
        // The lists are not cleared, so a second run would enter items again and add more tiles.
        if (setUp) return;
        setUp = true;
        var gd = gameData ??= GameData.gameData;
        if (endButton != null)
        {
            // Comes before the data checks, so that a shop left empty still gets its way out.
            endButton.gameObject.SetActive(false);
            StartRoutine(OfferFrame.ShowLater(endButton.gameObject));
        }
        if (gd == null) return;
        gd.UpdateListings();
        var notOwned = isSkinShop ? gd.notOwnedSkin : isWeaponShop ? gd.notOwnedWeapon : null;
        if (notOwned == null) return;
        var priority = isSkinShop ? gd.skinPriority : gd.weaponPriority;
        var hidden = isSkinShop ? gd.skinHidden : gd.weaponHidden;
        foreach (int i in notOwned)
        {
            int p = GameData.At(priority, i);
            if (p == 1)
            {
                listings1.Add(i);
                if (GameData.At(hidden, i) == 0) listings0.Add(i);
            }
            else if (p == 2) listings2.Add(i);
        }
        var keys = GetComponent<OfferKeys>();
        for (int slot = 1; slot <= 3; slot++)
        {
            // A slot draws from the first list in its order that is not empty. With A shown and B
            // hidden at priority 1, C at priority 2 and no free item, the slots give A, B and C.
            // After a free first slot, the others turn to listings2 only when both priority 1
            // lists are empty.
            var order = slot switch
            {
                1 => freeItem == null ? new[] { listings0, listings1, listings2 } : null,
                2 => freeItem == null ? new[] { listings1, listings0, listings2 } : new[] { listings0, listings1, listings2 },
                _ => freeItem == null ? new[] { listings2, listings0, listings1 } : new[] { listings1, listings0, listings2 },
            };
            if (order == null) continue;
            var from = order.FirstOrDefault(l => l.Count > 0);
            if (from == null) continue;
            int index = from[Rng.Int(0, from.Count - 1)];
            // Taken out of all three lists, since an item in two of them could otherwise fill two
            // slots.
            listings0.Remove(index);
            listings1.Remove(index);
            listings2.Remove(index);
            var item = MiniShopItem.Build(contentPanel);
            item.miniShopPanel = this;
            item.index = index;
            items.Add(item);
            if (item.btn != null) keys?.buttons.Add(item.btn);
            // Only a shown priority 1 item in the first slot can become free, when the draw gives
            // 1; its SetUp then binds option 1 at price 0.
            if (slot == 1 && ReferenceEquals(from, listings0) && freeItem == null && Rng.Int(0, 1) == 1) freeItem = item;
        }
        foreach (var item in items) item.SetUp();
    }

    /// <summary>The ad for the free item has paid: it is won.</summary>
    public static void FreeItemEarned(MiniShopPanel? shop) => shop?.freeItem?.GetOption1();

    /// <summary>Closes the offer through its closing animation.</summary>
    public void Close()
    {
        // The closing animation hides the offer when it ends; without an animator the object is
        // switched off directly.
        if (anim != null) anim.SetBool("Close", true);
        else gameObject.SetActive(false);
    }

    public static MiniShopPanel Build(Transform screen, bool weapons)
    {
        var (root, card, _, anim) = OfferFrame.Build(screen, weapons ? "weaponShopPanel" : "skinShopPanel", new Vector2(1400, 760),
            weapons ? "LEVEL BONUS: WEAPONS!" : "LEVEL BONUS: OUTFITS!");
        var p = root.AddComponent<MiniShopPanel>();
        p.isSkinShop = !weapons;
        p.isWeaponShop = weapons;
        p.anim = anim;
        OfferFrame.Subtitle(card.transform, "A NEW ITEM FOR YOUR FIGHTER, WORN AT ONCE", 1300);
        p.contentPanel = OfferFrame.Row(card.transform);
        // SetUp looks this component up later to add the item buttons in slot order.
        var keys = root.AddComponent<OfferKeys>();
        var end = OfferFrame.Continue(card.transform, keys);
        end.onClick.AddListener(p.Close);
        p.endButton = end;
        return p;
    }
}
