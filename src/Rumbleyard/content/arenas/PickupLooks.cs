/*
 * Builds a display copy of a catalogue weapon under a pivot, reading the shapes from its
 * WeaponLook and leaving the catalogue object unchanged.
 */
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content.Arenas;

/// <summary>How a weapon pick-up shows the weapon it offers: the catalogue weapon's shapes, hung on the pick-up's pivot.</summary>
public static class PickupLooks
{
    public static GameObject HangingWeapon(GameObject catalogueWeapon, Transform pivot)
    {
        var go = new GameObject(catalogueWeapon.name, pivot);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Mathx.Euler(0f, 0f, 35f);
        var look = catalogueWeapon.GetComponent<WeaponLook>();
        // A weapon without any shapes still gets a plain grey box, so the pick-up is never
        // invisible.
        if (look == null || look.parts.Count == 0)
        {
            MeshRenderer.AddTo(go, ArenaTemplates.SharedMesh(LookShape.Box, new Vector3(0.15f, 0.8f, 0.15f)), new Material(Color.gray, "weapon"));
            return go;
        }
        // Only long weapons shrink: length 1.5 gives 0.8, while 1.0 keeps its size. Scaling the
        // parent shrinks part offsets and sizes together.
        float scale = look.length > 1.2f ? 1.2f / look.length : 1f;
        go.transform.localScale = new Vector3(scale, scale, scale);
        foreach (var part in look.parts)
        {
            var p = new GameObject("part", go.transform);
            p.transform.localPosition = part.offset;
            p.transform.localRotation = Mathx.Euler(part.rotation);
            ArenaTemplates.Look(p, part.shape, part.size, new Material(part.color, "weapon") { glossiness = 0.4f, rimLight = 0.6f });
        }
        return go;
    }
}
