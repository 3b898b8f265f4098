using System.Numerics;
using Raylib_cs;

namespace Gallop.Desktop.Rendering;

/// <summary>
/// The 3D picture of a scene that the game says holds still (a paused run): drawn once into a texture, then shown
/// again each frame under the live screen controls, so a pause costs the card and not the whole world. Any frame
/// the game does not call still, or a new window size, throws the picture away; the next still frame draws anew.
/// </summary>
internal sealed class FrozenScene : IDisposable
{
    private RenderTexture2D target;
    private bool hasTarget;
    private bool valid;

    /// <summary>Frames whose 3D part was the kept picture (for the report).</summary>
    public long Reused { get; private set; }

    /// <summary>The kept picture is there and of this size: a still frame would show it again.</summary>
    public bool Holds(int width, int height) => valid && target.Texture.Width == width && target.Texture.Height == height;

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
        if (!valid || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (!Capture(width, height, draw))
            {
                draw();
                return;
            }
        }
        else
        {
            Reused++;
        }
        Show(width, height);
    }

    private bool Capture(int width, int height, Action draw)
    {
        if (!hasTarget || target.Texture.Width != width || target.Texture.Height != height)
        {
            Release();
            target = Raylib.LoadRenderTexture(width, height);
            hasTarget = target.Id != 0;
            if (!hasTarget)
            {
                return false;
            }
        }
        Raylib.BeginTextureMode(target);
        draw();
        Raylib.EndTextureMode();
        valid = true;
        return true;
    }

    private void Show(int width, int height)
    {
        // A copy, not a blend: the scene's own alpha is not the screen's business.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        // Render textures are stored bottom-up.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (hasTarget)
        {
            Raylib.UnloadRenderTexture(target);
            hasTarget = false;
        }
        valid = false;
    }

    public void Dispose() => Release();
}
