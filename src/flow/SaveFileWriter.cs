using System.Formats.Nrbf;
using System.Text;

namespace Rollout.Flow;

/// <summary>
/// Writes the career progress as the binary-serialised form of a <c>Dictionary&lt;string, object&gt;</c>
/// (MS-NRBF), record by record. The decoder library we read with cannot write, and the legacy formatter
/// is not an option, so the layout lives here.
/// </summary>
/// <remarks>
/// Record order: header; the dictionary (id 1); its key comparer (id 2); when the map has entries, the
/// entries array (id 3) with each key/value pair embedded in it, the pair's key and value right after it;
/// then the Int32 arrays that the pairs refer to; message end. Pairs are value types, so, as the
/// formatter itself does, their records get negative ids and the later ones borrow the first one's
/// member layout. Every type is a core-library type, so no library record is needed.
/// </remarks>
internal static class SaveFileWriter
{
    // The core library as the format names it, whatever runtime wrote the file.
    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string TypeArguments = "[[System.String, " + CoreLibrary + "],[System.Object, " + CoreLibrary + "]]";

    internal const string DictionaryTypeName = "System.Collections.Generic.Dictionary`2" + TypeArguments;
    internal const string PairTypeName = "System.Collections.Generic.KeyValuePair`2" + TypeArguments;
    internal const string PairArrayTypeName = PairTypeName + "[]";
    internal const string ComparerTypeName = "System.Collections.Generic.InternalStringComparer";

    private const int RootId = 1;
    private const int ComparerId = 2;
    private const int EntriesId = 3;

    /// <summary>
    /// Encodes the entries in their enumeration order. Values must be <see cref="int"/> or <see cref="int"/>[];
    /// anything else is a programming error.
    /// </summary>
    public static byte[] Encode(IReadOnlyCollection<KeyValuePair<string, object>> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false, true), leaveOpen: true))
        {
            WriteHeader(writer);
            WriteDictionary(writer, entries.Count);
            WriteComparer(writer);
            if (entries.Count > 0)
            {
                var queues = new List<(int Id, int[] Values)>();
                WriteEntries(writer, entries, queues);
                foreach ((int id, int[] values) in queues)
                {
                    WriteInt32Array(writer, id, values);
                }
            }
            writer.Write((byte)SerializationRecordType.MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The dictionary's bucket count after adding <paramref name="count"/> keys to a new one: 0 for a map that
    /// never held an entry, then 3, then the next prime at least twice the old size on each growth.
    /// </summary>
    internal static int HashSizeFor(int count)
    {
        if (count == 0)
        {
            return 0;
        }
        int size = 3;
        while (size < count)
        {
            size = NextPrime(2 * size);
        }
        return size;
    }

    private static int NextPrime(int atLeast)
    {
        for (int candidate = atLeast | 1; ; candidate += 2)
        {
            bool prime = true;
            for (int divisor = 3; divisor * divisor <= candidate; divisor += 2)
            {
                if (candidate % divisor == 0)
                {
                    prime = false;
                    break;
                }
            }
            if (prime)
            {
                return candidate;
            }
        }
    }

    private static void WriteHeader(BinaryWriter writer)
    {
        writer.Write((byte)SerializationRecordType.SerializedStreamHeader);
        writer.Write(RootId);
        writer.Write(-1); // header id
        writer.Write(1); // major version
        writer.Write(0); // minor version
    }

    private static void WriteDictionary(BinaryWriter writer, int count)
    {
        // A never-filled dictionary serialises without its entries member.
        bool hasEntries = count > 0;
        writer.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
        writer.Write(RootId);
        writer.Write(DictionaryTypeName);
        writer.Write(hasEntries ? 4 : 3);
        writer.Write("Version");
        writer.Write("Comparer");
        writer.Write("HashSize");
        if (hasEntries)
        {
            writer.Write("KeyValuePairs");
        }

        writer.Write((byte)BinaryType.Primitive);
        writer.Write((byte)BinaryType.SystemClass);
        writer.Write((byte)BinaryType.Primitive);
        if (hasEntries)
        {
            writer.Write((byte)BinaryType.SystemClass);
        }
        writer.Write((byte)PrimitiveType.Int32);
        writer.Write(ComparerTypeName);
        writer.Write((byte)PrimitiveType.Int32);
        if (hasEntries)
        {
            writer.Write(PairArrayTypeName);
        }

        // Member values. Version is the change count: one add per key for a map built afresh.
        writer.Write(count);
        WriteReference(writer, ComparerId);
        writer.Write(HashSizeFor(count));
        if (hasEntries)
        {
            WriteReference(writer, EntriesId);
        }
    }

    private static void WriteComparer(BinaryWriter writer)
    {
        writer.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
        writer.Write(ComparerId);
        writer.Write(ComparerTypeName);
        writer.Write(0); // no members, hence no member names and no type info
    }

    private static void WriteEntries(BinaryWriter writer, IReadOnlyCollection<KeyValuePair<string, object>> entries, List<(int Id, int[] Values)> queues)
    {
        writer.Write((byte)SerializationRecordType.BinaryArray);
        writer.Write(EntriesId);
        writer.Write((byte)BinaryArrayType.Single);
        writer.Write(1); // rank
        writer.Write(entries.Count);
        writer.Write((byte)BinaryType.SystemClass);
        writer.Write(PairTypeName);

        int nextId = EntriesId + 1;
        int firstPairId = 0;
        foreach ((string key, object value) in entries)
        {
            int pairId = -nextId++;
            if (firstPairId == 0)
            {
                firstPairId = pairId;
                writer.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
                writer.Write(pairId);
                writer.Write(PairTypeName);
                writer.Write(2);
                writer.Write("key");
                writer.Write("value");
                writer.Write((byte)BinaryType.String);
                writer.Write((byte)BinaryType.Object);
            }
            else
            {
                writer.Write((byte)SerializationRecordType.ClassWithId);
                writer.Write(pairId);
                writer.Write(firstPairId);
            }

            writer.Write((byte)SerializationRecordType.BinaryObjectString);
            writer.Write(nextId++);
            writer.Write(key);

            switch (value)
            {
                case int number:
                    writer.Write((byte)SerializationRecordType.MemberPrimitiveTyped);
                    writer.Write((byte)PrimitiveType.Int32);
                    writer.Write(number);
                    break;
                case int[] numbers:
                    // The array follows the entries; its id is taken here, where it is first referred to.
                    queues.Add((nextId, numbers));
                    WriteReference(writer, nextId++);
                    break;
                default:
                    throw new ArgumentException($"The save file holds Int32 and Int32 array values only; \"{key}\" holds {value?.GetType().Name ?? "null"}.", nameof(entries));
            }
        }
    }

    private static void WriteInt32Array(BinaryWriter writer, int id, int[] values)
    {
        writer.Write((byte)SerializationRecordType.ArraySinglePrimitive);
        writer.Write(id);
        writer.Write(values.Length);
        writer.Write((byte)PrimitiveType.Int32);
        foreach (int value in values)
        {
            writer.Write(value);
        }
    }

    private static void WriteReference(BinaryWriter writer, int id)
    {
        writer.Write((byte)SerializationRecordType.MemberReference);
        writer.Write(id);
    }

    // The format's codes that the decoder library keeps to itself (its record type codes are public).
    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
    }

    private enum PrimitiveType : byte
    {
        Int32 = 8,
    }

    private enum BinaryArrayType : byte
    {
        Single = 0,
    }
}
