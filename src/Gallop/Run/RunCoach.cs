using System.Numerics;
using Gallop.Content;
using Gallop.Engine.Rendering;
using Gallop.Track;
using Gallop.Engine.Input;
using Gallop.Engine.Physics;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Player;
using Gallop.Scenes;

namespace Gallop.Run;

/// <summary>What an obstacle asks of the rider.</summary>
public enum CoachMove
{
    Roll,
    Jump,
    ChangeLane,
}

/// <summary>The device the player last rode with; the coach words its prompt for it.</summary>
public enum CoachDevice
{
    Keyboard,
    Mouse,
    Pad,
}

/// <summary>
/// Coaches a new player: as a barricade or train in the horse's lane comes into view, a prompt says which gesture
/// gets past it. A roll protects for a moment only, so its prompt also says when: it turns to "NOW" at the moment
/// from which a press made after a person's reaction time puts the middle of the roll's protection on the contact,
/// at the speed the run goes at. Each kind passed counts, under the game's own key "coachPasses", and a kind passed
/// <see cref="PassesToRetire"/> times is no longer prompted. It only reads the track; the run is untouched.
/// </summary>
public sealed class RunCoach : Component
{
    public const string PassesKey = "coachPasses";

    /// <summary>The actions that ride; their keys and buttons say which device the player uses.</summary>
    private const GameAction RideActions = GameAction.Move | GameAction.Press;
    public const int PassesToRetire = 3;

    /// <summary>How far ahead an obstacle is announced: about 1.6 s of riding at the starting speed.</summary>
    public const float ViewAhead = 80f;

    /// <summary>Real seconds from seeing the roll's "NOW" to the key going down, for a person who waits for it.</summary>
    public const float ReactionSeconds = 0.25f;

    // The boxes of one train or barricade row pass within a second; they count as one.
    private const float PassGapSeconds = 1f;

    public UiText? PromptText;
    public SceneObject? PromptPanel;

    /// <summary>The prompt's background, lit up for the roll's "NOW".</summary>
    public UiPanel? PromptBack;

    public Color CalmBack = UiArt.Ink.WithAlpha(0.78f);
    public Color CalmText = UiArt.Gold;
    public Color NowBack = UiArt.Red.WithAlpha(0.92f);
    public Color NowText = Color.White;

    public CoachDevice Device = CoachDevice.Keyboard;

    // The triggers ahead of the horse this frame, from the physics world.
    private readonly List<BoxCollider> ahead = new(64);
    private readonly List<(BoxCollider Box, CoachMove Move)> pending = [];
    private readonly float[] lastPassAt = [-10f, -10f, -10f];
    private BoxCollider? shown;

    /// <summary>The prompt on screen now, or null.</summary>
    public string? Prompt => PromptPanel is { ActiveSelf: true } ? PromptText?.Text : null;

    /// <summary>The roll's prompt is saying "NOW".</summary>
    public bool SaysNow => Prompt is not null && saysNow;

    private bool saysNow;

    public static CoachMove? MoveFor(string tag) => ObstacleKinds.ForTag(tag)?.Coach;

    /// <summary>A prompt drawn in a frame reaches the screen with the next one, at the game's 60 frames a second.</summary>
    public const float ShowLatency = 1f / 60f;

    /// <summary>
    /// Real seconds before the horse meets a large barricade at which the roll's prompt says "NOW": the prompt reaching
    /// the screen, a person's reaction, then half the roll's protection, which passes faster in real time at the higher
    /// speed stages.
    /// </summary>
    public static float RollCueLead(float timeScale) => ShowLatency + ReactionSeconds + HorseMotion.RollDelay / timeScale / 2f;

    /// <summary>The roll's prompt at its moment to press.</summary>
    public static string NowPromptFor(CoachDevice device) => device switch
    {
        CoachDevice.Keyboard => "NOW!  Press DOWN or S",
        CoachDevice.Mouse => "NOW!  Drag DOWN",
        _ => "NOW!  Push DOWN",
    };

