using System.Buffers.Binary;
using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>Pixel sizes of sprites by logical path ("Atlas/UI/Coin05").</summary>
public interface ISpriteInfo
{
    bool TryGetPixelSize(string sprite, out Vector2 size);
}

/// <summary>
/// Reads the width and height from the header of content/&lt;sprite&gt;.png through the resource store (which refuses
/// paths outside the content folder); answers are cached, failures too, so a broken file is reported once.
/// </summary>
public sealed class PngSpriteInfo : ISpriteInfo
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly ResourceStore _resources;
    private readonly Log _log;
    private readonly Dictionary<string, Vector2?> _cache = new(StringComparer.Ordinal);

    public PngSpriteInfo(ResourceStore resources)
    {
        _resources = resources;
        _log = resources.Log;
    }

    public bool TryGetPixelSize(string sprite, out Vector2 size)
    {
        size = default;
        if (string.IsNullOrEmpty(sprite)) return false;
        if (!_cache.TryGetValue(sprite, out var known))
        {
            known = Read(sprite);
            _cache[sprite] = known;
        }
        if (known is null) return false;
        size = known.Value;
        return true;
    }

    private Vector2? Read(string sprite)
    {
        // A missing sprite is reported by whoever asked for it; refusals are logged by the store.
        var file = _resources.ResolvePath(sprite, ResourceKind.Sprite);
        if (file is null) return null;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24 || !head[..8].SequenceEqual(Signature)
                || head[12] != (byte)'I' || head[13] != (byte)'H' || head[14] != (byte)'D' || head[15] != (byte)'R')
            {
                _log.Warning($"sprite is not a PNG: {sprite}");
                return null;
            }
            uint w = BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
            uint h = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
            if (w == 0 || h == 0 || w > 1 << 16 || h > 1 << 16)
            {
                _log.Warning($"sprite is not a PNG: {sprite}");
                return null;
            }
            return new Vector2(w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"sprite could not be read: {sprite}: {e.Message}");
            return null;
        }
    }
}
