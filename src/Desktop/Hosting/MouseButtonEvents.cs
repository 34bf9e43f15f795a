using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Input;
using Raylib_cs;

namespace KitchenLoop.Desktop.Hosting;

/// <summary>
/// Every press and release of the left mouse button, in order, between two frames. raylib keeps only the
/// button's state at the end of its event poll, so a click shorter than a frame (a touchpad tap, a quick
/// click while a slow frame draws) leaves no trace there. The window library under raylib reports each
/// change to a callback; this puts a callback of ours in front of raylib's (and passes every event on to
/// it). raylib does not export the window library's functions, so they are found in the symbol table of
/// the loaded raylib file, placed relative to an exported function. When anything about that does not
/// fit, the events stay off and the game reads the button's state once a frame as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const string Anchor = "PollInputEvents";
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string CurrentContext = "glfwGetCurrentContext";
    private const string Check = "GetMousePosition";

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;
    private static readonly List<(bool Down, Vector2 Position)> Pending = new();
    private static bool _failureLogged;

    /// <summary>The events are coming for the open window.</summary>
    public static bool Active { get; private set; }

    /// <summary>Hooks the open window (call after it opens, on the main thread). False, with a log line once, when it cannot.</summary>
    public static bool Install(Log log)
    {
        Active = false;
        Pending.Clear();
        try
        {
            var found = Locate();
            if (found.Error != null) return Fail(log, found.Error);
            var window = ((delegate* unmanaged[Cdecl]<IntPtr>)found.CurrentContext)();
            if (window == IntPtr.Zero) return Fail(log, "no current window");
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)found.SetCallback;
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> self = &OnMouseButton;
            var previous = set(window, self);
            // Installing twice on one window must not make us our own successor.
            if ((IntPtr)previous != (IntPtr)self) _previous = previous;
            Active = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            return Fail(log, e.Message);
        }
    }

    /// <summary>
    /// Hands the events since the last call to <paramref name="input"/>, oldest first, with window positions
    /// scaled to render pixels, and forgets them. No delegate: this runs every frame and must not allocate.
    /// </summary>
    public static void Drain(InputState input, Vector2 scale)
    {
        for (int i = 0; i < Pending.Count; i++) input.SetPointer(Pending[i].Position * scale, Pending[i].Down);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // Nothing may escape into native code.
        try
        {
            // 0 is the left button; 1 a press, 0 a release (2, a repeat, is not a change).
            if (button == 0 && action is 0 or 1 && Pending.Count < 256) Pending.Add((action == 1, Raylib.GetMousePosition()));
        }
        catch { }
        if (_previous != null) _previous(window, button, action, mods);
    }

    private static bool Fail(Log log, string why)
    {
        if (!_failureLogged) log.Warning($"quick clicks shorter than a frame may be missed: the mouse button events could not be hooked ({why})");
        _failureLogged = true;
        return false;
    }

    private readonly record struct Found(IntPtr SetCallback, IntPtr CurrentContext, string? Error);

    private static Found Locate()
    {
        var path = LoadedRaylibPath();
        if (path == null) return new Found(default, default, "the raylib library file was not found among the loaded files");
        var handle = NativeLibrary.Load(path);
        try
        {
            var anchor = NativeLibrary.GetExport(handle, Anchor);
            var check = NativeLibrary.GetExport(handle, Check);
            var symbols = ElfSymbols.Functions(path, Anchor, SetCallback, CurrentContext, Check);
            foreach (var name in new[] { Anchor, SetCallback, CurrentContext, Check })
                if (!symbols.ContainsKey(name)) return new Found(default, default, $"{Path.GetFileName(path)} has no symbol {name}");
            long bias = anchor - (long)symbols[Anchor];
            // A second exported function must sit where the table says: the table belongs to the loaded file.
            if (check != (IntPtr)(bias + (long)symbols[Check])) return new Found(default, default, "the symbol table does not match the loaded library");
            return new Found((IntPtr)(bias + (long)symbols[SetCallback]), (IntPtr)(bias + (long)symbols[CurrentContext]), null);
        }
        finally { NativeLibrary.Free(handle); }
    }

    private static string? LoadedRaylibPath()
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps)) return null;
        foreach (var line in File.ReadLines(maps))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..].Trim();
            var name = Path.GetFileName(file);
            if (name.StartsWith("libraylib.so", StringComparison.Ordinal)) return file;
        }
        return null;
    }
}

/// <summary>Reads the addresses of named functions from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymtabType = 2, FuncType = 2, SymbolSize = 24;

    public static Dictionary<string, ulong> Functions(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[2] != (byte)'L' || bytes[3] != (byte)'F' || bytes[4] != 2 || bytes[5] != 1)
            throw new InvalidOperationException($"{Path.GetFileName(path)} is not a 64-bit little-endian ELF file");
        var span = bytes.AsSpan();
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shentsize < 64) throw new InvalidOperationException("unexpected section header size");
        for (int i = 0; i < shnum; i++)
        {
            var sh = Slice(span, shoff + (ulong)(i * shentsize), 64);
            if (U32(sh, 4) != SymtabType) continue;
            ulong offset = U64(sh, 0x18), size = U64(sh, 0x20);
            int link = (int)U32(sh, 0x28);
            var strHeader = Slice(span, shoff + (ulong)(link * shentsize), 64);
            var strings = Slice(span, U64(strHeader, 0x18), U64(strHeader, 0x20));
            var table = Slice(span, offset, size);
            for (int at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var sym = table.Slice(at, SymbolSize);
                if ((sym[4] & 0xF) != FuncType) continue;
                ulong value = U64(sym, 8);
                if (value == 0) continue;
                var name = Name(strings, (int)U32(sym, 0));
                if (wanted.Contains(name)) result[name] = value;
            }
        }
        return result;
    }

    private static string Name(ReadOnlySpan<byte> strings, int at)
    {
        if (at < 0 || at >= strings.Length) return "";
        int end = strings[at..].IndexOf((byte)0);
        return System.Text.Encoding.ASCII.GetString(end < 0 ? strings[at..] : strings.Slice(at, end));
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> s, ulong offset, ulong length)
    {
        if (offset > (ulong)s.Length || length > (ulong)s.Length - offset) throw new InvalidOperationException("the ELF file is cut short");
        return s.Slice((int)offset, (int)length);
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
