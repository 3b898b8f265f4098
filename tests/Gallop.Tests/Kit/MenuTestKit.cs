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

    public void SetPan(AudioSource source, float pan)
    {
    }
}

/// <summary>A headless game for the front screens: a data directory of its own (so a relaunch can be made on
/// it), a fake web-page opener, and helpers to press controls the way a player does.</summary>
internal sealed class MenuWorld : GameWorld
{
    private bool ownsDirectory;
    private bool disposed;

    /// <summary>A first launch on a fresh data directory; <paramref name="agreed"/>: the player agreed at an earlier one.</summary>
    public MenuWorld(bool agreed = false)
        : this(Directory.CreateTempSubdirectory("gallop-menu-").FullName, agreed, true, new FakeLauncher())
    {
    }

    private MenuWorld(string dataDirectory, bool agreed, bool ownsDirectory, FakeLauncher launcher)
        : base(new WorldOptions { Seed = 1, CaptureDebugLog = true, DataDirectory = dataDirectory, Launcher = launcher })
    {
        this.ownsDirectory = ownsDirectory;
        DataDirectory = dataDirectory;
        Launcher = launcher;
        World.WebPages.Enabled = true;
        if (agreed)
        {
            World.Prefs.WriteInt(PrefKeys.ConsentAccepted, 1);
        }
        RegisterGame();
    }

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
        return new MenuWorld(DataDirectory, false, owns, new FakeLauncher());
    }

    public new MenuWorld Open(string scene = SceneNames.MainMenu)
    {
        base.Open(scene);
        return this;
    }

    public bool IsOpen(string name) => World.CurrentScene!.Find(name)?.ActiveInHierarchy ?? false;

    public MainMenuScreen Menu => Find("MainMenuScreen").GetComponent<MainMenuScreen>()!;

    public int Count(string request) => World.Ads.Requests.Count(r => r == request);

    public override void Dispose()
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
