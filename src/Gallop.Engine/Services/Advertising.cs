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

public enum ExitChoice
{
    Stay,
    Leave,
}

/// <summary>
/// The game's own local advertising: a banner strip, a full-window card for an interstitial, a five-second card
/// for a rewarded video followed by its completion, and a leave-the-game card for the exit advertisement. It never
/// touches the network. Cards run on real time (a paused game still closes them) and take all pointer input while
/// shown. Notifications arrive on the main thread, from the frame loop.
/// Nothing is started until <see cref="Start"/>: a banner asked for before then shows once the service has
/// started (so no advertising covers the consent question). A later start changes the consent flag only.
/// </summary>
public sealed class Advertising
{
    public const float ReadyDelay = 0.5f;

    /// <summary>Who takes the presses an advertising card acts on.</summary>
    public const string CardTaker = "AdCard";
    public const float InterstitialSeconds = 4f;
    public const float InterstitialSkippableAfter = 1f;
    public const float RewardedSeconds = 5f;

    /// <summary>No interstitial card in this long after launch, and at most one in any span this long.</summary>
    public const double InterstitialQuietSeconds = 120;

    private readonly List<string> requests = [];
    private readonly List<Action> readyCallbacks = [];
    private readonly List<Action> lateCallbacks = [];
    private double readyAt = -1;
    private double clock;
    private Action? rewardedDone;
    private bool bannerWanted;
    private double lastInterstitialAt = double.NegativeInfinity;
    private double holdUntil = double.NegativeInfinity;
    private int heldPlacement = -1;

    public bool IsStarted { get; private set; }
    public bool IsReady { get; private set; }
    public bool Consent { get; private set; }

    /// <summary>The consent flag of the large-banner part, as the game last set it (null: never set).</summary>
    public bool? LargeBannerConsent { get; private set; }

    /// <summary>The banner is asked for and the service has started.</summary>
    public bool BannerVisible => bannerWanted && IsStarted;

    /// <summary>Which of the exit card's buttons has the keyboard and gamepad focus. It starts on Stay, so an Enter
    /// pressed by habit keeps the player in the game.</summary>
    public ExitChoice ExitFocus { get; private set; } = ExitChoice.Stay;

    /// <summary>The exit card's button under the pointer, if any.</summary>
    public ExitChoice? ExitHover { get; private set; }
    public int? BannerPlacement { get; private set; }
    public AdCardKind Card { get; private set; }
    public int CardPlacement { get; private set; }
    public double CardShownAt { get; private set; }
    public bool RewardedVideoLoaded { get; private set; }

    /// <summary>Seconds the current card has been up.</summary>
    public double CardAge => clock - CardShownAt;

    /// <summary>Every request in order ("banner 1", "hide banner", "interstitial 3", ...), for reports and tests.</summary>
    public IReadOnlyList<string> Requests => requests;

    /// <summary>Raised with each request as it is made (tests see what else had happened by then).</summary>
    public event Action<string>? Requested;

    private void Record(string request)
    {
        requests.Add(request);
        Requested?.Invoke(request);
    }

    /// <summary>Raised once, on the main thread, when the service has started.</summary>
    public event Action? Ready;

    /// <summary>Raised, on the main thread, each time a rewarded video has been watched to the end (after the
    /// completion passed to <see cref="ShowRewardedVideo"/>), for screens that hold a standing subscription.</summary>
    public event Action? RewardedVideoCompleted;

    /// <summary>
    /// Registers a callback for the started-successfully notification. Registrations are kept for the whole
    /// application; one made after the service is ready is called once, from the next frame.
    /// </summary>
    public void OnStarted(Action callback)
    {
        Record("register ready");
        if (IsReady)
        {
            lateCallbacks.Add(callback);
        }
        else
        {
            readyCallbacks.Add(callback);
        }
    }

    /// <summary>Sets the consent flag of the service's large-banner part.</summary>
    public void SetLargeBannerConsent(bool consent)
    {
        Record(consent ? "large banner consent" : "large banner no-consent");
        LargeBannerConsent = consent;
    }

