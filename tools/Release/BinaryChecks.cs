/*
 * Parses executable headers and property lists from bytes or text already in memory, without
 * running anything or asking the operating system. ReadPe walks from the DOS header through the
 * section table into the resource tree and returns the version resource as raw text, from which
 * VersionString then picks single values. The Mach-O, ELF and plist readers stand alone. Input of
 * the wrong format is refused with InvalidDataException, while judging the values found is left to
 * the caller.
 */
using System.Buffers.Binary;
using System.Text;
using System.Xml.Linq;

namespace TransportOps.Release;

/// <summary>What a Windows executable's headers and resources say.</summary>
public sealed record PeInfo(ushort Machine, ushort Subsystem, IReadOnlyList<int> ResourceTypes, IReadOnlyList<int> IconSizes, string VersionText);

/// <summary>
/// Reads the headers of the executables a release ships, so bundles for machines this one is not can still
/// be checked: a Windows PE (machine, subsystem, icon and version resources), a macOS Mach-O (processor,
/// code signature) and a Linux ELF (processor).
/// </summary>
public static class BinaryChecks
{
    public const ushort PeAmd64 = 0x8664;
    public const ushort PeArm64 = 0xAA64;
    public const ushort SubsystemGui = 2;
    public const ushort SubsystemConsole = 3;
    public const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16;

