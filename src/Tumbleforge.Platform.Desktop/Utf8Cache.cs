using System.Text;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Zero-terminated UTF-8 copies of the strings drawn, so labels that stay the same from frame to
/// frame are not converted (and allocated) again for raylib every frame.
/// </summary>
internal sealed class Utf8Cache
{
    private const int MaxEntries = 1024;

    private readonly Dictionary<string, byte[]> _bytes = new(StringComparer.Ordinal);

    public byte[] Get(string text)
    {
        if (_bytes.TryGetValue(text, out var bytes))
        {
            return bytes;
        }

        if (_bytes.Count >= MaxEntries)
        {
            // Counters that change every frame would otherwise grow this without end.
            _bytes.Clear();
        }

        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _bytes.Add(text, bytes);
        return bytes;
    }
}
