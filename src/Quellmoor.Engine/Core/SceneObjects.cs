namespace Quellmoor.Engine.Core;

/// <summary>The world's live objects and the ways behaviours find them: by name, tag or class, and the camera.</summary>
internal sealed class SceneObjects
{
    private readonly List<GameObject> _objects = new();
    private Camera? _camera;
    private bool _cameraStale = true;

    /// <summary>The list itself, for the engine's per-frame loops (no enumerator allocation).</summary>
    public List<GameObject> List => _objects;

    public void Add(GameObject o) => _objects.Add(o);

    public void DropDestroyed()
    {
        _objects.RemoveAll(o => o.IsDestroyed);
        _cameraStale = true;
    }

    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
        {
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag, bool includeInactive) =>
        _objects.Where(o => o.Tag == tag && !o.IsDestroyed && (includeInactive || o.ActiveInHierarchy)).ToList();

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
            {
                if (c is T t) list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The first active camera; looked for again only after objects were added, removed or switched on or off.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_cameraStale)
            {
                _camera = FindObjectOfType<Camera>(includeInactive: false);
                _cameraStale = false;
            }
            return _camera;
        }
    }

    public void ForgetCamera() => _cameraStale = true;
}
