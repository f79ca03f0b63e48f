using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Pivot.Game.Tube;

/// <summary>
/// Eight-wide helpers for the builders' hot loops. A loop of v vertices is written as a stream of
/// 3·v floats (x, y, z, x, y, z, …), eight at a time; the last group of a stream overlaps the one
/// before it and writes the same values again. Every lane does exactly the arithmetic the scalar
/// path does, in the same order, so both paths give the same bits.
/// </summary>
internal static class LoopStreams
{
    /// <summary>Streams are kept on the stack; loops with more vertices than this take the scalar path.</summary>
    public const int MaxVertexPerLoop = 128;

    /// <summary>A loop's texture coordinates fill a group of eight floats from 4 vertices on.</summary>
    public const int MinVertexPerLoop = 4;

    /// <summary>
    /// Tests set this to run the scalar path on machines with wide vectors. It holds for the
    /// thread that sets it (builders run on their caller's thread), so tests side by side keep
    /// their own paths.
    /// </summary>
    [ThreadStatic] internal static bool ForceScalar;

    public static bool Enabled(int vertexPerLoop) =>
        Vector256.IsHardwareAccelerated && !ForceScalar && vertexPerLoop is >= MinVertexPerLoop and <= MaxVertexPerLoop;

    /// <summary>A vector's x, y, z repeated across eight lanes, starting with component 0 (x), 1 (y) or 2 (z).</summary>
    public readonly struct Pattern
    {
        public readonly Vector256<float> P0, P1, P2;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Pattern(Vec3 v)
        {
            var wide = Vector256.Create(v.AsVector128Unsafe(), v.AsVector128Unsafe());
            P0 = Vector256.Shuffle(wide, Vector256.Create(0, 1, 2, 0, 1, 2, 0, 1));
            P1 = Vector256.Shuffle(wide, Vector256.Create(1, 2, 0, 1, 2, 0, 1, 2));
            P2 = Vector256.Shuffle(wide, Vector256.Create(2, 0, 1, 2, 0, 1, 2, 0));
        }
    }

    /// <summary>Fills <paramref name="stream"/> (3·v floats) with component <paramref name="pick"/> of each vector, repeated three times.</summary>
    public static void Spread(Span<float> stream, ReadOnlySpan<Vec3> vectors, int pick)
    {
        for (int j = 0; j < vectors.Length; j++)
        {
            float value = pick == 0 ? vectors[j].X : pick == 1 ? vectors[j].Y : vectors[j].Z;
            stream[3 * j] = value;
            stream[3 * j + 1] = value;
            stream[3 * j + 2] = value;
        }
    }

    /// <summary>Start of the group of eight at position <paramref name="g"/>·8, pulled back so the last group ends at <paramref name="length"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GroupStart(int g, int length) => Math.Min(g * 8, length - 8);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Load(ReadOnlySpan<float> s, int at) =>
        Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(s), (nuint)at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(Vector256<float> value, Span<float> s, int at) =>
        value.StoreUnsafe(ref MemoryMarshal.GetReference(s), (nuint)at);

    /// <summary>
    /// Triangle blocks of a body: block b (of <paramref name="blockLength"/> indices) is block 0
    /// with b·<paramref name="stride"/> added to every index. Block 0 must already be written; the
    /// blocks from <paramref name="firstBlock"/> on are written.
    /// </summary>
    public static void RepeatBlocks(Span<int> triangles, int blockLength, int blocks, int stride, int firstBlock = 1)
    {
        firstBlock = Math.Max(firstBlock, 1);
        var first = triangles[..blockLength];
        if (!Vector256.IsHardwareAccelerated || ForceScalar || blockLength < 8)
        {
            for (int b = firstBlock; b < blocks; b++)
            {
                var block = triangles.Slice(b * blockLength, blockLength);
                int add = b * stride;
                for (int i = 0; i < blockLength; i++) block[i] = first[i] + add;
            }
            return;
        }
        ref int src = ref MemoryMarshal.GetReference(first);
        int groups = (blockLength + 7) / 8;
        for (int b = firstBlock; b < blocks; b++)
        {
            var block = triangles.Slice(b * blockLength, blockLength);
            ref int dst = ref MemoryMarshal.GetReference(block);
            var add = Vector256.Create(b * stride);
            for (int g = 0; g < groups; g++)
            {
                nuint at = (nuint)GroupStart(g, blockLength);
                (Vector256.LoadUnsafe(ref src, at) + add).StoreUnsafe(ref dst, at);
            }
        }
    }
}
