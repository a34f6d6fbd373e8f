using System.Text;

namespace Halvex.Game.Tests.Format;

/// <summary>Builds MS-NRBF byte sequences record by record, as the published format lays them out.</summary>
internal sealed class NrbfBytes
{
    private readonly MemoryStream buffer = new();
    private readonly BinaryWriter writer;

    public const byte Single = 0, Jagged = 1;

    /// <summary>Where the outer array's kind sits: after the 17-byte header, the record type and the object id.</summary>
    public const int ArrayKindOffset = 17 + 1 + 4;

    public NrbfBytes() => writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true);

    public NrbfBytes Header(int rootId = 1)
    {
        writer.Write((byte)0);
        writer.Write(rootId);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);
        return this;
    }

    /// <summary>
    /// BinaryArray, rank 1, of primitive arrays of the given primitive type (2 = Byte, 8 = Int32), of the
    /// jagged kind (1) as the standard formatter marks it, or of the single kind (0) our older tables carry.
    /// </summary>
    public NrbfBytes JaggedArray(int id, int length, byte primitiveType = 2, byte arrayKind = Jagged)
    {
        writer.Write((byte)7);
        writer.Write(id);
        writer.Write(arrayKind);
        writer.Write(1);
        writer.Write(length);
        writer.Write((byte)7);
        writer.Write(primitiveType);
        return this;
    }

    /// <summary>ArraySingleObject: an object[] of the given length.</summary>
    public NrbfBytes ObjectArray(int id, int length)
    {
        writer.Write((byte)16);
        writer.Write(id);
        writer.Write(length);
        return this;
    }

    public NrbfBytes ByteArray(int id, string ascii) => ByteArray(id, Encoding.ASCII.GetBytes(ascii));

    public NrbfBytes ByteArray(int id, byte[] bytes)
    {
        writer.Write((byte)15);
        writer.Write(id);
        writer.Write(bytes.Length);
        writer.Write((byte)2);
        writer.Write(bytes);
        return this;
    }

    public NrbfBytes Int32Array(int id, params int[] values)
    {
        writer.Write((byte)15);
        writer.Write(id);
        writer.Write(values.Length);
        writer.Write((byte)8);
        foreach (int value in values)
            writer.Write(value);
        return this;
    }

    public NrbfBytes String(int id, string value)
    {
        writer.Write((byte)6);
        writer.Write(id);
        writer.Write(value); // length-prefixed UTF-8, as the format's LengthPrefixedString
        return this;
    }

    public NrbfBytes Reference(int idRef)
    {
        writer.Write((byte)9);
        writer.Write(idRef);
        return this;
    }

    public NrbfBytes Null()
    {
        writer.Write((byte)10);
        return this;
    }

    public NrbfBytes NullMultiple256(byte count)
    {
        writer.Write((byte)13);
        writer.Write(count);
        return this;
    }

    public NrbfBytes NullMultiple(int count)
    {
        writer.Write((byte)14);
        writer.Write(count);
        return this;
    }

    public NrbfBytes Raw(params byte[] bytes)
    {
        writer.Write(bytes);
        return this;
    }

    public NrbfBytes End()
    {
        writer.Write((byte)11);
        return this;
    }

    public byte[] ToArray()
    {
        writer.Flush();
        return buffer.ToArray();
    }

    /// <summary>The way BinaryFormatter writes a byte[][]: outer array first, rows after it by reference.</summary>
    public static byte[] ReferencedAfter(params string[] rows) => ReferencedAfter(Jagged, rows);

    public static byte[] ReferencedAfter(byte arrayKind, params string[] rows)
    {
        var bytes = new NrbfBytes().Header().JaggedArray(1, rows.Length, arrayKind: arrayKind);
        for (int i = 0; i < rows.Length; i++)
            bytes.Reference(i + 2);
        for (int i = 0; i < rows.Length; i++)
            bytes.ByteArray(i + 2, rows[i]);
        return bytes.End().ToArray();
    }
}
