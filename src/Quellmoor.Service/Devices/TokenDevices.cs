using System.Collections.Concurrent;

namespace Quellmoor.Service.Devices;

/// <summary>
/// The device each recently seen valid token (by its hash) belonged to, so that the rate limiter
/// can tell a device's budget without a lookup. It never authorises anything: every request's
/// token is still checked against the store, and a check that fails forgets the token.
/// </summary>
public sealed class TokenDevices
{
    // Enough for every device active at once on one instance; past it, start again.
    private const int Capacity = 200_000;

    private readonly ConcurrentDictionary<string, long> _devices = new(StringComparer.Ordinal);

    // Tokens added since the last clearing, at least as many as are held: the dictionary's own
    // count takes every one of its locks, on every request.
    private int _added;

    public bool TryGet(string tokenHash, out long device) => _devices.TryGetValue(tokenHash, out device);

    public void Remember(string tokenHash, long device)
    {
        if (_devices.TryGetValue(tokenHash, out var known) && known == device)
        {
            return;
        }
        if (Interlocked.Increment(ref _added) > Capacity)
        {
            _devices.Clear();
            Interlocked.Exchange(ref _added, 1);
        }
        _devices[tokenHash] = device;
    }

    public void Forget(string tokenHash) => _devices.TryRemove(tokenHash, out _);
}
