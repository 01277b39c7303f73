using System.Runtime.InteropServices;

namespace Tidewater.Lua.Native;

/// <summary>
/// A few bytes of machine code between LuaJIT and the managed dispatcher: it calls the dispatcher and,
/// when that reports an error (a negative count, the message on the stack top), tail-jumps to lua_error.
/// The raise then starts after the managed frame has returned and its own frame is gone, so it unwinds
/// only LuaJIT's frames, and a host function raises in the calling script without a Lua wrapper around it.
/// </summary>
/// <remarks>
/// Written for x86-64 System V (Linux) only; elsewhere <see cref="Create"/> gives zero and the bridge keeps
/// the Lua wrapper that raises the host's error marker.
/// </remarks>
internal static unsafe partial class RaisingEntry
{
    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    private const int MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    /// <summary>Set to false before the first state to keep the Lua wrapper (tests compare both paths).</summary>
    internal static bool Allowed { get; set; } = Environment.GetEnvironmentVariable("TIDEWATER_LUA_WRAPPED") != "1";

    /// <summary>The entry for <paramref name="dispatch"/>, or zero where it cannot be made.</summary>
    internal static IntPtr Create(delegate* unmanaged[Cdecl]<IntPtr, int> dispatch)
    {
        if (!Allowed || !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return IntPtr.Zero;
        var raise = LuaLibrary.Export("lua_error");
        if (raise == IntPtr.Zero)
            return IntPtr.Zero;
        ReadOnlySpan<byte> head =
        [
            0x48, 0x83, 0xEC, 0x08,       // sub rsp, 8        keeps the call 16-byte aligned
            0x48, 0x89, 0x3C, 0x24,       // mov [rsp], rdi    L, for lua_error
            0x48, 0xB8,                   // mov rax, dispatch
        ];
        ReadOnlySpan<byte> middle =
        [
            0xFF, 0xD0,                   // call rax
            0x48, 0x8B, 0x3C, 0x24,       // mov rdi, [rsp]
            0x48, 0x83, 0xC4, 0x08,       // add rsp, 8
            0x85, 0xC0,                   // test eax, eax
            0x78, 0x01,                   // js raise
            0xC3,                         // ret
            0x48, 0xB8,                   // raise: mov rax, lua_error
        ];
        ReadOnlySpan<byte> tail = [0xFF, 0xE0]; // jmp rax: lua_error(L) as if LuaJIT had called it
        var size = head.Length + 8 + middle.Length + 8 + tail.Length;
        var page = mmap(IntPtr.Zero, 4096, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == new IntPtr(-1) || page == IntPtr.Zero)
            return IntPtr.Zero;
        var code = new Span<byte>((void*)page, size);
        var at = 0;
        head.CopyTo(code[at..]);
        at += head.Length;
        BitConverter.TryWriteBytes(code[at..], (long)(IntPtr)dispatch);
        at += 8;
        middle.CopyTo(code[at..]);
        at += middle.Length;
        BitConverter.TryWriteBytes(code[at..], (long)raise);
        at += 8;
        tail.CopyTo(code[at..]);
        if (mprotect(page, 4096, PROT_READ | PROT_EXEC) != 0)
        {
            munmap(page, 4096);
            return IntPtr.Zero;
        }
        // lives as long as the process, like the dispatcher it calls
        return page;
    }

    [LibraryImport("libc.so.6")]
    private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6")]
    private static partial int mprotect(IntPtr addr, nuint length, int prot);

    [LibraryImport("libc.so.6")]
    private static partial int munmap(IntPtr addr, nuint length);
}
