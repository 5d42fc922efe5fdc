using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// A bubble that swells for a moment and then rises; a fighter caught in it is out cold and pulled, body
/// and limbs, into its middle as it carries the fighter up. A bubble that caught nobody pops 1 to 2 s after it grew.
/// </summary>
public sealed class Bubble : Behaviour
{
    public int warpMin = 50, warpMax = 100;
    public float riseAmt;
    public RagdollPlayer? target;
    public bool scaleUp;
    public Rigidbody? rb;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        riseAmt = Rng.Float(0.25f, 1f);
        RunRoutine(Grow());
    }

    private IEnumerator<object> Grow()
    {
        scaleUp = true;
        yield return new WaitForSeconds(Rng.Float(0.15f, 0.2f));
        scaleUp = false;
        yield return new WaitForSeconds(Rng.Float(1f, 2f));
        if (target != null) yield break;
        // nobody caught: it pops, and goes for good rather than waiting switched off till the match ends
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    protected override void FixedUpdate()
    {
        var t = transform;
        if (target != null)
        {
            if (!target.isSleeping) target.Sleep();
            Vector3 centre = t.position;
            if (target.rb != null) Pull(target.rb, centre);
            var p = target.transform.position;
            t.position = new Vector3(p.X, centre.Y, p.Z);
            if (target.activeSkin != null)
            {
                var skin = target.activeSkin.transform;
                for (int i = 0; i < skin.childCount; i++)
                {
                    var limb = skin.GetChild(i).GetComponent<Rigidbody>();
                    if (limb != null) Pull(limb, centre);
                }
            }
        }
        if (scaleUp) t.localScale += new Vector3(0.2f, 0.2f, 0.2f);
        t.position += t.up * (riseAmt * Time.fixedDeltaTime);
    }

    private void Pull(Rigidbody body, Vector3 centre)
        => ArenaForces.Push(body, (centre - body.position) * Rng.Int(warpMin, warpMax - 1), ForceMode.Force);
}
