using System.Formats.Nrbf;
using System.Text;

namespace Backroads.State;

/// <summary>
/// The save file: one <see cref="PlayerData_Storage"/> in the binary object format of .NET remoting (MS-NRBF),
/// written byte for byte by our own writer and read by the System.Formats.Nrbf decoder, which builds no objects of
/// its own. Only the one expected class with its three members of the expected types is accepted.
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
    /// <summary>
    /// Writes and reads back a record in memory: the decoder's first use compiles a good deal of code, which a
    /// warm-up thread can take on while the first scene is still being built, before the save is read.
    /// </summary>
    public static void WarmUp()
        => Read(new MemoryStream(Write(new PlayerData_Storage { currentCar = 1, money = 100, carsUnlocked = new[] { true, false } })));

    public static PlayerData_Storage Read(Stream stream)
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
