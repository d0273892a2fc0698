using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Metadata;

namespace Coilfall.Engine.Hosting;

/// <summary>
/// Finds the methods (and constructors) of an assembly that carry a given attribute type itself
/// (not one derived from it) by reading the custom-attribute
/// table of its loaded metadata (the compressed "#~" table stream of the ECMA-335 layout) instead
/// of loading every type and listing every method: only the attribute constructors met and the
/// marked methods are resolved. Returns null where the metadata cannot be read this way (no raw
/// metadata, the uncompressed layout, anything out of bounds), and the caller searches by reflection.
/// </summary>
internal static class MethodAttributeTable
{
    private const uint MetadataSignature = 0x424A5342;
    private const int CustomAttributeTable = 0x0C;
    private const int MethodDefTable = 0x06;
    private const int MemberRefTable = 0x0A;

    // HasCustomAttribute: the tables a custom attribute's parent may be in, in tag order (5-bit tag).
    private static readonly int[] HasCustomAttribute =
        [0x06, 0x04, 0x01, 0x02, 0x08, 0x09, 0x0A, 0x00, 0x0E, 0x17, 0x14, 0x11, 0x1A, 0x1B, 0x20, 0x23, 0x26, 0x27, 0x28, 0x2A, 0x2C, 0x2B];

