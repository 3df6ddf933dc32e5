using System.Collections.Concurrent;

namespace Quellmoor.Engine.Core;

/// <summary>One value of each type, made on first ask: what the world or its scene owns.</summary>
internal sealed class OwnedValues
{
    // Written from other threads too (the program's start tells the menu of a damaged database).
    private readonly ConcurrentDictionary<Type, object> _values = new();

    public T Get<T>(Func<T> create) where T : class
    {
        // The argument-taking overload: no closure, so a hit allocates nothing.
        if (!_values.TryGetValue(typeof(T), out var value)) value = _values.GetOrAdd(typeof(T), static (_, make) => make(), create);
        return (T)value;
    }

    public T Get<T>() where T : class, new() => Get(static () => new T());

    public void Set<T>(T value) where T : class => _values[typeof(T)] = value;

    public void Clear() => _values.Clear();
}
