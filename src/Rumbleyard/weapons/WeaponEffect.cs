using Rumbleyard.Platform;

namespace Rumbleyard.Weapons;

/// <summary>A weapon part's trail or glow with its swish: on while the part moves fast, or while its owner attacks.</summary>
public sealed class WeaponEffect : Behaviour
{
    public Rigidbody? rb;
    public AudioSource? au;
    /// <summary>Shown while the owner attacks rather than by speed.</summary>
    public bool useAttacking;
    /// <summary>Belongs to a fist-type weapon: left as it is while nobody holds the weapon.</summary>
    public bool isFist;
    public GameObject? effect;
    public AudioClip? sound;
    public WeaponMainInfo? weaponMainInfo;

    /// <summary>Speed of the part above which the effect shows.</summary>
    public const float ShowSpeed = 20f;

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();
        weaponMainInfo ??= transform.root.GetComponent<WeaponMainInfo>();
        if (sound != null && au == null)
        {
            au = gameObject.AddComponent<AudioSource>();
            au.spatialBlend = 1f;
            au.volume = 0.5f;
            au.playOnAwake = false;
        }
    }

    protected override void Update()
    {
        if (weaponMainInfo == null) return;
        bool on = useAttacking ? weaponMainInfo.InUse : rb != null && rb.velocity.Length() > ShowSpeed;
        if (on)
        {
            if (Exists(effect) && !effect.activeSelf) effect.SetActive(true);
            if (sound != null && au != null && !au.isPlaying && Rng.Int(0, 49) == 1)
            {
                au.pitch = Rng.Float(0.8f, 1.2f);
                au.PlayOneShot(sound);
            }
        }
        else if (Exists(effect) && effect.activeSelf && !(isFist && weaponMainInfo.ownedBy == null))
        {
            effect.SetActive(false);
        }
    }
}