    public static unsafe List<MethodBase>? MethodsMarkedWith(Assembly assembly, Type attribute)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(attribute);
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            return null;
        }
        try
        {
            return Find(new ReadOnlySpan<byte>(blob, length), assembly.ManifestModule, attribute);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            return null;
        }
    }

    private static List<MethodBase>? Find(ReadOnlySpan<byte> metadata, Module module, Type attribute)
    {
        if (Stream(metadata, "#~"u8) is not (int start, int size) || Stream(metadata, "#Strings"u8) is not (int stringsStart, int stringsSize))
        {
            return null;
        }
        ReadOnlySpan<byte> tables = metadata.Slice(start, size);
        ReadOnlySpan<byte> strings = metadata.Slice(stringsStart, stringsSize);
        byte heapSizes = tables[6];
        ulong present = BinaryPrimitives.ReadUInt64LittleEndian(tables[8..]);
        if ((present >> 0x2D) != 0)
        {
            return null;
        }
        int[] rows = new int[64];
        int position = 24;
        for (int table = 0; table < 64; table++)
        {
            if ((present & (1UL << table)) != 0)
            {
                rows[table] = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(tables[position..]));
                position += 4;
            }
        }
        if ((heapSizes & 0x40) != 0)
        {
            position += 4; // extra data after the row counts
        }
        var layout = new Layout(rows, heapSizes);
        int[] tableStart = new int[CustomAttributeTable + 1];
        for (int table = 0; table < CustomAttributeTable; table++)
        {
            tableStart[table] = position;
            position = checked(position + (rows[table] * layout.RowSize(table)));
        }
        tableStart[CustomAttributeTable] = position;
        var names = new NameLookup(tables, strings, tableStart, layout);
        byte[] wanted = System.Text.Encoding.UTF8.GetBytes(attribute.Name);
        int parentSize = layout.Coded(5, HasCustomAttribute);
        int typeSize = layout.Coded(3, MethodDefTable, MemberRefTable);
        int rowSize = parentSize + typeSize + layout.Blob;

        var marks = new Dictionary<int, bool>();
        var methods = new List<MethodBase>();
        for (int row = 0; row < rows[CustomAttributeTable]; row++)
        {
            ReadOnlySpan<byte> entry = tables.Slice(position + (row * rowSize), rowSize);
            uint parent = Read(entry, parentSize);
            uint type = Read(entry[parentSize..], typeSize);
            if ((parent & 0x1F) != 0)
            {
                continue; // the parent is no method
            }
            int constructor = (type & 0x7) switch
            {
                2 => (MethodDefTable << 24) | (int)(type >> 3),
                3 => (MemberRefTable << 24) | (int)(type >> 3),
                _ => 0,
            };
            if (constructor == 0)
            {
                continue;
            }
            if (!marks.TryGetValue(constructor, out bool isMark))
            {
                // An attribute of another assembly is resolved only when its type's name is the one looked
                // for, so that the attributes of the other methods do not load their own assemblies.
                isMark = (constructor >> 24 == MethodDefTable || names.ReferencedTypeNameIs(type >> 3, wanted))
                    && DeclaredBy(module, constructor) == attribute;
                marks[constructor] = isMark;
            }
            if (isMark && module.ResolveMethod((MethodDefTable << 24) | (int)(parent >> 5)) is { } method)
            {
                methods.Add(method);
            }
        }
        return methods;
    }

    // An attribute whose assembly cannot be loaded is not the one looked for.
    private static Type? DeclaredBy(Module module, int constructor)
    {
        try
        {
            return module.ResolveMethod(constructor)?.DeclaringType;
        }
        catch (Exception e) when (e is ArgumentException or FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException or MissingMemberException)
        {
            return null;
        }
    }

    /// <summary>Where the stream <paramref name="wanted"/> lies in the metadata; null when there is none (or the tables are the uncompressed "#-").</summary>
    private static (int Start, int Size)? Stream(ReadOnlySpan<byte> metadata, ReadOnlySpan<byte> wanted)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(metadata) != MetadataSignature)
        {
            return null;
        }
        int position = 16 + checked((int)BinaryPrimitives.ReadUInt32LittleEndian(metadata[12..]));
        int streams = BinaryPrimitives.ReadUInt16LittleEndian(metadata[(position + 2)..]);
        position += 4;
        for (int stream = 0; stream < streams; stream++)
        {
            int offset = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(metadata[position..]));
            int size = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(metadata[(position + 4)..]));
            ReadOnlySpan<byte> rest = metadata[(position + 8)..];
            int nameLength = rest.IndexOf((byte)0);
            if (nameLength < 0)
            {
                return null;
            }
            ReadOnlySpan<byte> name = rest[..nameLength];
            if (name.SequenceEqual("#-"u8))
            {
                return null;
            }
            if (name.SequenceEqual(wanted))
            {
                return (offset, size);
            }
            position += 8 + ((nameLength + 4) & ~3);
        }
        return null;
    }

    private static uint Read(ReadOnlySpan<byte> bytes, int size) =>
        size == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(bytes) : BinaryPrimitives.ReadUInt32LittleEndian(bytes);

    /// <summary>Names of the types that member references point into.</summary>
    private readonly ref struct NameLookup(ReadOnlySpan<byte> tables, ReadOnlySpan<byte> strings, int[] tableStart, Layout layout)
    {
        private readonly ReadOnlySpan<byte> tables = tables;
        private readonly ReadOnlySpan<byte> strings = strings;

        /// <summary>Whether member reference <paramref name="memberRow"/> (1-based) belongs to a referenced type named <paramref name="name"/>.</summary>
        public bool ReferencedTypeNameIs(uint memberRow, ReadOnlySpan<byte> name)
        {
            int classSize = layout.Coded(3, 0x02, 0x01, 0x1A, 0x06, 0x1B);
            ReadOnlySpan<byte> member = tables[(tableStart[MemberRefTable] + ((int)(memberRow - 1) * layout.RowSize(MemberRefTable)))..];
            uint parent = Read(member, classSize);
            if ((parent & 0x7) != 1)
            {
                return true; // not a plain referenced type: let the resolution decide
            }
            int scopeSize = layout.Coded(2, 0x00, 0x1A, 0x23, 0x01);
            ReadOnlySpan<byte> typeRef = tables[(tableStart[0x01] + ((int)((parent >> 3) - 1) * layout.RowSize(0x01)) + scopeSize)..];
            ReadOnlySpan<byte> text = strings[(int)Read(typeRef, layout.String)..];
            int end = text.IndexOf((byte)0);
            return end >= 0 && text[..end].SequenceEqual(name);
        }
    }

    /// <summary>Column sizes of the tables before the custom attributes, from the row counts and heap sizes.</summary>
    private readonly struct Layout(int[] rows, byte heapSizes)
    {
        public int String => (heapSizes & 0x01) != 0 ? 4 : 2;

        private int Guid => (heapSizes & 0x02) != 0 ? 4 : 2;

        public int Blob => (heapSizes & 0x04) != 0 ? 4 : 2;

        private int Index(int table) => rows[table] < 0x10000 ? 2 : 4;

        public int Coded(int tagBits, params int[] tables)
        {
            int largest = 0;
            foreach (int table in tables)
            {
                largest = Math.Max(largest, rows[table]);
            }
            return largest < (1 << (16 - tagBits)) ? 2 : 4;
        }

        public int RowSize(int table) => table switch
        {
            0x00 => 2 + String + (3 * Guid), // Module
            0x01 => Coded(2, 0x00, 0x1A, 0x23, 0x01) + (2 * String), // TypeRef
            0x02 => 4 + (2 * String) + Coded(2, 0x02, 0x01, 0x1B) + Index(0x04) + Index(0x06), // TypeDef
            0x03 => Index(0x04), // FieldPtr
            0x04 => 2 + String + Blob, // Field
            0x05 => Index(0x06), // MethodPtr
            0x06 => 4 + 2 + 2 + String + Blob + Index(0x08), // MethodDef
            0x07 => Index(0x08), // ParamPtr
            0x08 => 2 + 2 + String, // Param
            0x09 => Index(0x02) + Coded(2, 0x02, 0x01, 0x1B), // InterfaceImpl
            0x0A => Coded(3, 0x02, 0x01, 0x1A, 0x06, 0x1B) + String + Blob, // MemberRef
            0x0B => 1 + 1 + Coded(2, 0x04, 0x08, 0x17) + Blob, // Constant
            _ => throw new ArgumentOutOfRangeException(nameof(table)),
        };
    }
}
