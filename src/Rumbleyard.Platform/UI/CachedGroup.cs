using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Rumbleyard.Platform.UI;

/// <summary>
/// Draws its element and everything under it from a picture kept on the graphics card, made again only
/// when something in it changes (a caption, a tint, a picture, a part moved or switched): a scrolled list of
/// such elements (the item buttons of a store grid) costs one picture each a frame instead of every layer of
/// every button. The picture is laid over the screen as the layers would have been, pixel for pixel; an
/// element fading as a whole, or with a clip of its own inside, is drawn layer by layer as usual.
/// </summary>
public sealed class CachedGroup : Behaviour
{
    /// <summary>Largest side of a kept picture in pixels; a bigger element is drawn layer by layer.</summary>
    internal const int MaxSide = 1024;

    internal RenderTexture2D picture;
    private int pictureWindow;
    /// <summary>What the picture shows: each graphic's look, its place within the picture and its fade.</summary>
    internal readonly List<(GraphicLook look, Matrix3x2 place, float alpha)> shown = new();
    internal bool valid;
    /// <summary>Times the picture was made (tests and benchmarks look at it).</summary>
    internal int made;

    protected internal override void OnDisable() => Release();
    protected internal override void OnDestroy() => Release();

    internal void Release()
    {
        if (picture.Id != 0 && pictureWindow == Desktop.WindowContext.Current && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(picture);
        picture = default;
        valid = false;
        shown.Clear();
    }

    /// <summary>A picture of at least this size to draw into, cleared, for the current window.</summary>
    internal void Ensure(int w, int h)
    {
        if (picture.Id != 0 && pictureWindow != Desktop.WindowContext.Current) picture = default; // went with its window
        if (picture.Id == 0 || picture.Texture.Width != w || picture.Texture.Height != h)
        {
            if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(picture.Texture, TextureFilter.Point); // laid on whole pixels
            Raylib.SetTextureWrap(picture.Texture, TextureWrap.Clamp);
            pictureWindow = Desktop.WindowContext.Current;
        }
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Layers drawn into the picture keep its colour premultiplied by its coverage, so laying the picture over
    /// the screen afterwards gives what drawing the layers there gives.
    /// </summary>
    internal static void BeginLayers()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    internal static void EndLayers()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Lays the picture with its top-left corner on the screen pixel (x, y).</summary>
    internal void Lay(int x, int y)
    {
        int w = picture.Texture.Width, h = picture.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(picture.Texture.Id);
        Rlgl.Begin(7); // quads
        var c = new RlColor(255, 255, 255, 255);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // a render target's rows run from the bottom
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }
}
