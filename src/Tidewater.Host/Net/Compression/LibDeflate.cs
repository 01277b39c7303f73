/*
 * Binds the native gzip decoder through P/Invoke. Available triggers a single probe that allocates
 * and frees a decompressor, so callers can test it before touching the imports. After that a
 * caller allocates a Decompressor, passes it to the decompress call and disposes it.
 */
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tidewater.Host.Net.Compression;

/// <summary>The few calls of the system's libdeflate (Debian libdeflate0) that gunzip one member into a
/// buffer of known size, checking the stream's end, CRC-32 and length.</summary>
internal static partial class LibDeflate
{
    private const string Library = "libdeflate.so.0";

    internal enum Result
    {
        Success = 0,
        BadData = 1,
        /// <summary>
        /// Not expected here: the library reports it only when given a null pointer for the output
        /// count, and the import below passes a real one.
        /// </summary>
        ShortOutput = 2,
        InsufficientSpace = 3,
    }

    internal sealed class Decompressor : SafeHandleZeroOrMinusOneIsInvalid
    {
        /// <summary>
        /// Public and parameterless so the marshaller can create the handle for the allocator's
        /// return value.
        /// </summary>
        public Decompressor()
            : base(ownsHandle: true)
        {
        }

        protected override bool ReleaseHandle()
        {
            libdeflate_free_decompressor(handle);
            return true;
        }
    }

    private static readonly Lazy<bool> available = new(Probe);

    /// <summary>Whether the library loads on this machine.</summary>
    internal static bool Available => available.Value;

    private static bool Probe()
    {
        try
        {
            // Loading and symbol lookup happen at this first call, so a missing library throws
            // here; a failed allocation gives a null, hence invalid, handle.
            using var d = libdeflate_alloc_decompressor();
            return !d.IsInvalid;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern Decompressor libdeflate_alloc_decompressor();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void libdeflate_free_decompressor(IntPtr d);

    /// <summary>
    /// Both spans are pinned only during the call, and the counts must not exceed them. A short
    /// member still succeeds, so compare actualOutNbytes with the expected size.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern Result libdeflate_gzip_decompress_ex(Decompressor d, ref byte input, nuint inNbytes, ref byte output,
        nuint outNbytesAvail, out nuint actualInNbytes, out nuint actualOutNbytes);
}
