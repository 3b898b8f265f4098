using System.Numerics;
using Raylib_cs;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// The 3D picture of a scene that the game says holds still (a paused run): drawn once into the window as usual and
/// copied into a texture, then shown again each frame under the live screen controls, so a pause costs the card and
/// not the whole world. Any frame the game does not call still, or a new window size, throws the picture away; the
/// next still frame draws anew. Reading the window's own picture back, rather than drawing into a texture, keeps the
/// software rasteriser on the program variants the live frames use: a texture target is a colour format of its own
/// to it, and compiling every variant anew made a player's first pause on a machine a 220-ms frame (the read costs
/// 8 to 16 ms once per pause).
/// </summary>
internal sealed unsafe class FrozenScene : IDisposable
{
    private Texture2D target;
    private bool hasTarget;
    private bool valid;
    private int shownWidth;
    private int shownHeight;

    /// <summary>Frames whose 3D part was the kept picture (for the report).</summary>
    public long Reused { get; private set; }

    /// <summary>The kept picture is there and of this size: a still frame would show it again.</summary>
    public bool Holds(int width, int height) => valid && shownWidth == width && shownHeight == height;

    /// <summary>A frame drawn without it: the next still frame draws the picture anew.</summary>
    public void Forget() => valid = false;

    /// <summary>Draws the scene's 3D part: the kept picture when it is still and the size has not changed, else
    /// <paramref name="draw"/>, kept for the next frame when still. Called between BeginDrawing and the screen
    /// layer's draws.</summary>
    public void Draw(bool still, int width, int height, Action draw)
    {
        if (!still)
        {
            valid = false;
            draw();
            return;
        }
        if (!valid || shownWidth != width || shownHeight != height)
        {
            draw();
            Capture(width, height);
            return;
        }
        Reused++;
        Show(width, height);
    }

    private void Capture(int width, int height)
    {
        // Raylib reads the window top row first, at its pixel size (more than the window's size in screen units on a
        // high-density display), with every pixel opaque; what is still queued must be drawn first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (image.Data == null)
        {
            return;
        }
        if (!hasTarget || target.Width != image.Width || target.Height != image.Height)
        {
            Release();
            target = Raylib.LoadTextureFromImage(image);
            hasTarget = target.Id != 0;
        }
        else
        {
            Raylib.UpdateTexture(target, image.Data);
        }
        Raylib.UnloadImage(image);
        valid = hasTarget;
        shownWidth = width;
        shownHeight = height;
    }

    // Drawn as any picture on the screen is: the copy is opaque, so blending leaves it as it was, and the rasteriser
    // needs no program variant of its own for it.
    private void Show(int width, int height) => Raylib.DrawTexturePro(target, new Rectangle(0, 0, target.Width, target.Height),
        new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);

    private void Release()
    {
        if (hasTarget)
        {
            Raylib.UnloadTexture(target);
            hasTarget = false;
        }
        valid = false;
    }

    public void Dispose() => Release();
}
