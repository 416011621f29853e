using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;

namespace Backroads.State;

/// <summary>
/// The save file: one <see cref="PlayerData_Storage"/> in the binary object format of .NET remoting (MS-NRBF),
/// written byte for byte by our own writer and read by the System.Formats.Nrbf decoder, which builds no objects of
/// its own. Only the one expected class with its three members of the expected types is accepted. A file laid out
/// exactly as our writer lays it out (every file the game writes) is read without the decoder, which would load
/// the metadata and collection libraries its record names need (a couple of megabytes held for the whole run).
/// </summary>
public static class SaveFileFormat
{
    public const string ClassName = "PlayerData_Storage";

    /// <summary>The library record names the game's assembly; fixed once so files stay the same across builds.</summary>
    public const string LibraryName = "Backroads, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    const byte SerializedStreamHeader = 0x00;
    const byte ClassWithMembersAndTypes = 0x05;
    const byte MemberReference = 0x09;
    const byte ObjectNull = 0x0A;
    const byte MessageEnd = 0x0B;
    const byte BinaryLibrary = 0x0C;
    const byte ArraySinglePrimitive = 0x0F;
    const byte BinaryTypePrimitive = 0;
    const byte BinaryTypePrimitiveArray = 7;
    const byte PrimitiveBoolean = 1;
    const byte PrimitiveInt32 = 8;

    public static byte[] Write(PlayerData_Storage data)
    {
        using var ms = new MemoryStream(128);
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(SerializedStreamHeader);
        w.Write(1);  // root id
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version

        w.Write(BinaryLibrary);
        w.Write(2);
        w.Write(LibraryName); // BinaryWriter writes the same 7-bit length prefix and UTF-8 as the format asks

        w.Write(ClassWithMembersAndTypes);
        w.Write(1);
        w.Write(ClassName);
        w.Write(3);
        w.Write("currentCar");
        w.Write("money");
        w.Write("carsUnlocked");
        w.Write(BinaryTypePrimitive);
        w.Write(BinaryTypePrimitive);
        w.Write(BinaryTypePrimitiveArray);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveBoolean);
        w.Write(2); // library id

        w.Write(data.currentCar);
        w.Write(data.money);
        if (data.carsUnlocked == null)
        {
            w.Write(ObjectNull);
        }
        else
        {
            w.Write(MemberReference);
            w.Write(3);
            w.Write(ArraySinglePrimitive);
            w.Write(3);
            w.Write(data.carsUnlocked.Length);
            w.Write(PrimitiveBoolean);
            foreach (var flag in data.carsUnlocked) w.Write((byte)(flag ? 1 : 0));
        }
        w.Write(MessageEnd);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a save file; throws <see cref="InvalidDataException"/> for anything but the expected record.</summary>
    public static PlayerData_Storage Read(Stream stream)
    {
        if (stream.CanSeek && stream.Length - stream.Position is > 0 and <= MaxWrittenLength)
        {
            var start = stream.Position;
            var bytes = new byte[stream.Length - start];
            stream.ReadExactly(bytes);
            if (TryReadAsWritten(bytes) is { } data) return data;
            stream.Position = start;
        }
        return Decode(stream);
    }

    // Far more than a record of every car the game can have.
    const int MaxWrittenLength = 4096;

    // Everything the writer puts before the values: the stream header, the library and the class with its members.
    static readonly byte[] WrittenHead = Write(new PlayerData_Storage { carsUnlocked = null })[..^10];

    /// <summary>
    /// The record of a file that is byte for byte what <see cref="Write"/> makes of its values, or null for any
    /// other file (the decoder then judges it). The values are picked from their places and taken only when
    /// writing them again gives back the very same bytes.
    /// </summary>
    static PlayerData_Storage? TryReadAsWritten(ReadOnlySpan<byte> file)
    {
        var head = WrittenHead.Length;
        if (file.Length < head + 10 || !file.StartsWith(WrittenHead)) return null;
        var data = new PlayerData_Storage
        {
            currentCar = BinaryPrimitives.ReadInt32LittleEndian(file[head..]),
            money = BinaryPrimitives.ReadInt32LittleEndian(file[(head + 4)..]),
            carsUnlocked = null,
        };
        int at = head + 8;
        if (file[at] == MemberReference)
        {
            // Reference, its id, the array record, its id, the length, the element type, then a byte a flag.
            if (file.Length < at + 16) return null;
            int count = BinaryPrimitives.ReadInt32LittleEndian(file[(at + 10)..]);
            if (count < 0 || count > file.Length - (at + 16)) return null;
            var flags = new bool[count];
            for (int i = 0; i < count; i++) flags[i] = file[at + 15 + i] == 1;
            data.carsUnlocked = flags;
        }
        return Write(data).AsSpan().SequenceEqual(file) ? data : null;
    }

    static PlayerData_Storage Decode(Stream stream)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception ex) when (ex is System.Runtime.Serialization.SerializationException or EndOfStreamException or NotSupportedException or ArgumentException or DecoderFallbackException or OverflowException)
        {
            throw new InvalidDataException($"not a readable save file: {ex.Message}", ex);
        }
        if (root is not ClassRecord cls || cls.TypeName.FullName != ClassName)
            throw new InvalidDataException($"the save file holds {DescribeType(root)}, not {ClassName}");
        var members = cls.MemberNames.ToArray();
        if (members.Length != 3 || members[0] != "currentCar" || members[1] != "money" || members[2] != "carsUnlocked")
            throw new InvalidDataException($"{ClassName} in the save file has the members [{string.Join(", ", members)}]");
        try
        {
            var data = new PlayerData_Storage
            {
                currentCar = cls.GetInt32("currentCar"),
                money = cls.GetInt32("money"),
            };
            var flags = cls.GetSerializationRecord("carsUnlocked");
            data.carsUnlocked = flags switch
            {
                null => null,
                SZArrayRecord<bool> arr => arr.GetArray(),
                _ => throw new InvalidDataException("carsUnlocked is not an array of flags"),
            };
            return data;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or System.Runtime.Serialization.SerializationException or EndOfStreamException)
        {
            throw new InvalidDataException($"{ClassName} in the save file has members of the wrong types: {ex.Message}", ex);
        }
    }

    static string DescribeType(SerializationRecord record)
        => record is ClassRecord c ? $"a {c.TypeName.FullName}" : $"a {record.RecordType} record";
}
