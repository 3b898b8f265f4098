using System.Numerics;
using Gallop.Engine.Input;
using Gallop.Engine.UI;

namespace Gallop.Engine.Services;

public enum AdCardKind
{
    None,
    Interstitial,
    RewardedVideo,
    ExitAd,
}

/// <summary>
/// The game's own local advertising: a banner strip, a full-window card for an interstitial, a five-second card
/// for a rewarded video followed by its completion, and a leave-the-game card for the exit advertisement. It never
/// touches the network. Cards run on real time (a paused game still closes them) and take all pointer input while
/// shown. Notifications arrive on the main thread, from the frame loop.
/// </summary>
public sealed class Advertising
{
    public const float ReadyDelay = 0.5f;
    public const float InterstitialSeconds = 4f;
    public const float InterstitialSkippableAfter = 1f;
    public const float RewardedSeconds = 5f;

    /// <summary>No interstitial card in this long after launch, and at most one in any span this long.</summary>
    public const double InterstitialQuietSeconds = 120;

    private readonly List<string> requests = [];
    private double readyAt = -1;
    private double clock;
    private Action? rewardedDone;
    private double lastInterstitialAt = double.NegativeInfinity;

    public bool IsStarted { get; private set; }
    public bool IsReady { get; private set; }
    public bool Consent { get; private set; }
    public bool BannerVisible { get; private set; }
    public int? BannerPlacement { get; private set; }
    public AdCardKind Card { get; private set; }
    public int CardPlacement { get; private set; }
    public double CardShownAt { get; private set; }
    public bool RewardedVideoLoaded { get; private set; }

    /// <summary>Seconds the current card has been up.</summary>
    public double CardAge => clock - CardShownAt;

    /// <summary>Every request in order ("banner 1", "hide banner", "interstitial 3", ...), for reports and tests.</summary>
    public IReadOnlyList<string> Requests => requests;

    /// <summary>Raised once, on the main thread, when the service has started.</summary>
    public event Action? Ready;

    /// <summary>Raised when the player chose to leave from the exit card.</summary>
    public event Action? LeaveChosen;

    public void Start(bool consent)
    {
        requests.Add(consent ? "start consent" : "start no-consent");
        Consent = consent;
        if (IsStarted)
        {
            return;
        }
        IsStarted = true;
        readyAt = clock + ReadyDelay;
    }

    public void ShowBanner(int placement)
    {
        requests.Add("banner " + placement);
        BannerVisible = true;
        BannerPlacement = placement;
    }

    public void ShowBanner()
    {
        requests.Add("banner");
        BannerVisible = true;
        BannerPlacement = null;
    }

    public void HideBanner()
    {
        requests.Add("hide banner");
        BannerVisible = false;
    }

    public void ShowInterstitial(int placement)
    {
        requests.Add("interstitial " + placement);
        // The request stands either way; only the card is held back, as a real network's frequency cap does.
        if (!InterstitialAllowed)
        {
            return;
        }
        lastInterstitialAt = clock;
        Open(AdCardKind.Interstitial, placement);
    }

    /// <summary>True when an interstitial asked for now would show: past the launch window and the last card's.</summary>
    public bool InterstitialAllowed =>
        clock >= InterstitialQuietSeconds && clock - lastInterstitialAt >= InterstitialQuietSeconds;

    /// <summary>Moves the service's clock on as if <paramref name="seconds"/> of real time had gone by between frames.</summary>
    public void PassTime(double seconds) => clock += Math.Max(0, seconds);

    public void ShowExitAd()
    {
        requests.Add("exit ad");
        Open(AdCardKind.ExitAd, 0);
    }

    public void LoadRewardedVideo()
    {
        requests.Add("load rewarded");
        RewardedVideoLoaded = true;
    }

    /// <summary>Shows the rewarded card; <paramref name="completed"/> runs when it has been watched to the end.</summary>
    public void ShowRewardedVideo(int placement, Action? completed)
    {
        requests.Add("rewarded " + placement);
        rewardedDone = completed;
        RewardedVideoLoaded = false;
        Open(AdCardKind.RewardedVideo, placement);
    }

    /// <summary>Closes the card as a player's tap would; a rewarded card cannot be closed early.</summary>
    public void Dismiss()
    {
        if (Card == AdCardKind.Interstitial && CardAge >= InterstitialSkippableAfter)
        {
            Card = AdCardKind.None;
        }
        else if (Card == AdCardKind.ExitAd)
        {
            Card = AdCardKind.None;
        }
    }

    public void ChooseLeave()
    {
        if (Card == AdCardKind.ExitAd)
        {
            Card = AdCardKind.None;
            LeaveChosen?.Invoke();
        }
    }

    /// <summary>Rectangles of the exit card's two buttons, in reference pixels (y down).</summary>
    public static UiRect ExitStayButton => new(400, 430, 220, 70);
    public static UiRect ExitLeaveButton => new(660, 430, 220, 70);

    internal void Update(double realDt, InputState input)
    {
        clock += realDt;
        if (readyAt >= 0 && clock >= readyAt)
        {
            readyAt = -1;
            IsReady = true;
            Ready?.Invoke();
        }
        switch (Card)
        {
            case AdCardKind.Interstitial:
                if (input.KeyPressed(Key.Escape) && CardAge >= InterstitialSkippableAfter)
                {
                    // The key that closes the card does nothing else (it would resume a paused run under it).
                    input.TakeKey(Key.Escape);
                    input.SwallowBack();
                    Card = AdCardKind.None;
                }
                else if (CardAge >= InterstitialSeconds || (input.RawPointerReleased && CardAge >= InterstitialSkippableAfter))
                {
                    Card = AdCardKind.None;
                }
                break;
            case AdCardKind.RewardedVideo:
                if (CardAge >= RewardedSeconds)
                {
                    Card = AdCardKind.None;
                    var done = rewardedDone;
                    rewardedDone = null;
                    done?.Invoke();
                }
                break;
            case AdCardKind.ExitAd:
                var p = ToReference(input);
                if (input.KeyPressed(Key.Enter) || (input.RawPointerReleased && ExitLeaveButton.Contains(p)))
                {
                    input.TakeKey(Key.Enter);
                    ChooseLeave();
                }
                else if ((input.RawPointerReleased && ExitStayButton.Contains(p)) || input.KeyPressed(Key.Backspace))
                {
                    input.TakeKey(Key.Backspace);
                    Card = AdCardKind.None;
                }
                break;
        }
        if (Card != AdCardKind.None)
        {
            input.CapturePointer();
        }
    }

    private void Open(AdCardKind kind, int placement)
    {
        Card = kind;
        CardPlacement = placement;
        CardShownAt = clock;
    }

    /// <summary>The pointer in reference pixels (y down), matching how the host centres the cards.</summary>
    private static Vector2 ToReference(InputState input)
    {
        var s = input.ScreenSize;
        var scale = UiElement.ScaleFor(s);
        var x = (input.PointerPosition.X - (s.X - UiElement.ReferenceWidth * scale) / 2f) / scale;
        var y = (s.Y - input.PointerPosition.Y - (s.Y - UiElement.ReferenceHeight * scale) / 2f) / scale;
        return new Vector2(x, y);
    }
}
