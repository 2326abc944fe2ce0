using System.Buffers.Binary;

namespace Crumbleworks.Engine.Text;

/// <summary>
/// Big-endian reads over one region of a font file. Every read is checked against the region, so a
/// truncated or lying file ends in <see cref="InvalidDataException"/>, never an index error.
/// </summary>
internal readonly struct FontDataReader
{
    private readonly byte[] _data;
    private readonly int _start;

    public FontDataReader(byte[] data, int start, int length, string region)
    {
        _data = data;
        _start = start;
        Length = length;
        Region = region;
    }

    public int Length { get; }

    /// <summary>What this region is, for error messages ("'cmap' table").</summary>
    public string Region { get; }

    public byte UInt8(int offset)
    {
        Check(offset, 1);
        return _data[_start + offset];
    }

    public ushort UInt16(int offset)
    {
        Check(offset, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(_start + offset, 2));
    }

    public short Int16(int offset)
    {
        Check(offset, 2);
        return BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(_start + offset, 2));
    }

    public uint UInt32(int offset)
    {
        Check(offset, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_start + offset, 4));
    }

    public ReadOnlySpan<byte> Bytes(int offset, int count)
    {
        Check(offset, count);
        return _data.AsSpan(_start + offset, count);
    }

    /// <summary>The part of this region from <paramref name="offset"/> to its end.</summary>
    public FontDataReader From(long offset, string region)
    {
        if (offset < 0 || offset > Length)
            throw Malformed($"{region} starts at byte {offset}, past the end of the {Region} ({Length} bytes)");
        return new FontDataReader(_data, _start + (int)offset, Length - (int)offset, region);
    }

    public FontDataReader Slice(long offset, long length, string region)
    {
        if (offset < 0 || length < 0 || offset + length > Length)
            throw Malformed($"{region} (bytes {offset}..{offset + length}) lies outside the {Region} ({Length} bytes)");
        return new FontDataReader(_data, _start + (int)offset, (int)length, region);
    }

    /// <summary>Throws unless <paramref name="count"/> bytes from <paramref name="offset"/> are inside.</summary>
    public void Require(long offset, long count)
    {
        if (offset < 0 || count < 0 || offset + count > Length)
            throw Malformed($"{Region} is truncated: needs bytes up to {offset + count}, has {Length}");
    }

    public static InvalidDataException Malformed(string message) => new($"Malformed font: {message}.");

    private void Check(int offset, int count) => Require(offset, count);
}
