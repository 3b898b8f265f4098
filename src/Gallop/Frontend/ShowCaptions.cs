using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Player;

namespace Gallop.Frontend;

/// <summary>What a show says over the run it shows: its mark ("REPLAY", "DEMO: press any key"), the gesture the
/// autopilot just made, the verdict of the way through, and a marker on the obstacle that ended the run.</summary>
public sealed class ShowCaptions : Component
{
    private const float SignSeconds = 0.9f;
    private double signUntil = -1;
    private SceneObject? marked;
    private MeshRenderer? markRenderer;
    // The marked obstacle's own material: the marker bends with the world as it does.
    private Material? bentLike;

    public UiText? Mark;
    public UiText? Sign;
    public UiText? Slow;
    public Material? MarkerMaterial;

    /// <summary>The sign or verdict on screen now, or "".</summary>
    public string Current => Sign is { } s && s.Obj.ActiveSelf ? s.Text : "";

    public static string GestureSign(SwipeDirection direction) => direction switch
    {
        SwipeDirection.Up => "JUMP  ^",
        SwipeDirection.Down => "ROLL  v",
        SwipeDirection.Left => "<  LANE LEFT",
        SwipeDirection.Right => "LANE RIGHT  >",
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "no such gesture"),
    };

    /// <summary>Shows a gesture's sign for a moment.</summary>
    public void ShowSign(string text)
    {
        if (Sign is null)
        {
            return;
        }
        Sign.Text = text;
        Sign.Obj.SetActive(true);
        signUntil = Time.UnscaledTime + SignSeconds;
    }

    /// <summary>Shows a line that stays until the show ends.</summary>
    public void ShowVerdict(string text)
    {
        ShowSign(text);
        signUntil = double.PositiveInfinity;
    }

    /// <summary>Puts the marker on <paramref name="obstacle"/> (once it exists) and the slow-motion label.</summary>
    public void MarkObstacle(SceneObject? obstacle, bool slow)
    {
        Slow?.Obj.SetActive(slow);
        if (obstacle is null || obstacle == marked || MarkerMaterial is null)
        {
            return;
        }
        marked = obstacle;
        bentLike = obstacle.GetComponentInChildren<MeshRenderer>()?.DrawnMaterial;
        var box = obstacle.GetComponentInChildren<BoxCollider>();
        var size = (box?.Size ?? new Vector3(2, 2, 2)) * 1.12f;
        var marker = Scene.Create("FallMarker", obstacle);
        marker.LocalPosition = box?.Center ?? Vector3.Zero;
        markRenderer = marker.AddComponent<MeshRenderer>();
        markRenderer.Mesh = Meshes.Box("FallMarker", size);
        markRenderer.Material = MarkerMaterial;
        var arrow = Scene.Create("FallArrow", marker);
        arrow.LocalPosition = new Vector3(0, size.Y * 0.5f + 1.6f, 0);
        var arrowRenderer = arrow.AddComponent<MeshRenderer>();
        arrowRenderer.Mesh = Meshes.Box("FallArrow", new Vector3(0.5f, 2.2f, 0.5f));
        arrowRenderer.Material = MarkerMaterial;
    }

    protected override void OnFrame()
    {
        if (Sign is not null && Sign.Obj.ActiveSelf && Time.UnscaledTime >= signUntil)
        {
            Sign.Obj.SetActive(false);
        }
        if (MarkerMaterial is not null)
        {
            if (bentLike is not null)
            {
                MarkerMaterial.SetVector(ScreenView.BendProperty, bentLike.GetVector(ScreenView.BendProperty));
            }
            // A slow pulse, so the marker reads as a mark and not as part of the track.
            var a = 0.6f + 0.2f * MathF.Sin((float)Time.UnscaledTime * 6f);
            MarkerMaterial.Color = MarkerMaterial.Color.WithAlpha(a);
        }
    }
}
