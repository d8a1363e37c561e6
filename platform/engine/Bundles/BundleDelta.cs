using ZstdSharp.Unsafe;

namespace Orvel.Engine.Bundles;

/// <summary>
/// Patches between two versions of a bundle's plain container, in zstd's reference-prefix mode: the patch is the new
/// container compressed with the old one as its reference, with long-distance matching, so bytes that did not change
/// cost almost nothing however far they moved. Applying needs the same old container.
/// </summary>
public static class BundleDelta
{
    /// <summary>
    /// The largest match window, as a base-2 logarithm (128 MiB): the old and new containers together up to this size
    /// are matched in full. It is also the most a patch may ask of the decoder.
    /// </summary>
    public const int MaxWindowLog = 27;

    private const int MinWindowLog = 10;

    // The size of the pieces the target is fed to the compressor in.
    private const int StreamPiece = 128 * 1024;

    /// <summary>The patch that turns <paramref name="basis"/> into <paramref name="target"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The level is outside the zstd levels.</exception>
    public static unsafe byte[] Create(ReadOnlySpan<byte> basis, ReadOnlySpan<byte> target, int level = BundleCompression.DefaultLevel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, BundleCompression.MinLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, BundleCompression.MaxLevel);
        int windowLog = Math.Clamp(64 - (int)ulong.LeadingZeroCount((ulong)basis.Length + (ulong)target.Length), MinWindowLog, MaxWindowLog);
        var cctx = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            byte[] patch = GC.AllocateUninitializedArray<byte>((int)Math.Min(Array.MaxLength, (long)Methods.ZSTD_compressBound((nuint)target.Length)));
            fixed (byte* b = basis)
            fixed (byte* t = target)
            fixed (byte* p = patch)
            {
                // The prefix holds for this one frame only. The target goes in as a stream of pieces with its size
                // pledged: for a large reference that finds the old bytes far better than one call over the whole
                // target does (patches about half the size at level 3, a sixth smaller at level 9), and the frame
                // still records its content size.
                Check(Methods.ZSTD_CCtx_refPrefix(cctx, b, (nuint)basis.Length));
                Check(Methods.ZSTD_CCtx_setPledgedSrcSize(cctx, (ulong)target.Length));
                var output = new ZSTD_outBuffer_s { dst = p, size = (nuint)patch.Length, pos = 0 };
                int offset = 0;
                nuint left;
                do
                {
                    int piece = Math.Min(StreamPiece, target.Length - offset);
                    var input = new ZSTD_inBuffer_s { src = t + offset, size = (nuint)piece, pos = 0 };
                    var directive = offset + piece == target.Length ? ZSTD_EndDirective.ZSTD_e_end : ZSTD_EndDirective.ZSTD_e_continue;
                    do
                    {
                        left = Methods.ZSTD_compressStream2(cctx, &output, &input, directive);
                        Check(left);
                        if (output.pos == output.size && left != 0)
                        {
                            // Cannot happen within the compress bound; a patch is never cut short or spun on.
                            throw new InvalidOperationException("zstd needs more room than its bound for a patch.");
                        }
                    }
                    while (input.pos < input.size || (directive == ZSTD_EndDirective.ZSTD_e_end && left != 0));
                    offset += piece;
                }
                while (offset < target.Length);
                return patch.AsSpan(0, (int)output.pos).ToArray();
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>
    /// Rebuilds the new container from <paramref name="basis"/> and <paramref name="patch"/>. The result is allocated
    /// only for <paramref name="expectedLength"/> (the size the signed manifest gives), never for what the patch claims.
    /// </summary>
    /// <exception cref="BundleFormatException">The patch is damaged, was made from another basis or gives another length.</exception>
    public static unsafe byte[] Apply(ReadOnlySpan<byte> basis, ReadOnlySpan<byte> patch, long expectedLength)
    {
        if (expectedLength < 0 || expectedLength > Array.MaxLength)
        {
            throw new BundleFormatException("A patch result cannot have that length.");
        }
        ulong claimed;
        fixed (byte* p = patch)
        {
            claimed = Methods.ZSTD_getFrameContentSize(p, (nuint)patch.Length);
        }
        if (claimed != (ulong)expectedLength)
        {
            throw new BundleFormatException("The patch does not give the expected length.");
        }
        byte[] result = GC.AllocateUninitializedArray<byte>((int)expectedLength);
        var dctx = Methods.ZSTD_createDCtx();
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog));
            nuint written;
            fixed (byte* b = basis)
            fixed (byte* p = patch)
            fixed (byte* r = result)
            {
                Check(Methods.ZSTD_DCtx_refPrefix(dctx, b, (nuint)basis.Length));
                written = Methods.ZSTD_decompressDCtx(dctx, r, (nuint)result.Length, p, (nuint)patch.Length);
            }
            if (Methods.ZSTD_isError(written))
            {
                throw new BundleFormatException("The patch is damaged or was made from another basis.");
            }
            if (written != (nuint)expectedLength)
            {
                throw new BundleFormatException("The patch does not give the expected length.");
            }
            return result;
        }
        finally
        {
            Methods.ZSTD_freeDCtx(dctx);
        }
    }

    private static void Check(nuint code)
    {
        if (Methods.ZSTD_isError(code))
        {
            throw new InvalidOperationException("zstd refused a patch setting: " + Methods.ZSTD_getErrorName(code));
        }
    }
}
