using System.Collections.Generic;
using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Content;

/// <summary>Primitive shapes an item's look is made of.</summary>
public enum LookShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
}

/// <summary>One coloured primitive of a look, placed relative to its anchor (a base's body part, the head for hats and faces, the grip for weapons).</summary>
public sealed class LookPart
{
    public LookShape shape;
    /// <summary>Where it sits: for bases "head", "torso", "hip", "arm", "hand", "leg"; hats and faces "head"; weapons "grip".</summary>
    public string anchor = "";
    public Vector3 size = Vector3.One;
    public Vector3 offset;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;
    public Color color = Color.white;
}

/// <summary>How an outfit part looks: main colours, body proportions (bases) and extra shapes.</summary>
public sealed class SkinLook : Behaviour
{
    public Color primary = Color.white;
    public Color secondary = Color.white;
    public Color accent = Color.white;
    /// <summary>Body proportions of a base, 1 = standard.</summary>
    public float headSize = 1f, bodyWidth = 1f, bodyHeight = 1f, limbThickness = 1f;
    public List<LookPart> parts = new();
}

/// <summary>How a weapon looks: its primitive shapes around the grip and its overall length.</summary>
public sealed class WeaponLook : Behaviour
{
    public Color primary = Color.white;
    public Color accent = Color.white;
    public float length = 1f;
    public List<LookPart> parts = new();
}
