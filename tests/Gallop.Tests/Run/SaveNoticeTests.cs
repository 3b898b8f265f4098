using System.Numerics;
using Gallop.Engine.UI;
using Gallop.Player;

namespace Gallop.Tests;

/// <summary>The line that says progress is not being saved hides nothing a player needs during a run, in a window
/// of any shape, and a swipe that starts on it still steers the horse.</summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gallop-notice-").FullName;

    public SaveNoticeTests() => Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    [InlineData(1600, 600)]
    [InlineData(640, 360)]
    public void The_notice_leaves_the_runs_counters_and_buttons_clear_and_takes_no_presses(int width, int height)
    {
        RunWorld.ResetStatics();
        using var g = new RunWorld(dir);
        var screen = new Vector2(width, height);
        g.World.Input.SetScreenSize(width, height);
        g.OpenRun();
        g.StartRun();
        g.Steps(30);
        var notice = Assert.Single(g.World.Overlay.Items, i => i.Text.Contains("Progress is not being saved", StringComparison.Ordinal));
        var scale = UiElement.ScaleFor(screen);
        var shown = new UiRect(notice.Rect.X * scale, notice.Rect.Y * scale, notice.Rect.Width * scale, notice.Rect.Height * scale);
        Assert.True(shown.X >= 0 && shown.Y >= 0 && shown.X + shown.Width <= width && shown.Y + shown.Height <= height, $"{shown} is off a {width}x{height} screen");
        var hud = g.World.CurrentScene!.UiElements.Where(e => e.IsLive && !e.IsDestroyed && !e.BlocksPointer).ToList();
        Assert.Contains(hud, e => e.Obj.Name == "ScoreText");
        foreach (var e in hud)
        {
            Assert.False(Overlap(shown, e.ScreenRect(screen)), $"the notice covers {e.Obj.Name}");
        }
        // A swipe that starts on the notice (the pointer is y up) is the run's.
        var lane = PlayerScript.instance!.currentLane;
        var from = new Vector2(shown.X + shown.Width * 0.5f, height - (shown.Y + shown.Height * 0.5f));
        g.World.Input.SetPointer(true, from);
        g.World.Step();
        g.World.Input.SetPointer(true, from + new Vector2(-120f * scale, 0f));
        g.World.Step();
        g.World.Input.SetPointer(false, from + new Vector2(-120f * scale, 0f));
        g.World.Step();
        Assert.Equal(lane - 1, PlayerScript.instance.currentLane);
    }
}
