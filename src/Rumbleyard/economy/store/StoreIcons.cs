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

    private static Sprite SkinIcon(GameData gd, int index) => SkinPicture(gd, index, Size);

    /// <summary>A picture of an outfit part, <paramref name="size"/> pixels square: a base as a whole figure, a hat or face on a plain head.</summary>
    public static Sprite SkinPicture(GameData gd, int index, int size)
    {
        var item = gd.skin[index];
        var holder = Holder(item.name);
        int tab = GameData.At(gd.skinTab, index);
        var options = new IconOptions { size = size, pitch = 12f, yaw = 160f, padding = 1.02f };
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

    private static Sprite WeaponIcon(GameObject item) => WeaponPicture(item, Size);

    /// <summary>
    /// A picture of a weapon, <paramref name="size"/> pixels square, laid out to read at a glance: the store's icons
    /// look at it nearly straight on; a <paramref name="showcase"/> (the house ads) looks down on it more, so its depth shows.
    /// </summary>
    public static Sprite WeaponPicture(GameObject item, int size, bool showcase = false)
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
            return Bake(holder, new IconOptions { size = size, yaw = 150f, pitch = 20f });
        }
        FighterBodies.AddWeaponLook(model.transform, look, 0.4f);
        RimLit(model);
        // blades and clubs lie across the picture; fists and guns lie level
        bool across = Across(item);
        var view = IconView(across, showcase);
        model.transform.localRotation = Pose(look, across, view.rotation);
        return Bake(holder, new IconOptions { size = size, yaw = view.yaw, pitch = view.pitch, padding = view.padding, lightIntensity = 1.35f });
    }

    private static bool Across(GameObject item)
    {
        var gd = GameData.gameData;
        int i = gd != null ? Array.IndexOf(gd.weapon, item) : -1;
        return i >= 0 && GameData.At(gd!.weaponType, i) == 1 && GameData.At(gd.weaponTab, i) != 1;
    }

    /// <summary>Where the camera of a weapon's picture stands: nearly straight on, a little above and to one side so it keeps its depth.</summary>
    public static (float yaw, float pitch, float padding, Quaternion rotation) IconView(bool across, bool showcase = false)
    {
        float yaw = showcase ? 160f : 168f, pitch = showcase ? 28f : 10f;
        // a level weapon fills the width; one laid across the diagonal lets its bounding ball overrun the corners
        float padding = (across ? 0.74f : 0.9f) + (showcase ? 0.06f : 0f);
        return (yaw, pitch, padding, Mathx.Euler(pitch, yaw, 0));
    }

    /// <summary>
    /// How a weapon lies in its picture, seen by a camera turned by <paramref name="camera"/>: a blade or club
    /// (<paramref name="across"/>) runs across the picture to the upper right, a fist or gun lies level with its
    /// muzzle to the right and its grip hanging down, and each shows its broad side to the camera, so a pan shows
    /// its round face, a blade its flat, a gun its side and a slingshot its fork.
    /// </summary>
    public static Quaternion Pose(WeaponLook look, bool across, Quaternion camera)
    {
        var up = Vector3.Transform(Vector3.UnitY, camera);
        var right = Vector3.Transform(Vector3.UnitX, camera);
        var along = Vector3.Normalize(across ? right + up : right + up * 0.1f);
        var side = Vector3.Normalize(across ? up - right : up - right * 0.1f);
        var size = LocalSize(look);
        int longest, thinnest;
        if (across)
        {
            // the longest side runs across (ties go to the grip's z, the way weapons reach out), the thinnest faces the camera
            longest = 2;
            for (int a = 1; a >= 0; a--) if (size[a] > size[longest]) longest = a;
            thinnest = longest == 0 ? 1 : 0;
            for (int a = 0; a < 3; a++) if (a != longest && size[a] < size[thinnest]) thinnest = a;
        }
        else if (size.Z < size.X && size.Z < size.Y)
        {
            // flat across its aim (a fork, a set of knuckles, a speaker): its face looks at the camera
            longest = 0;
            thinnest = 2;
        }
        else
        {
            // aimed along z: the muzzle points right and the thinner of the other two sides faces the camera
            longest = 2;
            thinnest = size.Y < size.X ? 1 : 0;
        }
        int middle = 3 - longest - thinnest;
        Span<Vector3> to = stackalloc Vector3[3];
        to[longest] = along;
        to[middle] = side;
        // the third axis keeps the turn a turn (never a mirror): it follows the other two's order round x, y, z
        to[thinnest] = (middle - longest + 3) % 3 == 1 ? Vector3.Cross(along, side) : Vector3.Cross(side, along);
        var m = new Matrix4x4(
            to[0].X, to[0].Y, to[0].Z, 0,
            to[1].X, to[1].Y, to[1].Z, 0,
            to[2].X, to[2].Y, to[2].Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The size of the box round a weapon's shapes, in its grip's axes.</summary>
    public static Vector3 LocalSize(WeaponLook look)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in look.parts)
        {
            var turn = Mathx.Euler(part.rotation);
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f) * part.size;
                var at = part.offset + Vector3.Transform(corner, turn);
                min = Vector3.Min(min, at);
                max = Vector3.Max(max, at);
            }
        }
        return look.parts.Count == 0 ? Vector3.Zero : max - min;
    }

    // a picture's weapon catches a rim of light round its edges, so dark steel stands off the frame behind it
    private static void RimLit(GameObject model)
    {
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.material != null) r.material.rimLight = 0.8f;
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
