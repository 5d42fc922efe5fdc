using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>
/// Turns an obstacle: with a body it is turned physically (so it shoves what it touches) at four times
/// <see cref="m_EulerAngleVelocity"/> degrees a second; without one the object turns by those degrees every step.
/// </summary>
public sealed class Spinner : Behaviour
{
    public Rigidbody? m_Body;
    public Vector3 m_EulerAngleVelocity;

    protected override void Start() => m_Body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (m_Body != null)
        {
            Vector3 e = m_EulerAngleVelocity * Time.fixedDeltaTime * 4f;
            m_Body.MoveRotation(m_Body.rotation * Mathx.Euler(e.X, e.Y, e.Z));
        }
        else
        {
            Vector3 e = m_EulerAngleVelocity;
            transform.localRotation *= Mathx.Euler(e.X, e.Y, e.Z);
        }
    }
}

/// <summary>A steady push on a body along its own axes; on a fighter's limb it rests while the fighter is knocked out or dead.</summary>
public sealed class AddForce : Behaviour
{
    public Rigidbody? rb;
    public float forward, right, up;
    public RagdollPlayer? rp;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        var root = transform.root.gameObject;
        if (root.CompareTag("Player")) rp = root.GetComponent<RagdollPlayer>();
    }

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        if (rp != null && (rp.isSleeping || rp.isDead)) return;
        var t = transform;
        rb.AddForce(t.forward * forward + t.right * right + t.up * up, ForceMode.Force);
    }
}

/// <summary>Grows the object steadily, only while the game runs at normal speed.</summary>
public sealed class ScaleUp : Behaviour
{
    public float amount;

    protected override void Update()
    {
        if (Time.timeScale != 1f) return;
        float d = amount * Time.deltaTime;
        transform.localScale += new Vector3(d, d, d);
    }
}

/// <summary>Destroys its object once it has lived <see cref="time"/> seconds.</summary>
public sealed class Disabler : Behaviour
{
    public float time;
    public float timer;

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer < time) return;
        timer = 0f;
        Destroy(gameObject);
    }
}

/// <summary>Switches off an effect's object once its particles are all gone, so its owner can use it again.</summary>
public sealed class ParAutoDisable : Behaviour
{
    public ParticleSystem? ps;

    protected override void Update()
    {
        if (ps != null && !ps.IsAlive()) gameObject.SetActive(false);
    }
}
