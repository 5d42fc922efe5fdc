using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Arena;

/// <summary>A chain of lightning strikes that walks across the ground from the first strike's place, 3 to 5 units a step on each axis.</summary>
public sealed class LightningSpawner : Behaviour
{
    public List<GameObject> obj = new();
    public Vector3 newPos;

    protected override void Start()
    {
        if (obj.Count == 0 || obj[0] == null) return;
        newPos = obj[0].transform.position;
        RunRoutine(Chain());
    }

    private IEnumerator<object> Chain()
    {
        for (int i = 0; i < obj.Count; i++)
        {
            var strike = obj[i];
            if (strike != null)
            {
                strike.transform.position = newPos;
                strike.SetActive(true);
            }
            yield return new WaitForSeconds(Rng.Float(0.1f, 0.5f));
            newPos += new Vector3(Step(), 0f, Step());
        }
    }

    private static float Step()
    {
        float size = Rng.Float(3f, 5f);
        return Rng.Int(0, 1) == 0 ? -size : size;
    }
}
