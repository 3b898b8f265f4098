using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;

namespace Gallop.Unplaced;

/// <summary>A tappable 3D button: plays its sound and calls an operation of another component by name, 0.2 s later.</summary>
public sealed class MyButtonScript : Component
{
    /// <summary>Delay of the named call, in game time (it stretches with the time scale).</summary>
    public const float CallDelay = 0.2f;

    public Component? scriptToCall;
    public string methodToInvoke = "";
    public AudioSource? soundOnClick;

    public void play()
    {
        if (scriptToCall is null)
        {
            return;
        }
        soundOnClick?.Play();
        scriptToCall.CallLater(methodToInvoke, CallDelay);
    }

    protected override void OnFrame()
    {
        if (!Input.PointerPressed)
        {
            return;
        }
        var camera = Scene.MainCamera;
        if (camera is null || !camera.IsLive)
        {
            return;
        }
        var ray = camera.ScreenPointToRay(Input.PointerPosition, Input.ScreenSize);
        if (World.Physics.Raycast(ray, camera.Far, out var hit) && IsMine(hit.Collider))
        {
            Input.NoteTaken(InputState.PointerPressEvent, Obj.Name);
            play();
        }
    }

    private bool IsMine(BoxCollider collider)
    {
        for (var o = collider.Obj; o is not null; o = o.Parent)
        {
            if (o == Obj)
            {
                return true;
            }
        }
        return false;
    }
}