    public static string PromptFor(CoachMove move, CoachDevice device) => (move, device) switch
    {
        (CoachMove.Roll, CoachDevice.Keyboard) => "ROLL under: DOWN or S at NOW",
        (CoachMove.Roll, CoachDevice.Mouse) => "ROLL under: drag DOWN at NOW",
        (CoachMove.Roll, _) => "ROLL under: push DOWN at NOW",
        (CoachMove.Jump, CoachDevice.Keyboard) => "Press UP or W to JUMP over",
        (CoachMove.Jump, CoachDevice.Mouse) => "Drag UP to JUMP over",
        (CoachMove.Jump, _) => "Push UP to JUMP over",
        (_, CoachDevice.Keyboard) => "Press LEFT or RIGHT to CHANGE LANE",
        (_, CoachDevice.Mouse) => "Drag LEFT or RIGHT to CHANGE LANE",
        _ => "Push LEFT or RIGHT to CHANGE LANE",
    };

    /// <summary>How often each move has been passed, from the stored value (four bits a move).</summary>
    public int Passes(CoachMove move) => (Prefs.ReadInt(PassesKey, 0) >> (4 * (int)move)) & 0xF;

    public bool Retired(CoachMove move) => Passes(move) >= PassesToRetire;

    private void CountPass(CoachMove move)
    {
        var i = (int)move;
        var now = (float)Time.Time;
        if (now - lastPassAt[i] < PassGapSeconds)
        {
            return;
        }
        lastPassAt[i] = now;
        var all = Prefs.ReadInt(PassesKey, 0);
        var n = Math.Min(15, ((all >> (4 * i)) & 0xF) + 1);
        Prefs.WriteInt(PassesKey, (all & ~(0xF << (4 * i))) | (n << (4 * i)));
    }

    protected override void OnFirstFrame() => PromptPanel?.SetActive(false);

