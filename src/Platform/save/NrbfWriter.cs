using System.Text;

namespace Grimhold.Platform.Save;

/// <summary>
/// Writes one class record as an MS-NRBF stream: serialization header (root 1, header -1, version 1.0),
/// binary library 2, the class with its members and types as object 1, the member values in order (text
/// members as string objects numbered 3, 4, 5, ... in writing order) and the message end.
/// </summary>
public static class NrbfWriter
{
    internal const byte SerializedStreamHeader = 0;
    internal const byte ClassWithMembersAndTypes = 5;
    internal const byte BinaryObjectString = 6;
    internal const byte MemberReference = 9;
    internal const byte ObjectNull = 10;
    internal const byte MessageEnd = 11;
    internal const byte BinaryLibrary = 12;

    internal const byte BinaryTypePrimitive = 0;
    internal const byte BinaryTypeString = 1;

    internal const byte PrimitiveBoolean = 1;
    internal const byte PrimitiveInt32 = 8;

    internal const int RootId = 1;
    internal const int LibraryId = 2;
    internal const int FirstStringId = 3;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The complete stream for one record.</summary>
    public static byte[] ToBytes(NrbfClassShape shape, IReadOnlyList<object?> values, string libraryName)
    {
        using var ms = new MemoryStream();
        Write(ms, shape, values, libraryName);
        return ms.ToArray();
    }

    /// <summary>Writes one record to <paramref name="output"/> (left open). A null text value is written as "".</summary>
    public static void Write(Stream output, NrbfClassShape shape, IReadOnlyList<object?> values, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(libraryName);
        shape.CheckValues(values);
        using var w = new BinaryWriter(output, s_utf8, leaveOpen: true);

        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(libraryName);

        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(shape.ClassName);
        w.Write(shape.Members.Count);
        foreach (var m in shape.Members) w.Write(m.Name);
        foreach (var m in shape.Members)
            w.Write(m.Type == NrbfMemberType.String ? BinaryTypeString : BinaryTypePrimitive);
        foreach (var m in shape.Members)
        {
            if (m.Type == NrbfMemberType.Int32) w.Write(PrimitiveInt32);
            else if (m.Type == NrbfMemberType.Boolean) w.Write(PrimitiveBoolean);
        }
        w.Write(LibraryId);

        int nextId = FirstStringId;
        for (int i = 0; i < shape.Members.Count; i++)
        {
            switch (shape.Members[i].Type)
            {
                case NrbfMemberType.Int32: w.Write((int)values[i]!); break;
                case NrbfMemberType.Boolean: w.Write((bool)values[i]! ? (byte)1 : (byte)0); break;
                default:
                    w.Write(BinaryObjectString);
                    w.Write(nextId++);
                    w.Write((string?)values[i] ?? "");
                    break;
            }
        }

        w.Write(MessageEnd);
        w.Flush();
    }
}
