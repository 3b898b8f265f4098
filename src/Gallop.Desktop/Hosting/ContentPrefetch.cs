using Gallop.Content;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Makes sounds on a thread of its own before a scene asks for them. Each sound is synthesised once per process, on
/// first use, and a scene's build waits for it there: the menu's music (~40 ms) held up the world's build while the
/// window opened, and the run's sounds were made in the frame that the press on START loads the run in. Made here
/// they are the same clips, only sooner; a scene that gets to one still being made waits for it.
/// </summary>
internal static class ContentPrefetch
{
    /// <summary>What the main menu plays; started with the world's build.</summary>
    public static Thread MenuSounds() => Start("menu sounds", ThreadPriority.Normal, static () =>
    {
        _ = Sounds.Music;
        _ = Sounds.Click;
    });

    /// <summary>The rest, once the first frame is up.</summary>
    public static Thread OtherSounds() => Start("run sounds", ThreadPriority.BelowNormal, static () =>
    {
        foreach (var make in Others)
        {
            _ = make();
        }
    });

    internal static readonly Func<Engine.Audio.AudioClip>[] Others =
    [
        () => Sounds.Gallop, () => Sounds.Coin, () => Sounds.Jump, () => Sounds.PowerUp,
        .. Gallop.Track.PowerUps.All.Select(static p => (Func<Engine.Audio.AudioClip>)(() => p.Sound)),
        () => Sounds.Failure, () => Sounds.Whop, () => Sounds.Chime,
        () => Sounds.HeeYa, () => Sounds.WooHorsy, () => Sounds.GetHorsy, () => Sounds.WooHuu,
        () => Sounds.Hop, () => Sounds.Tumble, () => Sounds.Swish, () => Sounds.Shop, () => Sounds.Video, () => Sounds.Reward,
    ];

    private static Thread Start(string name, ThreadPriority priority, ThreadStart work)
    {
        var t = new Thread(work) { IsBackground = true, Name = name, Priority = priority };
        t.Start();
        return t;
    }
}
