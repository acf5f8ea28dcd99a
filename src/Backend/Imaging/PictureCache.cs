using System.Security.Cryptography;
using System.Text;

namespace Flipside.Backend.Imaging;

/// <summary>
/// Encoded profile pictures by account and size. A picture changes only with its account,
/// so each has a fixed tag; a kept one is sent again, the same one asked for twice at once
/// is drawn once, and only a few are drawn at a time: the rest wait in line, and past the
/// deadline the caller is told to come back.
/// </summary>
internal sealed class PictureCache
{
    // Raised whenever the drawing changes, so no client keeps an old picture under a new tag.
    private const string DrawingVersion = "1";

    private readonly SemaphoreSlim _drawers;
    private readonly TimeSpan _deadline;
    private readonly long _maxBytes;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string, int, int), LinkedListNode<((string, int, int) Key, byte[] Png)>> _kept = new();
    private readonly LinkedList<((string, int, int) Key, byte[] Png)> _byUse = new();
    private readonly Dictionary<(string, int, int), Task<byte[]?>> _drawing = new();
    private long _bytes;

    private readonly Func<string, int, int, byte[]> _draw;

    public PictureCache(int drawers, TimeSpan deadline, long maxBytes, Func<string, int, int, byte[]>? draw = null)
    {
        _draw = draw ?? ProfilePicture.Render;
        _drawers = new SemaphoreSlim(Math.Max(1, drawers));
        _deadline = deadline;
        _maxBytes = maxBytes;
    }

    /// <summary>The tag of a picture, the same on every server for the same account and size.</summary>
    public static string ETag(string userId, int width, int height)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{DrawingVersion}\n{userId}\n{width}x{height}"));
        return "\"" + Convert.ToHexStringLower(hash.AsSpan(0, 12)) + "\"";
    }

    /// <summary>The PNG, or null when the line was too long to wait in.</summary>
    public Task<byte[]?> GetAsync(string userId, int width, int height)
    {
        var key = (userId, width, height);
        lock (_gate)
        {
            if (_kept.TryGetValue(key, out var node))
            {
                _byUse.Remove(node);
                _byUse.AddFirst(node);
                return Task.FromResult<byte[]?>(node.Value.Png);
            }
            if (_drawing.TryGetValue(key, out var pending))
                return pending;
            var task = DrawAsync(key);
            if (!task.IsCompleted)
                _drawing[key] = task;
            return task;
        }
    }

    private async Task<byte[]?> DrawAsync((string UserId, int Width, int Height) key)
    {
        try
        {
            if (!await _drawers.WaitAsync(_deadline).ConfigureAwait(false))
                return null;
            byte[] png;
            try
            {
                // Off the caller's thread: drawing a large one takes a while.
                png = await Task.Run(() => _draw(key.UserId, key.Width, key.Height)).ConfigureAwait(false);
            }
            finally
            {
                _drawers.Release();
            }
            Keep(key, png);
            return png;
        }
        finally
        {
            lock (_gate)
                _drawing.Remove(key);
        }
    }

    private void Keep((string, int, int) key, byte[] png)
    {
        if (png.Length > _maxBytes)
            return;
        lock (_gate)
        {
            if (_kept.ContainsKey(key))
                return;
            _kept[key] = _byUse.AddFirst((key, png));
            _bytes += png.Length;
            // The least recently sent go first.
            while (_bytes > _maxBytes && _byUse.Last is { } oldest)
            {
                _byUse.RemoveLast();
                _bytes -= oldest.Value.Png.Length;
                _kept.Remove(oldest.Value.Key);
            }
        }
    }
}
