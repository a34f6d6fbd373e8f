using System.Buffers.Binary;

namespace Halvex.Game.Level.Format;

/// <summary>
/// BinaryFormatter writes a run of null rows in a byte[][] as one ObjectNullMultiple256 or ObjectNullMultiple
/// record, but the decoder of System.Formats.Nrbf refuses those records inside a BinaryArray of arrays.
/// This rewrites each such run in the outer array's element list into that many ObjectNull records, which
/// say the same thing, before the stream is decoded. Anything it does not recognise is left as it is for the
/// decoder to judge.
/// </summary>
internal static class NrbfNullRunExpander
{
    private const int HeaderLength = 17;
    private const byte SerializedStreamHeader = 0, BinaryArray = 7, MemberReference = 9, ObjectNull = 10,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15;
    private const byte PrimitiveArray = 7, PrimitiveByte = 2;
    private const byte ArrayTypeSingle = 0, ArrayTypeJagged = 1;

    /// <param name="maxElements">Runs are only expanded within this many elements, so a tiny stream cannot claim a huge array.</param>
    public static byte[] Expand(byte[] stream, int maxElements)
    {
        // Header, then: BinaryArray, id, Jagged (1; tables written before were marked Single, 0), rank 1,
        // length, PrimitiveArray, Byte.
        const int arrayStart = HeaderLength, lengthAt = arrayStart + 1 + 4 + 1 + 4, elementsAt = lengthAt + 4 + 2;
        if (stream.Length < elementsAt || stream[0] != SerializedStreamHeader || stream[arrayStart] != BinaryArray
            || stream[arrayStart + 5] is not (ArrayTypeSingle or ArrayTypeJagged) || BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(arrayStart + 6)) != 1
            || stream[lengthAt + 4] != PrimitiveArray || stream[lengthAt + 5] != PrimitiveByte)
        {
            return stream;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(lengthAt));
        if (length < 0 || length > maxElements)
            return stream;

        var output = new MemoryStream(stream.Length);
        output.Write(stream, 0, elementsAt);
        int position = elementsAt, elements = 0;
        bool expanded = false;
        while (elements < length)
        {
            if (position >= stream.Length)
                return stream;
            int recordStart = position;
            switch (stream[position++])
            {
                case ObjectNull:
                    elements++;
                    break;
                case MemberReference:
                    position += 4;
                    elements++;
                    break;
                case ArraySinglePrimitive when position + 9 <= stream.Length && stream[position + 8] == PrimitiveByte:
                    int bytes = BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(position + 4));
                    if (bytes < 0)
                        return stream;
                    position += 9 + bytes;
                    elements++;
                    break;
                case ObjectNullMultiple256 when position + 1 <= stream.Length:
                case ObjectNullMultiple when position + 4 <= stream.Length:
                    bool small = stream[recordStart] == ObjectNullMultiple256;
                    int count = small ? stream[position] : BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(position));
                    position += small ? 1 : 4;
                    if (count < 1 || count > length - elements)
                        return stream;
                    for (int k = 0; k < count; k++)
                        output.WriteByte(ObjectNull);
                    elements += count;
                    expanded = true;
                    continue;
                default:
                    return stream;
            }
            if (position > stream.Length)
                return stream;
            output.Write(stream, recordStart, position - recordStart);
        }
        if (!expanded)
            return stream;
        output.Write(stream, position, stream.Length - position);
        return output.ToArray();
    }
}
