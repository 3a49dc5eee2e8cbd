/*
 * Reads the whole file into memory, walks its section headers to the first symbol table, then
 * scans that table for the wanted function names. Read turns file errors and malformed offsets
 * into null, while Find does the parsing and relies on exceptions from slicing and checked casts
 * to stop at bad offsets. A table without any wanted name gives an empty dictionary, not null, so
 * callers must check for each name.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// Reads the addresses of named functions from a 64-bit little-endian ELF file's full symbol table
/// (.symtab), which also lists the functions the file does not export. Null when the file has none.
/// </summary>
internal static class ElfSymbols
{
    private const int SymTab = 2;
    private const int FuncType = 2;

    /// <summary>The value (offset from the load base for a shared library) of each name found as a function.</summary>
    public static Dictionary<string, ulong>? Read(string path, IReadOnlyCollection<string> names)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        try { return Find(file, names); }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException) { return null; }
    }

    private static Dictionary<string, ulong>? Find(byte[] file, IReadOnlyCollection<string> names)
    {
        var span = file.AsSpan();
        // "\x7fELF", 64-bit, little-endian.
        if (span.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F'
            || span[4] != 2 || span[5] != 1) return null;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3a..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3c..]);
        if (shentsize < 64) return null;
        for (int s = 0; s < shnum; s++)
        {
            var sh = span.Slice(checked((int)(shoff + s * shentsize)), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
            var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // The table's link field is the index of the section that holds its names, so that
            // header is located the same way as the table's own.
            var strSh = span.Slice(checked((int)(shoff + link * shentsize)), 64);
            var strings = span.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..])),
                checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..])));
            // An entry takes 24 bytes; a size of 0 would also keep the loop below from advancing.
            if (entsize < 24) return null;
            var wanted = new HashSet<string>(names);
            var found = new Dictionary<string, ulong>();
            for (int at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = span.Slice(at, 24);
                // The low four bits hold the type and the high four the binding, so 0x12 (global)
                // and 0x02 (local) both pass as functions.
                if ((sym[4] & 0xf) != FuncType) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Undefined symbols, such as imported functions, have value 0 and no address here.
                if (value == 0) continue;
                var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(sym)..];
                var end = name.IndexOf((byte)0);
                if (end < 0) continue;
                var text = Encoding.ASCII.GetString(name[..end]);
                // Local functions in different sources can share a name; the first entry in table
                // order wins.
                if (wanted.Contains(text)) found.TryAdd(text, value);
            }
            return found;
        }
        return null;
    }
}
