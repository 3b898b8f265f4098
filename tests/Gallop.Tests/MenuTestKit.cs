using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.Audio;
using Gallop.Engine.Input;
using Gallop.Engine.Scenes;
using Gallop.Engine.Services;
using Gallop.Engine.UI;
using Gallop.Frontend;
using Gallop.Names;
using Gallop.Progression;

namespace Gallop.Tests;

/// <summary>Records what would have gone to the system's web-page opener.</summary>
internal sealed class FakeLauncher : IProcessLauncher
{
    public readonly List<string> Addresses = [];
    public bool Missing;

    public void Launch(string program, IReadOnlyList<string> arguments)
    {
        if (Missing)
        {
            throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        }
        Assert.Single(arguments, a => a.StartsWith("https://", StringComparison.Ordinal));
        Addresses.Add(arguments[^1]);
    }
}

/// <summary>Remembers what the sound output was told: plays and volume changes, by source.</summary>
internal sealed class FakeAudioOutput : IAudioOutput
{
    public readonly Dictionary<AudioSource, float> Volumes = [];

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) => Volumes[source] = volume;

    public void Stop(AudioSource source) => Volumes.Remove(source);

    public void SetVolume(AudioSource source, float volume) => Volumes[source] = volume;
}

/// <summary>A headless game for the front screens: a data directory of its own (so a relaunch can be made on
/// it), a fake web-page opener, and helpers to press controls the way a player does.</summary>
internal sealed class MenuWorld : IDisposable
{
    private bool ownsDirectory;
    private bool disposed;

    /// <summary>A first launch on a fresh data directory; <paramref name="agreed"/>: the player agreed at an earlier one.</summary>
    public MenuWorld(bool agreed = false)
        : this(Directory.CreateTempSubdirectory("gallop-menu-").FullName, agreed, true)
    {
    }

    private MenuWorld(string dataDirectory, bool agreed, bool ownsDirectory)
    {
        this.ownsDirectory = ownsDirectory;
        DataDirectory = dataDirectory;
        Launcher = new FakeLauncher();
        RunWorld.ResetStatics();
        World = new World(new WorldOptions { Seed = 1, CaptureDebugLog = true, DataDirectory = DataDirectory, Launcher = Launcher });
        World.WebPages.Enabled = true;
        if (agreed)
        {
            World.Prefs.WriteInt(PrefKeys.ConsentAccepted, 1);
        }
        GallopGame.Register(World);
    }

    public World World { get; }
    public string DataDirectory { get; }
    public FakeLauncher Launcher { get; }
    public List<string> Requests => [.. World.Ads.Requests];

    /// <summary>Ends this launch cleanly and starts the next one on the same data directory.</summary>
    public MenuWorld Relaunch()
    {
        World.Dispose();
        disposed = true;
        // The next launch cleans the directory up.
        var owns = ownsDirectory;
        ownsDirectory = false;
        return new MenuWorld(DataDirectory, false, owns);
    }

    public MenuWorld Open(string scene = SceneNames.MainMenu)
    {
        Assert.True(World.LoadNow(scene));
        World.Step();
        return this;
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step();
        }
    }

    public SceneObject Find(string name) =>
        World.CurrentScene!.Find(name) ?? throw new InvalidOperationException("no object " + name);

    public UiButton Button(string name) =>
        Find(name).GetComponent<UiButton>() ?? throw new InvalidOperationException("no button " + name);

    public bool IsOpen(string name) => World.CurrentScene!.Find(name)?.ActiveInHierarchy ?? false;

    public MainMenuScreen Menu => Find("MainMenuScreen").GetComponent<MainMenuScreen>()!;

    /// <summary>Presses and releases a control with the pointer, at its centre.</summary>
    public void Click(string name)
    {
        var r = Button(name).ScreenRect(World.Input.ScreenSize);
        var at = new Vector2(r.X + r.Width / 2, World.Input.ScreenSize.Y - (r.Y + r.Height / 2));
        World.Input.SetPointer(true, at);
        World.Step();
        World.Input.SetPointer(false, at);
        World.Step();
    }

    public void PressKey(Key key, int held = 1)
    {
        World.Input.SetKey(key, true);
        Steps(held);
        World.Input.SetKey(key, false);
        World.Step();
    }

    public void PressPad(PadButton button, int held = 1)
    {
        World.Input.SetPad(button, true);
        Steps(held);
        World.Input.SetPad(button, false);
        World.Step();
    }

    public int Count(string request) => World.Ads.Requests.Count(r => r == request);

    public void Dispose()
    {
        if (!disposed)
        {
            World.Dispose();
            disposed = true;
        }
        if (ownsDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
