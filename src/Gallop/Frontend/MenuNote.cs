using Gallop.Engine.Scenes;

namespace Gallop.Frontend;

/// <summary>A short line that shows for a few seconds on request, then hides again.</summary>
public sealed class MenuNote : Component
{
    public SceneObject? Note;
    public float Seconds = 2.5f;

    private double hideAt = -1;

    public void Show()
    {
        Note?.SetActive(true);
        hideAt = Time.UnscaledTime + Seconds;
    }

    protected override void OnFrame()
    {
        if (hideAt >= 0 && Time.UnscaledTime >= hideAt)
        {
            hideAt = -1;
            Note?.SetActive(false);
        }
    }
}
