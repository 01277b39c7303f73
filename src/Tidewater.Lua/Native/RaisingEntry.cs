using System.Runtime.InteropServices;

namespace Tidewater.Lua.Native;

/// <summary>
/// Small machine-code entries between LuaJIT and the managed dispatcher, one per callback slot: each calls
/// the dispatcher with its slot number and, when that reports an error (a negative count, the message on
/// the stack top), tail-jumps to lua_error. The raise then starts after the managed frame has returned and
/// the entry's own frame is gone, so it unwinds only LuaJIT's frames: a host function raises in the calling
/// script without a Lua wrapper around it, and finds its callback without reading an upvalue.
/// </summary>
/// <remarks>
/// Written for x86-64 System V (Linux) only; elsewhere <see cref="Available"/> is false and the bridge keeps
/// the Lua wrapper that raises the host's error marker and the closure upvalue that names the slot.
/// </remarks>
internal static unsafe partial class RaisingEntry
{
    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    private const int MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;
    private const int PageSize = 4096;
    private const int StubSize = 64;
    private const int PerPage = PageSize / StubSize;

    private static readonly object Gate = new();
    private static readonly List<IntPtr> Pages = [];
    private static IntPtr dispatch;
    private static IntPtr raise;

    /// <summary>Sets the dispatcher, (L, slot) → result count or -1; false where entries cannot be made.</summary>
    internal static bool Init(delegate* unmanaged[Cdecl]<IntPtr, int, int> dispatcher)
    {
        if (Environment.GetEnvironmentVariable("TIDEWATER_LUA_WRAPPED") == "1" ||
            !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return false;
        raise = LuaLibrary.Export("lua_error");
        if (raise == IntPtr.Zero)
            return false;
        dispatch = (IntPtr)dispatcher;
        if (!AddPage())
            return false;
        Available = true;
        return true;
    }

    /// <summary>True once <see cref="Init"/> has made the first page of entries.</summary>
    internal static bool Available { get; private set; }

    /// <summary>The entry for a callback slot (slots are small and reused, so the pages stay few).</summary>
    internal static delegate* unmanaged[Cdecl]<IntPtr, int> For(int slot)
    {
        lock (Gate)
        {
            while (slot / PerPage >= Pages.Count)
                if (!AddPage())
                    throw new OutOfMemoryException("no memory for host function entries");
            return (delegate* unmanaged[Cdecl]<IntPtr, int>)(Pages[slot / PerPage] + slot % PerPage * StubSize);
        }
    }

    private static bool AddPage()
    {
        var page = mmap(IntPtr.Zero, PageSize, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == new IntPtr(-1) || page == IntPtr.Zero)
            return false;
        var first = Pages.Count * PerPage;
        for (var i = 0; i < PerPage; i++)
            Write(new Span<byte>((byte*)page + i * StubSize, StubSize), first + i);
        if (mprotect(page, PageSize, PROT_READ | PROT_EXEC) != 0)
        {
            munmap(page, PageSize);
            return false;
        }
        // kept for the process, like the dispatcher the entries call
        Pages.Add(page);
        return true;
    }

    private static void Write(Span<byte> code, int slot)
    {
        var b = new List<byte>(StubSize);
        b.AddRange([0x48, 0x83, 0xEC, 0x08]);   // sub rsp, 8        keeps the call 16-byte aligned
        b.AddRange([0x48, 0x89, 0x3C, 0x24]);   // mov [rsp], rdi    L, for lua_error
        b.Add(0xBE);                            // mov esi, slot
        b.AddRange(BitConverter.GetBytes(slot));
        b.AddRange([0x48, 0xB8]);               // mov rax, dispatcher
        b.AddRange(BitConverter.GetBytes((long)dispatch));
        b.AddRange([0xFF, 0xD0]);               // call rax
        b.AddRange([0x48, 0x8B, 0x3C, 0x24]);   // mov rdi, [rsp]
        b.AddRange([0x48, 0x83, 0xC4, 0x08]);   // add rsp, 8
        b.AddRange([0x85, 0xC0]);               // test eax, eax
        b.AddRange([0x78, 0x01]);               // js raise
        b.Add(0xC3);                            // ret
        b.AddRange([0x48, 0xB8]);               // raise: mov rax, lua_error
        b.AddRange(BitConverter.GetBytes((long)raise));
        b.AddRange([0xFF, 0xE0]);               // jmp rax: lua_error(L) as if LuaJIT had called it
        code.Fill(0xCC);                        // int3 past the end
        b.ToArray().CopyTo(code);
    }

    [LibraryImport("libc.so.6")]
    private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6")]
    private static partial int mprotect(IntPtr addr, nuint length, int prot);

    [LibraryImport("libc.so.6")]
    private static partial int munmap(IntPtr addr, nuint length);
}
