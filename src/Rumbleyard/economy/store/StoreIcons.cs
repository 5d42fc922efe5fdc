using System.Collections;
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Platform.UI;

namespace Rumbleyard.Economy;

/// <summary>
/// The store's item pictures, taken from each item's own model once per run and kept on the profile
/// (which lives as long as the run): a few per frame from the first visit to the menu on, and at once for
/// the items of a tab that is opened before its turn came.
/// </summary>
public static class StoreIcons
{
    /// <summary>Pictures taken per frame while warming up.</summary>
    public const int PerFrame = 6;
    public const int Size = 192;

    /// <summary>Starts taking every picture not taken yet, a few a frame, on the profile's object.</summary>
    public static void Warm(GameData? gd)
    {
        if (gd == null) return;
        Fit(gd);
        gd.StartRoutine(Warming(gd));
    }

    private static IEnumerator Warming(GameData gd)
    {
        int made = 0;
        for (int i = 0; i < gd.skin.Length; i++)
            if (Ensure(gd, true, i) && ++made % PerFrame == 0) yield return null;
        for (int i = 0; i < gd.weapon.Length; i++)
            if (Ensure(gd, false, i) && ++made % PerFrame == 0) yield return null;
    }

    // the sprite arrays follow the catalogue's length
    private static void Fit(GameData gd)
    {
        if (gd.skinSprites == null || gd.skinSprites.Length < gd.skin.Length) Array.Resize(ref gd.skinSprites, gd.skin.Length);
        if (gd.weaponSprites == null || gd.weaponSprites.Length < gd.weapon.Length) Array.Resize(ref gd.weaponSprites, gd.weapon.Length);
    }

    /// <summary>The picture of an item, taken now if it has none yet; true when one was taken.</summary>
    public static bool Ensure(GameData? gd, bool skin, int index)
    {
        if (gd == null) return false;
        Fit(gd);
        var sprites = skin ? gd.skinSprites : gd.weaponSprites;
        var items = skin ? gd.skin : gd.weapon;
        if (index < 0 || index >= items.Length || sprites[index] != null || items[index] == null) return false;
        sprites[index] = skin ? SkinIcon(gd, index) : WeaponIcon(items[index]);
        return true;
    }

    /// <summary>The picture of an item (null until asked for).</summary>
    public static Sprite? Of(GameData? gd, bool skin, int index)
    {
        var sprites = skin ? gd?.skinSprites : gd?.weaponSprites;
        return sprites != null && index >= 0 && index < sprites.Length ? sprites[index] : null;
    }

    private static readonly Color HeadColor = new(0.86f, 0.8f, 0.72f);

    private static Sprite SkinIcon(GameData gd, int index)
    {
        var item = gd.skin[index];
        var holder = Holder(item.name);
        int tab = GameData.At(gd.skinTab, index);
        var options = new IconOptions { size = Size, pitch = 12f, yaw = 160f, padding = 1.02f };
        if (tab == 1)
        {
            FighterBodies.BuildSkin(item, holder.transform);
            options.yaw = 155f;
        }
        else
        {
            // hats and faces on a plain head, so they read as what they are ("None" is the bare head)
            var head = new GameObject("head", holder.transform);
            MeshRenderer.AddTo(head, Primitives.Sphere(0.3f, 20, 14), new Material(HeadColor, "head") { glossiness = 0.3f });
            FighterBodies.BuildAttachment(item, head.transform);
            if (tab == 3) options.pitch = 4f;
        }
        return Bake(holder, options);
    }

    private static readonly Color FistColor = new(0.94f, 0.74f, 0.5f);

    private static Sprite WeaponIcon(GameObject item)
    {
        var holder = Holder(item.name);
        var model = new GameObject(item.name, holder.transform);
        var look = item.GetComponent<WeaponLook>();
        if (item.name == "None" || look == null || look.parts.Count == 0)
        {
            // bare fists
            var fist = new GameObject("fist", model.transform);
            MeshRenderer.AddTo(fist, Primitives.Sphere(0.16f, 18, 12), new Material(FistColor, "fist") { glossiness = 0.3f });
            var thumb = new GameObject("thumb", model.transform);
            thumb.transform.localPosition = new Vector3(0.1f, 0.06f, 0.08f);
            MeshRenderer.AddTo(thumb, Primitives.Sphere(0.07f, 12, 8), new Material(FistColor, "fist") { glossiness = 0.3f });
            return Bake(holder, new IconOptions { size = Size, yaw = 150f, pitch = 20f });
        }
        FighterBodies.AddWeaponLook(model.transform, look, 0.4f);
        // long weapons are seen from the side, tilted up, so their length fills the picture
        bool longOne = look.length > 0.45f;
        model.transform.localRotation = longOne ? Mathx.Euler(-40f, 0f, 0f) : Quaternion.Identity;
        return Bake(holder, new IconOptions { size = Size, yaw = longOne ? 115f : 140f, pitch = longOne ? 22f : 12f, padding = 1.0f });
    }

    // built out of sight, switched off so nothing of it runs: only its picture is wanted
    private static GameObject Holder(string name)
    {
        var holder = new GameObject(name + " icon");
        holder.SetActive(false);
        holder.transform.position = new Vector3(0f, -400f, 0f);
        return holder;
    }

    private static Sprite Bake(GameObject model, IconOptions options) => IconBaker.Bake(model, options);
}
