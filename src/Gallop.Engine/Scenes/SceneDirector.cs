namespace Gallop.Engine.Scenes;

/// <summary>
/// The build's scene list (scenes registered by name at list positions, plus extra names for a position) and the
/// one place scenes are loaded. A load asked for during a frame takes effect after the frame; an unknown name or
/// position writes one error line and changes nothing.
/// </summary>
public sealed class SceneDirector
{
    private readonly World world;
    private readonly List<(string Name, Action<Scene> Build)> list = [];
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private int requested = -1;

    internal SceneDirector(World world) => this.world = world;

    public int Count => list.Count;

    /// <summary>The loaded scene, or null before the first load.</summary>
    public Scene? Current { get; private set; }

    /// <summary>Scene loads completed, the first one included.</summary>
    public int LoadCount { get; private set; }

    public bool LoadPending => requested >= 0;

    /// <summary>Adds a scene at the next list position and returns that position.</summary>
    public int Register(string name, Action<Scene> build)
    {
        list.Add((name, build));
        byName[name] = list.Count - 1;
        return list.Count - 1;
    }

    /// <summary>Lets a second name reach the scene at a position.</summary>
    public void Alias(string name, int index) => byName[name] = index;

    public string NameAt(int index) => list[index].Name;

    public int IndexOf(string name) => byName.TryGetValue(name, out var i) ? i : -1;

    public bool Load(string name)
    {
        if (!byName.TryGetValue(name, out var index))
        {
            world.Log.Error($"scene '{name}' is not in the scene list");
            return false;
        }
        requested = index;
        return true;
    }

    public bool Load(int index)
    {
        if (index < 0 || index >= list.Count)
        {
            world.Log.Error($"scene position {index} is not in the scene list");
            return false;
        }
        requested = index;
        return true;
    }

    /// <summary>Loads the current scene again, after this frame.</summary>
    public bool Reload()
    {
        var current = Current;
        if (current is null)
        {
            world.Log.Error("no scene to reload");
            return false;
        }
        requested = current.Index;
        return true;
    }

    /// <summary>Loads a scene at once (start-up, tests); inside a frame use <see cref="Load(string)"/>.</summary>
    public bool LoadNow(string name)
    {
        if (!Load(name))
        {
            return false;
        }
        ApplyRequest();
        return true;
    }

    /// <summary>Runs the load asked for, if any: the old scene is torn down but for its kept objects, which move into
    /// the new one ahead of what its builder makes.</summary>
    internal void ApplyRequest()
    {
        var index = requested;
        if (index < 0)
        {
            return;
        }
        requested = -1;
        var old = Current;
        var kept = old?.Unload() ?? [];
        old?.Commit();
        world.Physics.Clear();
        world.ResetForLoad();
        var scene = new Scene(world, list[index].Name, index);
        Current = scene;
        LoadCount++;
        scene.BeginBuild();
        try
        {
            foreach (var k in kept)
            {
                scene.Adopt(k);
            }
            list[index].Build(scene);
        }
        finally
        {
            scene.EndBuild();
        }
        scene.AdoptCameraIfNone();
        // Kept objects' colliders were dropped with the old scene's physics.
        scene.RejoinPhysics();
    }
}
