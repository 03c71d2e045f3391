using System.Buffers.Binary;

namespace Engine.Tests;

/// <summary>Wraps a single font file as a collection of one face, the way system fonts ship.</summary>
internal static class FontCollectionFixture
{
    public static byte[] CollectionOf(byte[] ttf)
    {
        // The collection header, then the face with every table offset moved past the header.
        const int header = 16;
        var ttc = new byte[header + ttf.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), header);
        ttf.CopyTo(ttc, header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            var at = ttc.AsSpan(header + 12 + i * 16 + 8);
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + header);
        }
        return ttc;
    }
}
