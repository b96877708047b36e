using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Finds functions that a loaded native library has but does not export, through the symbol table
/// of its file (ELF, 64-bit, little-endian). The library is located from one exported function;
/// the others sit at the same distance from it in memory as in the file.
/// </summary>
internal static partial class NativeSymbols
{
    private const uint SymbolTableSection = 2;
    private const int FunctionSymbol = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that holds the exported
    /// <paramref name="anchorName"/> at <paramref name="anchor"/>; null, with the reason, when the
    /// file cannot be read or lacks one of them (a stripped build).
    /// </summary>
    public static nint[]? Find(nint anchor, string anchorName, string[] names, out string? failure)
    {
        failure = null;
        if (!OperatingSystem.IsLinux() || DlAddr(anchor, out DlInfo info) == 0 || info.FileName == 0)
        {
            failure = "the native library's file is unknown";
            return null;
        }
        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = $"{path} cannot be read: {e.Message}";
            return null;
        }
        Dictionary<string, ulong>? values = ReadFunctions(file, [anchorName, .. names]);
        if (values == null)
        {
            failure = $"{path} is not a 64-bit ELF file with a symbol table";
            return null;
        }
        var found = new nint[names.Length];
        if (!values.TryGetValue(anchorName, out ulong anchorValue))
        {
            failure = $"{path} has no symbol {anchorName}";
            return null;
        }
        for (int i = 0; i < names.Length; i++)
        {
            if (!values.TryGetValue(names[i], out ulong v))
            {
                failure = $"{path} has no symbol {names[i]}";
                return null;
            }
            found[i] = anchor + (nint)(long)(v - anchorValue);
        }
        return found;
    }

    /// <summary>The file values of the named functions found in the symbol table; null if the file is no readable ELF64.</summary>
    internal static Dictionary<string, ulong>? ReadFunctions(ReadOnlySpan<byte> file, IReadOnlyCollection<string> wanted)
    {
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
        {
            return null;
        }
        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (entrySize < 64 || sectionTable + (ulong)(entrySize * count) > (ulong)file.Length)
        {
            return null;
        }
        var result = new Dictionary<string, ulong>();
        var want = new HashSet<string>(wanted);
        for (int s = 0; s < count; s++)
        {
            ReadOnlySpan<byte> header = file.Slice((int)sectionTable + s * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection)
            {
                continue;
            }
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= count || offset + size > (ulong)file.Length)
            {
                return null;
            }
            ReadOnlySpan<byte> strings = file.Slice((int)sectionTable + link * entrySize, entrySize);
            ulong stringsOffset = BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (stringsOffset + stringsSize > (ulong)file.Length)
            {
                return null;
            }
            ReadOnlySpan<byte> names = file.Slice((int)stringsOffset, (int)stringsSize);
            for (ulong p = offset; p + 24 <= offset + size; p += 24)
            {
                ReadOnlySpan<byte> sym = file.Slice((int)p, 24);
                if ((sym[4] & 0xF) != FunctionSymbol)
                {
                    continue;
                }
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= names.Length)
                {
                    continue;
                }
                ReadOnlySpan<byte> rest = names[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = System.Text.Encoding.UTF8.GetString(end < 0 ? rest : rest[..end]);
                if (want.Contains(name))
                {
                    result[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                }
            }
        }
        return result;
    }
}