    protected override void OnFrame()
    {
        NoteDevice();
        var player = PlayerScript.instance;
        if (Retired(CoachMove.Roll) && Retired(CoachMove.Jump) && Retired(CoachMove.ChangeLane))
        {
            // A player who knows every move has no coach left, and the coach walks nothing.
            Show(null, default);
            return;
        }
        if (player is null || Game.gameState != GameState.Playing)
        {
            // A crash or a pause takes the prompt away; a crash is no pass.
            if (Game.gameState == GameState.GameOver)
            {
                pending.Clear();
            }
            Show(null, default);
            return;
        }
        var z = player.Obj.Position.Z;
        // An obstacle that was prompted counts once it is behind the horse, however the horse got past it.
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            var (c, passed) = pending[i];
            if (!Live(c) || c.WorldBounds.Max.Z < z)
            {
                if (Live(c))
                {
                    CountPass(passed);
                }
                pending.RemoveAt(i);
            }
        }
        var flying = PlayerPowerManager.instance?.isJetpackEnabled ?? false;
        if (flying)
        {
            Show(null, default);
            return;
        }
        var next = NextInLane(player);
        if (next is null)
        {
            Show(null, default);
            return;
        }
        var move = MoveFor(next.Obj.Tag)!.Value;
        if (Retired(move))
        {
            if (shown == next)
            {
                Show(null, default);
            }
            return;
        }
        Show(next, move, move == CoachMove.Roll && RollIsDue(player, next));
    }

    /// <summary>Whether a press made a reaction time from now meets the barricade in the middle of the roll.</summary>
    private bool RollIsDue(PlayerScript player, BoxCollider bar)
    {
        // Once said, NOW stays until the barricade is passed.
        if (shown == bar && saysNow)
        {
            return true;
        }
        var scale = Time.TimeScale;
        // Units a real second: the horse's own speed is constant, the speed stages run the clock faster.
        var speed = player.speed * player.speedBoostDueToJetPack * scale;
        if (speed <= 0f || player.controller is null)
        {
            return false;
        }
        var gap = bar.WorldBounds.Min.Z - player.controller.WorldBounds.Max.Z;
        return gap <= RollCueLead(scale) * speed;
    }

    /// <summary>The nearest live obstacle ahead that stands in the horse's lane and rises above its feet.</summary>
    private BoxCollider? NextInLane(PlayerScript player)
    {
        var p = player.Obj.Position;
        var lanes = GameManager.instance?.lanePositions;
        var laneX = lanes is { Length: 3 } ? lanes[player.currentLane] : p.X;
        BoxCollider? best = null;
        var bestZ = float.MaxValue;
        // A unit wider than the tests below, which keep their own bounds.
        var region = new Bounds(new Vector3(float.NegativeInfinity, p.Y, p.Z - 1f),
            new Vector3(float.PositiveInfinity, float.PositiveInfinity, p.Z + ViewAhead + 1f));
        World.Physics.Overlapping(region, ahead, triggersOnly: true);
        for (var i = 0; i < ahead.Count; i++)
        {
            var c = ahead[i];
            if (MoveFor(c.Obj.Tag) is null)
            {
                continue;
            }
            var b = c.WorldBounds;
            if (b.Max.Z < p.Z || b.Min.Z > p.Z + ViewAhead || b.Min.Z >= bestZ)
            {
                continue;
            }
            if (laneX < b.Min.X - 0.5f || laneX > b.Max.X + 0.5f || b.Max.Y <= p.Y + 0.5f)
            {
                continue;
            }
            best = c;
            bestZ = b.Min.Z;
        }
        return best;
    }

    private bool IsPending(BoxCollider c)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].Box == c)
            {
                return true;
            }
        }
        return false;
    }

    private static bool Live(BoxCollider c) => c.IsLive && c.Obj.ActiveInHierarchy;

    private void Show(BoxCollider? target, CoachMove move, bool now = false)
    {
        shown = target;
        saysNow = now;
        if (target is null)
        {
            if (PromptPanel is { ActiveSelf: true })
            {
                PromptPanel.SetActive(false);
            }
            return;
        }
        if (!IsPending(target))
        {
            pending.Add((target, move));
            var stats = Player.FeelStats.For(World);
            stats.CoachPrompts++;
            Player.FeelStats.Mark(ref stats.FirstCoachFrame, Time.FrameCount);
        }
        if (now)
        {
            Player.FeelStats.Mark(ref Player.FeelStats.For(World).FirstCoachNowFrame, Time.FrameCount);
        }
        var text = now ? NowPromptFor(Device) : PromptFor(move, Device);
        if (PromptText is not null && PromptText.Text != text)
        {
            PromptText.Text = text;
            PromptText.Color = now ? NowText : CalmText;
        }
        if (PromptBack is not null)
        {
            PromptBack.Color = now ? NowBack : CalmBack;
        }
        if (PromptPanel is { ActiveSelf: false })
        {
            PromptPanel.SetActive(true);
        }
    }

    private void NoteDevice()
    {
        if (Input.RawPointerPressed)
        {
            Device = CoachDevice.Mouse;
            return;
        }
        // The keys and buttons that ride: the four directions and the tap.
        for (var k = (Key)0; k <= Key.Tab; k++)
        {
            if (InputMap.Means(k, RideActions) && Input.KeyPressed(k))
            {
                Device = CoachDevice.Keyboard;
                return;
            }
        }
        for (var b = (PadButton)0; b <= PadButton.Back; b++)
        {
            if (InputMap.Means(b, RideActions) && Input.PadPressed(b))
            {
                Device = CoachDevice.Pad;
                return;
            }
        }
        if (Input.Stick.LengthSquared() > 0.25f && Input.PreviousStick.LengthSquared() <= 0.25f)
        {
            Device = CoachDevice.Pad;
        }
    }
}
