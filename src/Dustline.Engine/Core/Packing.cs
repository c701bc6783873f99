using System.Runtime.InteropServices;

namespace Dustline.Engine.Core;

/// <summary>Arrays of plain values written into and read out of one byte buffer, one after another (cache entries).</summary>
internal static class Packing
{
    /// <summary>Copies <paramref name="values"/> into <paramref name="into"/> at <paramref name="at"/>; where the next one goes.</summary>
    public static int Put<T>(Span<byte> into, int at, ReadOnlySpan<T> values) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values);
        bytes.CopyTo(into[at..]);
        return at + bytes.Length;
    }

    /// <summary>Fills <paramref name="values"/> from <paramref name="from"/> at <paramref name="at"/>; where the next one starts.</summary>
    public static int Take<T>(ReadOnlySpan<byte> from, int at, Span<T> values) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values);
        from.Slice(at, bytes.Length).CopyTo(bytes);
        return at + bytes.Length;
    }
}
