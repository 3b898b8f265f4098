using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>
/// A headless game world for the tests, with the one set of frame and input helpers every test world uses: frames
/// of 1/60 s, presses held for whole frames, taps, drags and clicks as the player's devices give them. The game's
/// class-wide state is put back before the world is made.
/// </summary>
/// <remarks>
/// <see cref="Real"/> makes a world with the game's own scenes and set-up (<see cref="GallopGame.Register"/>), and
/// <see cref="Open"/> loads one of them by name. A test scene of its own goes through <see cref="Load"/>, after the
/// game's registration when the test wants the game's options and settings applied as at a launch.
/// </remarks>
internal class GameWorld : IDisposable
{
    public static readonly Vector2 ScreenCentre = new(640f, 360f);

    public GameWorld(WorldOptions options)
    {
        ResetStatics();
        World = new World(options);
    }

    public World World { get; }

    public Scene Scene => World.CurrentScene ?? throw new InvalidOperationException("no scene loaded");

    /// <summary>The options every test world starts from: seed 1 and the debug log kept for assertions.</summary>
    public static WorldOptions Options(string? dataDirectory = null, bool verbose = false, int seed = 1) =>
        new() { Seed = seed, CaptureDebugLog = true, DataDirectory = dataDirectory, Verbose = verbose };

    /// <summary>A world with the game's scenes registered as a launch registers them; <paramref name="beforeRegister"/>
    /// sees the world first (stored values, services).</summary>
    public static GameWorld Real(WorldOptions? options = null, GameOptions? game = null, Action<World>? beforeRegister = null)
    {
        var w = new GameWorld(options ?? Options());
        beforeRegister?.Invoke(w.World);
        w.RegisterGame(game);
        return w;
    }

    /// <summary>Puts every class-wide value of the game back to its start-of-application state.</summary>
    public static void ResetStatics() => ClassWideState.Reset();

    public void RegisterGame(GameOptions? options = null) => GallopGame.Register(World, options);

    /// <summary>Registers a scene of the test's own under <paramref name="name"/> and loads it (no frame yet).</summary>
    public void Load(string name, Action<Scene> build)
    {
        World.Scenes.Register(name, build);
        Assert.True(World.LoadNow(name));
    }

    /// <summary>Loads a registered scene and runs its first frame.</summary>
    public GameWorld Open(string scene)
    {
        Assert.True(World.LoadNow(scene));
        World.Step();
        return this;
    }

    /// <summary>One frame; a world may give its frames another length.</summary>
    public virtual void Step() => World.Step();

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Frames of 1/60 s for about that many seconds.</summary>
    public void Seconds(float seconds)
    {
        var frames = (int)MathF.Round(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            World.Step();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; returns the frames taken.</summary>
    public int StepUntil(Func<bool> done, int limit = 600)
    {
        for (var i = 1; i <= limit; i++)
        {
            Step();
            if (done())
            {
                return i;
            }
        }
        throw new InvalidOperationException("condition not reached in " + limit + " frames");
    }

    /// <summary>A key held down for <paramref name="held"/> frames, then up for one.</summary>
    public void Press(Key key, int held = 1)
    {
        World.Input.SetKey(key, true);
        Steps(held);
        World.Input.SetKey(key, false);
        Step();
    }

    /// <summary>A pad button held down for <paramref name="held"/> frames, then up for one.</summary>
    public void Press(PadButton button, int held = 1)
    {
        World.Input.SetPad(button, true);
        Steps(held);
        World.Input.SetPad(button, false);
        Step();
    }

    public void PressKey(Key key, int held = 1) => Press(key, held);

    public void PressPad(PadButton button, int held = 1) => Press(button, held);

    /// <summary>The pointer down at a point of the screen (pixels, y up) for one frame, then up.</summary>
    public void Tap(Vector2 at)
    {
        World.Input.SetPointer(true, at);
        Step();
        World.Input.SetPointer(false, at);
        Step();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in the next frame, release in the one after.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        World.Input.SetPointer(true, from);
        Step();
        World.Input.SetPointer(true, to);
        Step();
        World.Input.SetPointer(false, to);
        Step();
    }

    /// <summary>A drag from the middle of the screen.</summary>
    public void Swipe(Vector2 by) => Drag(ScreenCentre, ScreenCentre + by);

    /// <summary>A tap at the centre of a control, where the player would click it.</summary>
    public void Click(UiButton button)
    {
        var r = button.ScreenRect(World.Input.ScreenSize);
        Tap(new Vector2(r.X + r.Width / 2, World.Input.ScreenSize.Y - (r.Y + r.Height / 2)));
    }

    public void Click(string name) => Click(Button(name));

    public SceneObject Find(string name) =>
        Scene.Find(name) ?? throw new InvalidOperationException("no object " + name);

    public T Find<T>(string name) where T : class =>
        Scene.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " on " + name);

    public UiButton Button(string name) => Find<UiButton>(name);

    public virtual void Dispose() => World.Dispose();
}
