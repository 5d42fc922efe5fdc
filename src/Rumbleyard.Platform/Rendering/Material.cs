namespace Rumbleyard.Platform;

/// <summary>How a surface looks: a colour, an optional texture, lit by the sun or flat.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Texture? texture;
    /// <summary>Repeats of the texture across the surface.</summary>
    public System.Numerics.Vector2 textureScale = System.Numerics.Vector2.One;
    /// <summary>Shift of the texture across the surface (change it over time to make water or a belt flow).</summary>
    public System.Numerics.Vector2 textureOffset;
    /// <summary>Drawn in its own colour, untouched by light, shadow or fog's darkening.</summary>
    public bool unlit;
    /// <summary>Light the surface gives off by itself (added after lighting).</summary>
    public Color emission = Color.black;
    /// <summary>0 matt .. 1 glossy: strength of the sun's highlight.</summary>
    public float glossiness = 0.25f;
    /// <summary>What the surface is made of: the renderer lays that kind's pattern over the colour.</summary>
    public SurfaceKind surface;
    /// <summary>Metres one repeat of the surface pattern covers (0: the kind's own size).</summary>
    public float surfaceTile;
    /// <summary>0 .. 1: a bright edge round the silhouette, so characters and props stand out.</summary>
    public float rimLight;

    public Material(string name = "Material") => this.name = name;

    public Material(Color color, string name = "Material") : this(name) => this.color = color;

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        texture = source.texture;
        textureScale = source.textureScale;
        textureOffset = source.textureOffset;
        unlit = source.unlit;
        emission = source.emission;
        glossiness = source.glossiness;
        surface = source.surface;
        surfaceTile = source.surfaceTile;
        rimLight = source.rimLight;
    }

    /// <summary>See-through materials are drawn after solid ones, back to front.</summary>
    public bool isTransparent => color.a < 0.999f || surface == SurfaceKind.Water;

    public static Material Unlit(Color color, string name = "Unlit") => new(color, name) { unlit = true };
}
