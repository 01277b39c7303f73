using System.Reflection;
using System.Runtime.InteropServices;

namespace Tidewater.Lua.Native;

/// <summary>Finds and opens the LuaJIT runtime once per process.</summary>
/// <remarks>
/// On Linux and macOS the library is opened with RTLD_NOW | RTLD_GLOBAL ourselves: the distribution's
/// C modules (cjson, lpeg, socket) resolve lua_* symbols from the global namespace, and the runtime's
/// own loader opens libraries locally.
/// </remarks>
public static partial class LuaLibrary
{
    /// <summary>The system package that provides the runtime on Debian-based systems.</summary>
    public const string PackageName = "libluajit-5.1-2";

    private static readonly object Gate = new();
    private static IntPtr handle;
    private static bool resolverSet;

    /// <summary>Full path or file name of the opened runtime, once loaded.</summary>
    public static string? LoadedFrom { get; private set; }

    /// <summary>Candidate file names for the current platform, in search order.</summary>
    public static IReadOnlyList<string> CandidateNames
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("TIDEWATER_LUAJIT");
            var list = new List<string>();
            if (!string.IsNullOrEmpty(env))
                list.Add(env);
            if (OperatingSystem.IsWindows())
                list.Add("lua51.dll");
            else if (OperatingSystem.IsMacOS())
                list.AddRange(["libluajit-5.1.2.dylib", "/opt/homebrew/lib/libluajit-5.1.2.dylib", "/usr/local/lib/libluajit-5.1.2.dylib"]);
            else
                list.AddRange(["libluajit-5.1.so.2", "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2", "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2", "libluajit-5.1.so"]);
            return list;
        }
    }

    /// <summary>Opens the runtime if needed; throws <see cref="LuaRuntimeNotFoundException"/> when it is missing.</summary>
    public static void EnsureLoaded()
    {
        if (handle != IntPtr.Zero)
            return;
        lock (Gate)
        {
            if (handle != IntPtr.Zero)
                return;
            if (!resolverSet)
            {
                NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
                resolverSet = true;
            }
            var errors = new List<string>();
            foreach (var name in CandidateNames)
            {
                var h = Open(name, out var error);
                if (h != IntPtr.Zero)
                {
                    LoadedFrom = name;
                    handle = h;
                    return;
                }
                errors.Add($"{name}: {error}");
            }
            throw new LuaRuntimeNotFoundException(
                $"The LuaJIT runtime was not found. Install the package {PackageName} " +
                $"(sudo apt-get install {PackageName}). Tried: {string.Join("; ", errors)}");
        }
    }

    /// <summary>Address of an exported function of the opened runtime, or zero.</summary>
    internal static IntPtr Export(string name)
    {
        EnsureLoaded();
        return NativeLibrary.TryGetExport(handle, name, out var p) ? p : IntPtr.Zero;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaNative.Lib)
            return IntPtr.Zero;
        EnsureLoaded();
        return handle;
    }

    private static IntPtr Open(string name, out string error)
    {
        error = "";
        if (OperatingSystem.IsWindows())
        {
            if (NativeLibrary.TryLoad(name, typeof(LuaLibrary).Assembly, null, out var h))
                return h;
            error = "not found";
            return IntPtr.Zero;
        }
        try
        {
            var h = OperatingSystem.IsMacOS() ? Posix.MacOpen(name) : Posix.LinuxOpen(name);
            if (h == IntPtr.Zero)
                error = Posix.LastError();
            return h;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = e.Message;
            return IntPtr.Zero;
        }
    }

    private static partial class Posix
    {
        private const int RTLD_NOW = 2;
        private const int RTLD_GLOBAL_LINUX = 0x100;
        private const int RTLD_GLOBAL_MAC = 0x8;

        [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr dlopen_linux(string file, int flags);

        [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
        private static partial IntPtr dlerror_linux();

        [LibraryImport("/usr/lib/libSystem.B.dylib", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr dlopen_mac(string file, int flags);

        [LibraryImport("/usr/lib/libSystem.B.dylib", EntryPoint = "dlerror")]
        private static partial IntPtr dlerror_mac();

        internal static IntPtr LinuxOpen(string name) => dlopen_linux(name, RTLD_NOW | RTLD_GLOBAL_LINUX);

        internal static IntPtr MacOpen(string name) => dlopen_mac(name, RTLD_NOW | RTLD_GLOBAL_MAC);

        internal static string LastError()
        {
            var p = OperatingSystem.IsMacOS() ? dlerror_mac() : dlerror_linux();
            return p == IntPtr.Zero ? "not found" : Marshal.PtrToStringUTF8(p) ?? "not found";
        }
    }
}
