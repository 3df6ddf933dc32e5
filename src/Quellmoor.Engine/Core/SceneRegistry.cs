namespace Quellmoor.Engine.Core;

/// <summary>The scenes by name, the one loaded and what it owns, and the load asked for during a frame.</summary>
internal sealed class SceneRegistry
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _scenes = new();
    private string? _requested;

    public SceneRegistry(World world) => _world = world;

    public string ActiveName { get; private set; } = "";

    /// <summary>What lives as long as the loaded scene; a load starts it anew.</summary>
    public OwnedValues Owned { get; } = new();

    public void Register(string name, Action<World> build) => _scenes[name] = build;

    public bool Has(string name) => _scenes.ContainsKey(name);

    public void Request(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            _world.Log.Error($"no scene named {name}");
            return;
        }
        _requested = name;
    }

    public void LoadNow(string name)
    {
        _world.MakeCurrent();
        foreach (var o in _world.ObjectList.ToArray())
        {
            if (o.Transform.Parent == null && !o.KeepOnLoad && !o.IsDestroyed)
            {
                _world.Destroy(o);
            }
        }
        _world.Lifecycle.RemoveDestroyed();
        // The old scene's copies go with it: its templates are not the new scene's.
        _world.Lifecycle.Pool.Clear();
        // After the old scene's last calls, which may still read what it owned.
        Owned.Clear();
        ActiveName = name;
        _world.Log.Info($"scene {name}");
        _world.Build(() => _scenes[name](_world));
    }

    /// <summary>The frame's last step: the load asked for during it, if any.</summary>
    public void LoadRequested()
    {
        if (_requested == null) return;
        var name = _requested;
        _requested = null;
        LoadNow(name);
    }
}