    /// <summary>
    /// Reads a 64-bit PE. Resource data is addressed by RVA, the address once loaded, so the
    /// section table is collected first and Offset turns such addresses into file positions. An
    /// executable without resources gives empty lists and an empty version text, not an error.
    /// </summary>
    public static PeInfo ReadPe(byte[] pe)
    {
        if (pe.Length < 0x40 || pe[0] != 'M' || pe[1] != 'Z') throw new InvalidDataException("no MZ header: not a Windows executable");
        int peAt = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(0x3C));
        // The 24 bytes are the four of the signature and the 20 of the file header, which the next
        // reads take their fields from.
        if (peAt < 0 || peAt + 24 > pe.Length || !pe.AsSpan(peAt, 4).SequenceEqual("PE\0\0"u8)) throw new InvalidDataException("no PE signature");
        ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(peAt + 4));
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(peAt + 6));
        int optSize = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(peAt + 20));
        int opt = peAt + 24;
        ushort magic = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(opt));
        // The offsets 68, 108 and 112 used below hold for the PE32+ layout; the 32-bit header
        // places its directories elsewhere.
        if (magic != 0x20B) throw new InvalidDataException($"optional header magic 0x{magic:X} is not PE32+ (a 64-bit executable)");
        ushort subsystem = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(opt + 68));
        int dirCount = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(opt + 108));
        if (dirCount < 3) throw new InvalidDataException("the executable has no resource directory entry");
        // Data directories are 8 bytes each, and the resource one has index 2, hence the demand
        // for at least three.
        uint resRva = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(opt + 112 + 2 * 8));
        var table = new List<(uint Va, uint VSize, uint Raw, uint RawSize)>();
        for (int i = 0; i < sections; i++)
        {
            // Section headers are 40 bytes each and start right after the optional header, whose
            // size is read from the file and not assumed.
            int s = opt + optSize + 40 * i;
            table.Add((BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 12)), BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 8)),
                BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 20)), BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(s + 16))));
        }
        // Maps an RVA to a file position through the section containing it. With a section at
        // address 0x3000 stored at 0x1200, address 0x3010 gives 0x1210.
        int Offset(uint rva)
        {
            foreach (var t in table)
                if (rva >= t.Va && rva < t.Va + Math.Max(t.VSize, t.RawSize)) return checked((int)(rva - t.Va + t.Raw));
            throw new InvalidDataException($"address 0x{rva:X} lies in no section");
        }
        if (resRva == 0) return new PeInfo(machine, subsystem, Array.Empty<int>(), Array.Empty<int>(), "");
        int root = Offset(resRva);

        // The resource tree: type, then name, then language, then the data entry.
        List<(int Id, uint Child)> Entries(int dir)
        {
            // A directory is a 16-byte header, ending in the counts of named and numbered entries,
            // followed by 8-byte entries, the named ones first.
            int named = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(dir + 12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(dir + 14));
            var list = new List<(int, uint)>();
            for (int i = 0; i < named + ids; i++)
            {
                int e = dir + 16 + 8 * i;
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(e)), child = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(e + 4));
                // A set high bit means the entry has a name instead of a number. It becomes -1,
                // which matches none of the type constants.
                list.Add(((name & 0x80000000) != 0 ? -1 : (int)name, child));
            }
            return list;
        }
        // Follows the first child at each level until the high bit, which marks a subdirectory, is
        // clear. Only the first name and language are read. Tree offsets count from the resource
        // root, but the data entry holds an RVA and so goes through Offset.
        byte[] FirstData(uint child)
        {
            while ((child & 0x80000000) != 0)
            {
                var sub = Entries(root + (int)(child & 0x7FFFFFFF));
                if (sub.Count == 0) throw new InvalidDataException("an empty resource directory");
                child = sub[0].Child;
            }
            int entry = root + (int)child;
            uint dataRva = BinaryPrimitives.ReadUInt32LittleEndian(pe.AsSpan(entry));
            int size = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(entry + 4));
            return pe.AsSpan(Offset(dataRva), size).ToArray();
        }
        var types = Entries(root);
        var iconSizes = new List<int>();
        // When no such type exists, FirstOrDefault returns a tuple of zeros, which the test for a
        // nonzero child rejects.
        if (types.FirstOrDefault(t => t.Id == RtGroupIcon) is { Child: not 0 } group)
        {
            var dir = FirstData(group.Child);
            int count = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(4));
            // Entries here are 14 bytes, not the 16 of an .ico file, and begin with the width in
            // one byte. Zero stands for 256, which does not fit: widths 16, 48, 0 give 16, 48,
            // 256.
            for (int i = 0; i < count; i++) iconSizes.Add(dir[6 + 14 * i] == 0 ? 256 : dir[6 + 14 * i]);
        }
        string version = "";
        // The whole block is decoded as UTF-16, binary fields included; VersionString searches it
        // for keys and does not parse its structure.
        if (types.FirstOrDefault(t => t.Id == RtVersion) is { Child: not 0 } ver)
            version = Encoding.Unicode.GetString(FirstData(ver.Child));
        return new PeInfo(machine, subsystem, types.Select(t => t.Id).ToList(), iconSizes, version);
    }

    /// <summary>The value of a string (for example "ProductVersion") in a version resource's text.</summary>
    public static string? VersionString(string versionText, string key)
    {
        // The NUL is part of the search, so a longer name that merely begins with the key does not
        // match.
        int at = versionText.IndexOf(key + "\0", StringComparison.Ordinal);
        if (at < 0) return null;
        at += key.Length + 1;
        while (at < versionText.Length && versionText[at] == '\0') at++; // padding to a 32-bit boundary
        // A value without a closing NUL counts as missing and gives null.
        int end = versionText.IndexOf('\0', at);
        return end < 0 ? null : versionText[at..end];
    }

    public const uint MachOX64 = 0x01000007, MachOArm64 = 0x0100000C;
    private const uint LcCodeSignature = 0x1D;

    /// <summary>A 64-bit Mach-O's processor and whether it carries a code signature (Apple silicon runs
    /// no unsigned code; an ad-hoc signature is enough).</summary>
    public static (uint CpuType, bool Signed) ReadMachO(byte[] m)
    {
        // The magic is read as little-endian, so 32-bit, big-endian and universal files are all
        // refused. The load commands start after this 32-byte header.
        if (m.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(m) != 0xFEEDFACF) throw new InvalidDataException("not a 64-bit Mach-O executable");
        uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(m.AsSpan(4));
        int ncmds = BinaryPrimitives.ReadInt32LittleEndian(m.AsSpan(16));
        bool signed = false;
        for (int i = 0, at = 32; i < ncmds; i++)
        {
            if (at + 8 > m.Length) throw new InvalidDataException("Mach-O load commands run past the end");
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(m.AsSpan(at));
            int size = BinaryPrimitives.ReadInt32LittleEndian(m.AsSpan(at + 4));
            // Only the command's presence is noted; the signature itself is not verified.
            if (cmd == LcCodeSignature) signed = true;
            // A size covers the command's own 8-byte header. A smaller one, such as 0, would keep
            // the loop in place or send it backwards.
            if (size < 8) throw new InvalidDataException("a Mach-O load command has a bad size");
            at += size;
        }
        return (cpu, signed);
    }

    public const ushort ElfX64 = 62, ElfArm64 = 183;

    /// <summary>A 64-bit little-endian ELF's machine.</summary>
    public static ushort ReadElfMachine(byte[] e)
    {
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian).
        // Twenty bytes are just enough to reach the two-byte machine field at 18.
        if (e.Length < 20 || !e.AsSpan(0, 4).SequenceEqual("\u007FELF"u8) || e[4] != 2 || e[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF executable");
        return BinaryPrimitives.ReadUInt16LittleEndian(e.AsSpan(18));
    }

    /// <summary>The top-level string and boolean entries of an XML property list.</summary>
    public static Dictionary<string, string> ReadPlist(string xml)
    {
        var doc = XDocument.Parse(xml);
        var dict = doc.Root?.Name == "plist" ? doc.Root.Element("dict") : null;
        if (dict == null) throw new InvalidDataException("not a property list: no <plist><dict>");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var items = dict.Elements().ToList();
        // Keys and values alternate as siblings, so they are taken in pairs; a last key without a
        // value is left out.
        for (int i = 0; i + 1 < items.Count; i += 2)
        {
            if (items[i].Name != "key") throw new InvalidDataException($"expected <key>, found <{items[i].Name}>");
            var v = items[i + 1];
            // Booleans are empty elements, so their name serves as the value. Other kinds give
            // their text, which for a nested array or dict is all inner text run together. A
            // repeated key keeps its last value.
            map[items[i].Value] = v.Name.LocalName switch { "true" => "true", "false" => "false", _ => v.Value };
        }
        return map;
    }
}
