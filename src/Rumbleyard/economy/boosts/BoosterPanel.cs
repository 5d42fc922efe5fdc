using System.Collections;
using Rumbleyard.Platform;
using Rumbleyard.Platform.Animation;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// The results screen's boost offer, a level bonus: a few of the four boosts, drawn at random, each for a
/// rewarded ad; the way on appears after three real seconds.
/// </summary>
public sealed partial class BoosterPanel : Behaviour
{
    public Button? endButton;
    public readonly List<GameObject> boostBtns = new();
    public int displayCount = 2;
    public Animator? anim;
    /// <summary>The keys and pad on the offer: they walk the boosts on offer in the order drawn, then the way on.</summary>
    public OfferKeys? keys;

    /// <summary>The boosts offered, in the order they were drawn (tests and the report read them).</summary>
    public readonly List<GameObject> offered = new();

    private readonly WaitForSecondsRealtime threeSeconds = new(3f);

    /// <summary>From the middle of one boost on offer to the next, in canvas units (a boost is 320 wide).</summary>
    public const float OfferSpacing = 380f;

    protected override void Start()
    {
        int n = Math.Min(displayCount, boostBtns.Count);
        for (int k = 0; k < n; k++)
        {
            int pick = Rng.Int(0, boostBtns.Count - 1);
            var b = boostBtns[pick];
            b.SetActive(true);
            offered.Add(b);
            boostBtns.RemoveAt(pick);
            if (keys != null && b.GetComponent<Button>() is { } button) keys.buttons.Add(button);
        }
        // the boosts on offer stand side by side across the card's middle, in the order drawn
        for (int k = 0; k < offered.Count; k++)
        {
            var rt = offered[k].Rect();
            rt.anchoredPosition = new System.Numerics.Vector2((k - (offered.Count - 1) * 0.5f) * OfferSpacing, rt.anchoredPosition.Y);
        }
        if (endButton != null)
        {
            endButton.gameObject.SetActive(false);
            StartRoutine(StartCount());
        }
    }

    public IEnumerator StartCount()
    {
        yield return threeSeconds;
        if (endButton != null) endButton.gameObject.SetActive(true);
    }

    /// <summary>Closes the offer through its closing animation (or at once without one).</summary>
    public void Close()
    {
        if (anim != null) anim.SetBool("Close", true);
        else gameObject.SetActive(false);
    }
}