    /// <summary>Raised when the player chose to leave from the exit card.</summary>
    public event Action? LeaveChosen;

    public void Start(bool consent)
    {
        Record(consent ? "start consent" : "start no-consent");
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
        Record("banner " + placement);
        bannerWanted = true;
        BannerPlacement = placement;
    }

    public void ShowBanner()
    {
        Record("banner");
        bannerWanted = true;
        BannerPlacement = null;
    }

    public void HideBanner()
    {
        Record("hide banner");
        bannerWanted = false;
    }

    public void ShowInterstitial(int placement)
    {
        Record("interstitial " + placement);
        // The request stands either way; only the card is held back, as a real network's frequency cap does.
        if (!InterstitialAllowed)
        {
            return;
        }
        lastInterstitialAt = clock;
        if (clock < holdUntil)
        {
            // Asked for during a moment the screen is showing: the card waits for it to end.
            heldPlacement = placement;
            return;
        }
        Open(AdCardKind.Interstitial, placement);
    }

    /// <summary>Keeps any interstitial asked for in the next <paramref name="seconds"/> of real time off the screen
    /// until they have passed (a moment such as a new best plays out first); the request itself is recorded at once.</summary>
    public void HoldCards(double seconds) => holdUntil = Math.Max(holdUntil, clock + Math.Max(0, seconds));

    /// <summary>An interstitial is asked for and waits for a hold to end.</summary>
    public bool CardHeld => heldPlacement >= 0;

    /// <summary>A click made while the interstitial could not yet be closed: it closes the card the moment it may.</summary>
    public bool CloseQueued { get; private set; }

    /// <summary>True when an interstitial asked for now would show: past the launch window and the last card's.</summary>
    public bool InterstitialAllowed =>
        clock >= InterstitialQuietSeconds && clock - lastInterstitialAt >= InterstitialQuietSeconds;

    /// <summary>Moves the service's clock on as if <paramref name="seconds"/> of real time had gone by between frames.</summary>
    public void PassTime(double seconds) => clock += Math.Max(0, seconds);

    public void ShowExitAd()
    {
        Record("exit ad");
        if (Card != AdCardKind.ExitAd)
        {
            ExitFocus = ExitChoice.Stay;
        }
        Open(AdCardKind.ExitAd, 0);
    }

    public void LoadRewardedVideo()
    {
        Record("load rewarded");
        RewardedVideoLoaded = true;
    }

    /// <summary>Loads a rewarded video for a placement, so a later show is served at once.</summary>
    public void LoadRewardedVideo(int placement)
    {
        Record("load rewarded " + placement);
        RewardedVideoLoaded = true;
    }

