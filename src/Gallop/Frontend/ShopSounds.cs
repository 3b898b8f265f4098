using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;
using Gallop.Engine.Services;

namespace Gallop.Frontend;

/// <summary>
/// The shop's sound: its own quiet loop, which gives way to the reward video's tune while the video plays, and the
/// coins' payout when the video has been watched to the end.
/// </summary>
public sealed class ShopSounds : Component
{
    public AudioSource? Loop;
    public AudioSource? Video;
    public AudioSource? Reward;

    private bool subscribed;
    private bool videoUp;

    protected override void OnEnabled()
    {
        if (!subscribed)
        {
            World.Ads.RewardedVideoCompleted += Paid;
            subscribed = true;
        }
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    protected override void OnFrame()
    {
        var up = World.Ads.Card == AdCardKind.RewardedVideo;
        if (up == videoUp)
        {
            return;
        }
        videoUp = up;
        if (up)
        {
            Loop?.Stop();
            Video?.Play();
        }
        else
        {
            Video?.Stop();
            if (Loop is { IsPlaying: false })
            {
                Loop.Play();
            }
        }
    }

    private void Paid() => Reward?.Play();

    private void Unsubscribe()
    {
        if (subscribed)
        {
            World.Ads.RewardedVideoCompleted -= Paid;
            subscribed = false;
        }
    }
}
