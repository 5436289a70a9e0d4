using System.Runtime.CompilerServices;

namespace FoW;

/// <summary>
/// Room around data that one thread writes while others work beside it: a cache line on either side, so
/// that whatever the heap puts next to it, no other thread's data shares its lines. Without it, where
/// the heap happened to place the workers' scratch, their hand-over fields and the main thread's list
/// decided from one process to the next whether four workers ran at twice the speed of two or at the
/// same speed. Classes get the room from explicit field offsets, arrays from padding elements.
/// </summary>
internal static class CacheLine
{
    public const int Bytes = 64;

    /// <summary>An array for <paramref name="length"/> elements with a line's room on either side; <see cref="Inner{T}"/> gives the elements.</summary>
    public static T[] Padded<T>(int length) => new T[length + 2 * Pad<T>()];

    /// <summary>The elements of an array made by <see cref="Padded{T}"/>.</summary>
    public static Span<T> Inner<T>(T[] padded) => padded.AsSpan(Pad<T>(), padded.Length - 2 * Pad<T>());

    static int Pad<T>() => Bytes / Unsafe.SizeOf<T>();
}