    /// <summary>Shows the rewarded card; <paramref name="completed"/> runs when it has been watched to the end.</summary>
    public void ShowRewardedVideo(int placement, Action? completed)
    {
        Record("rewarded " + placement);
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

    /// <summary>Closes the exit card and stays in the game.</summary>
    public void ChooseStay()
    {
        if (Card == AdCardKind.ExitAd)
        {
            Card = AdCardKind.None;
        }
    }

    /// <summary>Where the banner strip lies in a window of this size, in window pixels (y down): along the bottom edge,
    /// centred, at the screen UI's scale. Screens keep their controls and hints off it.</summary>
    public static UiRect BannerRect(Vector2 screen)
    {
        var scale = UiElement.ScaleFor(screen);
        var ox = (screen.X - UiElement.ReferenceWidth * scale) / 2f;
        return new UiRect(ox + BannerLeft * scale, screen.Y - BannerRise * scale, BannerWidth * scale, BannerHeight * scale);
    }

    /// <summary>The banner's place on the 1280x720 reference: 720 wide from x 280, 64 high, its top 70 above the bottom.</summary>
    public const float BannerLeft = 280f;
    public const float BannerWidth = 720f;
    public const float BannerHeight = 64f;
    public const float BannerRise = 70f;

    /// <summary>The banner is on screen: asked for, the service started, and no card over it.</summary>
    public bool BannerShown => BannerVisible && Card == AdCardKind.None;

    /// <summary>The exit card's key hint, as drawn on it.</summary>
    public const string ExitCardKeys = "Arrows pick   -   Enter or A presses the lit one   -   Esc or B stays";

    /// <summary>Rectangles of the exit card and its two buttons, in reference pixels (y down).</summary>
    public static UiRect ExitCard => new(240, 110, 800, 500);
    public static UiRect ExitStayButton => new(400, 430, 220, 70);
    public static UiRect ExitLeaveButton => new(660, 430, 220, 70);

    internal void Update(double realDt, InputState input)
    {
        clock += realDt;
        if (lateCallbacks.Count > 0)
        {
            var due = lateCallbacks.ToArray();
            lateCallbacks.Clear();
            readyCallbacks.AddRange(due);
            foreach (var c in due)
            {
                c();
            }
        }
        if (readyAt >= 0 && clock >= readyAt)
        {
            readyAt = -1;
            IsReady = true;
            Ready?.Invoke();
            foreach (var c in readyCallbacks.ToArray())
            {
                c();
            }
        }
        if (heldPlacement >= 0 && clock >= holdUntil)
        {
            var placement = heldPlacement;
            heldPlacement = -1;
            if (Card == AdCardKind.None)
            {
                Open(AdCardKind.Interstitial, placement);
            }
        }
        switch (Card)
        {
            case AdCardKind.Interstitial:
                if (CardAge < InterstitialSkippableAfter && (input.RawPointerReleased || input.Pressed(GameAction.CloseAd)))
                {
                    // Too early to close: the card says so and closes as soon as it may, so the press is not lost.
                    input.Take(GameAction.CloseAd, CardTaker);
                    input.SwallowBack();
                    CloseQueued = true;
                }
                if (CloseQueued && CardAge >= InterstitialSkippableAfter)
                {
                    Card = AdCardKind.None;
                }
                else if (CardAge >= InterstitialSkippableAfter && input.Take(GameAction.CloseAd, CardTaker))
                {
                    // The key that closes the card does nothing else (it would resume a paused run under it).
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
                    RewardedVideoCompleted?.Invoke();
                }
                break;
            case AdCardKind.ExitAd:
                UpdateExitCard(input);
                break;
        }
        if (Card != AdCardKind.None)
        {
            input.CapturePointer(CardTaker);
        }
    }

    /// <summary>The leave-or-stay card: a click on either button; arrows, d-pad or stick move the focus and Enter,
    /// Space or pad A press it; the back key, pad B and Backspace stay. The back press is the card's: its release
    /// does not reach the screen under it.</summary>
    private void UpdateExitCard(InputState input)
    {
        var p = ToReference(input);
        ExitHover = ExitLeaveButton.Contains(p) ? ExitChoice.Leave : ExitStayButton.Contains(p) ? ExitChoice.Stay : null;
        if (input.RawPointerReleased && ExitHover is { } clicked)
        {
            Choose(clicked);
            return;
        }
        if (input.Use(GameAction.Left, CardTaker) || input.UseStick(GameAction.Left, CardTaker))
        {
            ExitFocus = ExitChoice.Stay;
        }
        else if (input.Use(GameAction.Right, CardTaker) || input.UseStick(GameAction.Right, CardTaker))
        {
            ExitFocus = ExitChoice.Leave;
        }
        if (input.Take(GameAction.Stay, CardTaker))
        {
            input.SwallowBack();
            Choose(ExitChoice.Stay);
        }
        else if (input.Take(GameAction.Press, CardTaker))
        {
            Choose(ExitFocus);
        }
    }


    private void Choose(ExitChoice choice)
    {
        if (choice == ExitChoice.Leave)
        {
            ChooseLeave();
        }
        else
        {
            ChooseStay();
        }
    }

    private void Open(AdCardKind kind, int placement)
    {
        CloseQueued = false;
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
