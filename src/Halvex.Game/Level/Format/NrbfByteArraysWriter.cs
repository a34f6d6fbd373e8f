using System.Text;

namespace Halvex.Game.Level.Format;

/// <summary>
/// Writes an array of byte arrays in MS-NRBF, record for record as BinaryFormatter writes a byte[][]:
/// SerializedStreamHeader, a jagged BinaryArray of primitive byte arrays whose elements are
/// MemberReferences, then each row as an ArraySinglePrimitive record, then MessageEnd.
/// </summary>
internal static class NrbfByteArraysWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte MessageEnd = 11;
    private const byte ArraySinglePrimitive = 15;

    // An array whose elements are arrays is of the jagged kind, whatever its rank.
    private const byte BinaryArrayTypeJagged = 1;
    private const byte BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveTypeByte = 2;

    private const int RootId = 1;

    public static byte[] Write(IReadOnlyList<byte[]> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i] is null)
                throw new ArgumentException($"row {i + 1} is null", nameof(rows));
        }

        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.ASCII, leaveOpen: true))
        {
            // Little-endian throughout, as the format requires.
            writer.Write(SerializedStreamHeader);
            writer.Write(RootId);
            writer.Write(-1); // HeaderId
            writer.Write(1); // MajorVersion
            writer.Write(0); // MinorVersion

            writer.Write(BinaryArray);
            writer.Write(RootId);
            writer.Write(BinaryArrayTypeJagged);
            writer.Write(1); // Rank
            writer.Write(rows.Count);
            writer.Write(BinaryTypePrimitiveArray);
            writer.Write(PrimitiveTypeByte);

            for (int i = 0; i < rows.Count; i++)
            {
                writer.Write(MemberReference);
                writer.Write(RowId(i));
            }
            for (int i = 0; i < rows.Count; i++)
            {
                writer.Write(ArraySinglePrimitive);
                writer.Write(RowId(i));
                writer.Write(rows[i].Length);
                writer.Write(PrimitiveTypeByte);
                writer.Write(rows[i]);
            }
            writer.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    private static int RowId(int row) => RootId + 1 + row;
}
