using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace SlideMerge.Desktop.Rendering;

/// <summary>
/// Every left-button press and release since the last frame, in order, with where the pointer was.
/// Raylib keeps only the button's state at each frame, so a click whose press and release both come
/// between two frames (a touchpad tap, a quick click, xdotool) leaves no trace in it. GLFW, which raylib
/// links in without exporting, reports each event to a callback: this chains a callback of ours in front
/// of raylib's. The two GLFW functions are found in the library's symbol table; where they cannot be
/// (another build of the library, another system) the window goes on with raylib's per-frame state.
/// </summary>
public static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly List<(Vector2 Position, bool Down)> Queue = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> raylibCallback;
    private static delegate* unmanaged<IntPtr> getCurrentContext;
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> setCallback;
    // Taken once: GLFW hands back exactly what it was given, which tells our callback from raylib's.
    private static delegate* unmanaged<IntPtr, int, int, int, void> ours;
    private static bool lookedUp;

    /// <summary>
    /// Hooks the current raylib window if it is not yet; call on the window's thread after InitWindow.
    /// False: only raylib's per-frame state is there (logged once).
    /// </summary>
    public static bool EnsureHooked(Action<string>? log = null)
    {
        if (!lookedUp)
        {
            lookedUp = true;
            var why = FindGlfw();
            if (why != null) log?.Invoke("Mouse: quick clicks between two frames may be missed (" + why + ")");
        }
        if (getCurrentContext == null) return false;
        var window = getCurrentContext();
        if (window == IntPtr.Zero) return false;
        // Set every frame: cheap, and a window raylib opens anew (even at the old address) is hooked too.
        if (ours == null) ours = &OnButton;
        var previous = setCallback(window, ours);
        if ((IntPtr)previous != (IntPtr)ours)
        {
            Queue.Clear();
            raylibCallback = previous;
        }
        return true;
    }

    /// <summary>The presses and releases since the last call, oldest first, in window pixels.</summary>
    public static List<(Vector2 Position, bool Down)> Drain()
    {
        var events = new List<(Vector2, bool)>(Queue);
        Queue.Clear();
        return events;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // The cursor's moves before this event have reached raylib already: GLFW reports in order.
            if (button == LeftButton && Queue.Count < 256) Queue.Add((Raylib.GetMousePosition(), action == Press));
        }
        catch
        {
            // Nothing may leave a native callback; the state raylib keeps is still there.
        }
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
    }

    /// <summary>Finds GLFW's functions inside raylib's library; null when found, else why not.</summary>
    private static string? FindGlfw()
    {
        var why = LibraryFunctions.Find([LibraryFunctions.GetCurrentContext, LibraryFunctions.SetMouseButtonCallback], out var found);
        if (why != null) return why;
        getCurrentContext = (delegate* unmanaged<IntPtr>)found[LibraryFunctions.GetCurrentContext];
        setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)
            found[LibraryFunctions.SetMouseButtonCallback];
        return null;
    }
}

/// <summary>Functions of raylib's library that it does not export, by their names in its symbol table.</summary>
internal static class LibraryFunctions
{
    public const string GetCurrentContext = "glfwGetCurrentContext";
    public const string SetKeyCallback = "glfwSetKeyCallback";
    public const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";

    /// <summary>The GLFW functions the window hooks its callbacks with (the mouse's and F12's).</summary>
    public static readonly string[] WindowHooks = [GetCurrentContext, SetKeyCallback, SetMouseButtonCallback];

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, IntPtr> Known = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks <see cref="WindowHooks"/> up on the thread pool: reading the library's symbol table takes some
    /// milliseconds the window's first frame need not wait for (its hooks are set in that frame).
    /// </summary>
    public static void LookUpAhead() => Task.Run(() => Find(WindowHooks, out _));

    /// <summary>The addresses of <paramref name="names"/> in this process; null when all were found, else why not.</summary>
    public static string? Find(IReadOnlyCollection<string> names, out Dictionary<string, IntPtr> found)
    {
        lock (Gate)
        {
            found = new Dictionary<string, IntPtr>(StringComparer.Ordinal);
            if (names.All(Known.ContainsKey))
            {
                foreach (var name in names) found[name] = Known[name];
                return null;
            }
            var why = Read(names, found);
            if (why == null)
                foreach (var (name, address) in found) Known[name] = address;
            return why;
        }
    }

    private static string? Read(IReadOnlyCollection<string> names, Dictionary<string, IntPtr> found)
    {
        if (!OperatingSystem.IsLinux()) return "no symbol table to read on this system";
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(library, "InitWindow");
            if (dladdr(initWindow, out var info) == 0 || info.FileName == IntPtr.Zero) return "the library's file is not known";
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Read(path, [.. names, "InitWindow"]);
            // The library's own exported function must sit where its symbol table says, or the table is not this library's.
            if (!symbols.TryGetValue("InitWindow", out var own) || info.Base + (nint)own != initWindow)
                return "the library's symbol table does not match it";
            foreach (var name in names)
            {
                if (!symbols.TryGetValue(name, out var value)) return "the library has no " + name;
                found[name] = info.Base + (nint)value;
            }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException or OverflowException)
        {
            return e.Message;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>
/// Reads named symbols' values from a 64-bit little-endian ELF file's full symbol table. Only the headers and the
/// symbol and string tables are read, not the whole library.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        byte[] Range(ulong at, ulong count, string what)
        {
            if (at > (ulong)length || count > (ulong)length - at || count > int.MaxValue)
                throw new InvalidDataException(what + " lies outside the file");
            var bytes = new byte[count];
            for (var done = 0; done < bytes.Length;)
            {
                var n = RandomAccess.Read(file, bytes.AsSpan(done), (long)at + done);
                if (n <= 0) throw new InvalidDataException(what + " lies outside the file");
                done += n;
            }
            return bytes;
        }

        var head = Range(0, (ulong)Math.Min(length, 64), "the file header");
        if (head.Length < 64 || !head.AsSpan(0, 4).SequenceEqual("\u007fELF"u8) || head[4] != 2 || head[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(head.AsSpan(0x28));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(0x3A));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(0x3C));
        if (sectionSize < 64) throw new InvalidDataException("the section table lies outside the file");
        var sections = Range(sectionsAt, (ulong)sectionSize * sectionCount, "the section table");

        var names = wanted.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var s = 0; s < sectionCount; s++)
        {
            var header = sections.AsSpan(s * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var (tableAt, tableSize) = (BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            if (link >= sectionCount || entrySize < 24) throw new InvalidDataException("a symbol table is malformed");
            var strings = sections.AsSpan((int)link * sectionSize, sectionSize);
            var table = Range(tableAt, tableSize, "a symbol table");
            var text = Range(BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]), "a symbol table");
            for (var at = 0UL; at + entrySize <= (ulong)table.Length; at += entrySize)
            {
                var symbol = table.AsSpan((int)at, 24);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= text.Length) continue;
                var rest = text.AsSpan((int)nameAt);
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                // Compared as bytes: the table has thousands of names, a handful are wanted.
                foreach (var (wantedName, bytes) in names)
                    if (name.SequenceEqual(bytes)) found[wantedName] = value;
            }
        }
        return found;
    }
}
