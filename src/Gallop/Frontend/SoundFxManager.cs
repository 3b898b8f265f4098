using Gallop.Engine.Audio;
using Gallop.Engine.Scenes;

namespace Gallop.Frontend;

/// <summary>The three moves that play the jump sound.</summary>
public enum PlayerMove
{
    Jump,
    Roll,
    LaneChange,
}

/// <summary>The shared holder of the game's sound effects; the latest one created is the instance.</summary>
public sealed class SoundFxManager : Component
{
    /// <summary>How far the side lanes stand from the centre between the speakers (1 would be one speaker alone).</summary>
    public const float LanePan = 0.6f;

    public static SoundFxManager? instance;

    public AudioSource? gameMusic;
    public AudioSource? buttonTapSound;
    public AudioSource? jumpSound;
    public AudioSource? coinCollectSound;
    public AudioSource? gameOverSound;
    public AudioSource? whopSound;

    /// <summary>Laid over <see cref="jumpSound"/>, one per move, so that a jump, a roll and a swerve each sound
    /// like themselves.</summary>
    public AudioSource? jumpLayer;
    public AudioSource? rollLayer;
    public AudioSource? laneLayer;

    protected override void OnCreate() => instance = this;

    /// <summary>The jump sound's pitch for each move: a roll lower, a swerve higher.</summary>
    public static float PitchOf(PlayerMove move) => move switch
    {
        PlayerMove.Roll => 0.8f,
        PlayerMove.LaneChange => 1.22f,
        _ => 1f,
    };

    /// <summary>Where a lane stands between the speakers: the left lane left, the middle one centred.</summary>
    public static float PanOfLane(int lane) => Math.Clamp(lane - 1, -1, 1) * LanePan;

    /// <summary>Plays the jump sound for a move in a lane (for a lane change, the lane the horse is heading for),
    /// at the move's pitch with the move's own layer, both placed at the lane.</summary>
    public void PlayMove(PlayerMove move, int lane)
    {
        var pan = PanOfLane(lane);
        if (jumpSound is not null)
        {
            jumpSound.Pitch = PitchOf(move);
            jumpSound.Pan = pan;
            jumpSound.Play();
        }
        var layer = move switch
        {
            PlayerMove.Roll => rollLayer,
            PlayerMove.LaneChange => laneLayer,
            _ => jumpLayer,
        };
        if (layer is not null)
        {
            layer.Pan = pan;
            layer.Play();
        }
    }
}
