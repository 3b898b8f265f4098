namespace Gallop.Run;

/// <summary>Where a run stands; input, movement, distance and clips test it every frame.</summary>
public enum GameState
{
    None = 0,
    Start = 1,
    Playing = 2,
    Pause = 3,
    GameOver = 4,
}
