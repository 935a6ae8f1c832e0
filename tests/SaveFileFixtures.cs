/*
 * Assembles binary save files in memory for the codec tests. Dictionary takes its settings from a
 * Shape, fills unset ones from the entries, and writes the header, the dictionary record, the
 * comparer and the array of pairs through a RecordWriter. Each FixtureValue writes itself after
 * its key; arrays write only a reference there and queue themselves, to be written once the pairs
 * are done. One id counter runs through all this, handed to WriteInline and returned advanced, so
 * records must be written in this order for the ids to match.
 */
using System.Buffers.Binary;
using System.Text;

namespace Rollout.Tests;

/// <summary>
/// Builds save files record by record, written out literally from the binary format rather than through
/// the game's writer, so that tests can vary what other writers may vary and break what a hostile file breaks.
/// </summary>
internal static class SaveFileFixtures
{
    /// <summary>
    /// Part of the type names stored as text in the file, once for each generic argument. The
    /// writer tests compare these bytes, so the text must match the writer's exactly.
    /// </summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string DictionaryName =
        "System.Collections.Generic.Dictionary`2[[System.String, " + CoreLibrary + "],[System.Object, " + CoreLibrary + "]]";
    /// <summary>
    /// Used bare for the array's element type and the pair records, and with "[]" appended for the
    /// type of the KeyValuePairs member.
    /// </summary>
    public const string PairName =
        "System.Collections.Generic.KeyValuePair`2[[System.String, " + CoreLibrary + "],[System.Object, " + CoreLibrary + "]]";
    public const string InternalComparer = "System.Collections.Generic.InternalStringComparer";
    public const string GenericComparer = "System.Collections.Generic.GenericEqualityComparer`1[[System.String, " + CoreLibrary + "]]";

    /// <summary>A file of the game's shape; every knob defaults to what the game itself writes.</summary>
    public static byte[] Dictionary(params (string Key, FixtureValue Value)[] entries) => Dictionary(new Shape(), entries);

    /// <summary>
    /// Entries are a list of tuples rather than a map, so a test can fix their order or repeat a
    /// key.
    /// </summary>
    public static byte[] Dictionary(Shape shape, params (string Key, FixtureValue Value)[] entries)
    {
        var b = new RecordWriter();
        // Adding to a fresh dictionary counts one change per entry, so the default Version equals
        // the entry count.
        int version = shape.Version ?? entries.Length;
        // Gives 0 for no entries, 3 for one to three, and 7 beyond that; it follows the
        // dictionary's growth only up to seven entries.
        int hashSize = shape.HashSize ?? (entries.Length == 0 ? 0 : entries.Length <= 3 ? 3 : 7);
        // Entries alone are enough to bring the member in: HashSize 0 with one entry still writes
        // KeyValuePairs, which makes the contradictory file the reader must refuse.
        bool withEntries = shape.WithEntriesMember ?? (hashSize != 0 || entries.Length > 0);

        b.Header(shape.DictionaryId);
        b.Byte(4).Int32(shape.DictionaryId).Text(DictionaryName).Int32(withEntries ? 4 : 3)
            .Text("Version").Text("Comparer").Text("HashSize");
        // The optional member shows up in the member count, the names, the type codes, the type
        // details and the values. All five must agree, or a decoder misreads the bytes that
        // follow.
        if (withEntries)
        {
            b.Text("KeyValuePairs");
        }
        b.Byte(0).Byte(3).Byte(0);
        if (withEntries)
        {
            b.Byte(3);
        }
        // Type details follow the codes in member order: Int32 for Version, a class name for
        // Comparer, Int32 for HashSize.
        b.Byte(8).Text(shape.ComparerName).Byte(8);
        if (withEntries)
        {
            b.Text(PairName + "[]");
        }
        // Values come in the order the members were declared. The two numbers need no type byte,
        // since their type is already stated; the comparer and the entries are references to
        // records written below.
        b.Int32(version).Reference(shape.ComparerId).Int32(hashSize);
        if (withEntries)
        {
            b.Reference(shape.EntriesId);
        }

        b.Byte(4).Int32(shape.ComparerId).Text(shape.ComparerName).Int32(0);

        var trailing = new List<(int Id, FixtureValue Value)>();
        if (withEntries)
        {
            // DeclaredEntries changes only the stated length; the loop still writes the pairs it
            // was given.
            b.Byte(7).Int32(shape.EntriesId).Byte(0).Int32(1).Int32(shape.DeclaredEntries ?? entries.Length).Byte(3).Text(PairName);
            int nextId = shape.EntriesId + 1;
            int firstPairId = 0;
            foreach ((string key, FixtureValue value) in entries)
            {
                // The counter advances whatever the sign. With EntriesId 40 and positive ids, a
                // queue and a number give pair 41, key 42, queue 43, pair 44, key 45.
                int pairId = shape.PositivePairIds ? nextId++ : -nextId++;
                // 0 means no pair has been written yet. The first pair spells out its type and
                // members; later ones carry only their own id and the first pair's, whose layout
                // they reuse.
                if (firstPairId == 0)
                {
                    firstPairId = pairId;
                    b.Byte(4).Int32(pairId).Text(PairName).Int32(2).Text("key").Text("value").Byte(1).Byte(2);
                }
                else
                {
                    b.Byte(1).Int32(pairId).Int32(firstPairId);
                }
                b.Byte(6).Int32(nextId++).Text(key);
                nextId = value.WriteInline(b, nextId, trailing);
            }
        }
        // Runs in the order the references were written, so array ids rise through the file.
        foreach ((int id, FixtureValue value) in trailing)
        {
            value.WriteTrailing(b, id);
        }
        b.Byte(11);
        return b.ToArray();
    }

    /// <summary>The three keys as a career in its first cycle leaves them.</summary>
    public static byte[] CareerFile(int[] queue, int index, int counter) => Dictionary(
        ("LevelsQueue", new Int32Array(queue)),
        ("CurrentLevelIndex", new Int32Value(index)),
        ("LevelCounter", new Int32Value(counter)));

    /// <summary>
    /// In the nullable settings null means "work it out from the entries", which keeps an explicit
    /// 0 or false available for building inconsistent files.
    /// </summary>
    public sealed record Shape
    {
        public int DictionaryId { get; init; } = 1;
        public int ComparerId { get; init; } = 2;
        /// <summary>
        /// Ids for pairs, keys and values count up from the one after this, so the dictionary's and
        /// comparer's ids must stay out of that range.
        /// </summary>
        public int EntriesId { get; init; } = 3;
        public int? Version { get; init; }
        public int? HashSize { get; init; }
        public bool? WithEntriesMember { get; init; }
        public int? DeclaredEntries { get; init; }
        public bool PositivePairIds { get; init; }
        public string ComparerName { get; init; } = InternalComparer;
    }

    /// <summary>How a pair's value is written: inline after the key, or as a reference to a record after the entries.</summary>
    public abstract record FixtureValue
    {
        /// <summary>
        /// Writes exactly one value and returns the next free id: nextId + 1 if the value used it,
        /// otherwise nextId unchanged. A value that adds itself to trailing must also override
        /// WriteTrailing.
        /// </summary>
        public abstract int WriteInline(RecordWriter b, int nextId, List<(int Id, FixtureValue Value)> trailing);

        public virtual void WriteTrailing(RecordWriter b, int id)
        {
        }
    }

    public sealed record Int32Value(int Value) : FixtureValue
    {
        public override int WriteInline(RecordWriter b, int nextId, List<(int, FixtureValue)> trailing)
        {
            // The first 8 marks a value that carries its own type, the second says Int32;
            // Int64Value differs in the second byte. The number 5 becomes 08 08 05 00 00 00.
            b.Byte(8).Byte(8).Int32(Value);
            return nextId;
        }
    }

    public sealed record Int64Value(long Value) : FixtureValue
    {
        public override int WriteInline(RecordWriter b, int nextId, List<(int, FixtureValue)> trailing)
        {
            b.Byte(8).Byte(9).Int64(Value);
            return nextId;
        }
    }

    public sealed record StringValue(string Value) : FixtureValue
    {
        public override int WriteInline(RecordWriter b, int nextId, List<(int, FixtureValue)> trailing)
        {
            b.Byte(6).Int32(nextId).Text(Value);
            return nextId + 1;
        }
    }

    public sealed record NullValue : FixtureValue
    {
        public override int WriteInline(RecordWriter b, int nextId, List<(int, FixtureValue)> trailing)
        {
            b.Byte(10);
            return nextId;
        }
    }

    /// <summary>An Int32 array referred to by id; <paramref name="DeclaredLength"/> can lie about its size.</summary>
    public sealed record Int32Array(int[] Values, int? DeclaredLength = null) : FixtureValue
    {
        public override int WriteInline(RecordWriter b, int nextId, List<(int, FixtureValue)> trailing)
        {
            b.Reference(nextId);
            trailing.Add((nextId, this));
            return nextId + 1;
        }

        public override void WriteTrailing(RecordWriter b, int id)
        {
            // DeclaredLength replaces only the count; all of Values is still written.
            b.Byte(15).Int32(id).Int32(DeclaredLength ?? Values.Length).Byte(8);
            foreach (int value in Values)
            {
                b.Int32(value);
            }
        }
    }

    /// <summary>An Int64 array referred to by id.</summary>
    public sealed record Int64Array(long[] Values) : FixtureValue
    {
        public override int WriteInline(RecordWriter b, int nextId, List<(int, FixtureValue)> trailing)
        {
            b.Reference(nextId);
            trailing.Add((nextId, this));
            return nextId + 1;
        }

        public override void WriteTrailing(RecordWriter b, int id)
        {
            b.Byte(15).Int32(id).Int32(Values.Length).Byte(9);
            foreach (long value in Values)
            {
                b.Int64(value);
            }
        }
    }

    /// <summary>A reference to an id that no record carries.</summary>
    public sealed record DanglingReference(int Id) : FixtureValue
    {
        public override int WriteInline(RecordWriter b, int nextId, List<(int, FixtureValue)> trailing)
        {
            // Takes no id and queues nothing. With default ids and one entry, 1, 2, 3, -4 and 5
            // are in use, so 99 points nowhere.
            b.Reference(Id);
            return nextId;
        }
    }

    /// <summary>Little-endian primitives and length-prefixed UTF-8 strings, as the format spells them.</summary>
    public sealed class RecordWriter
    {
        private readonly MemoryStream buffer = new();

        /// <summary>
        /// The root id must be the dictionary record's id, because decoding starts from the record
        /// it names.
        /// </summary>
        public RecordWriter Header(int rootId) => Byte(0).Int32(rootId).Int32(-1).Int32(1).Int32(0);

        public RecordWriter Reference(int id) => Byte(9).Int32(id);

        public RecordWriter Byte(byte value)
        {
            buffer.WriteByte(value);
            return this;
        }

        public RecordWriter Int32(int value)
        {
            byte[] bytes = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
            return Bytes(bytes);
        }

        public RecordWriter Int64(long value)
        {
            byte[] bytes = new byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
            return Bytes(bytes);
        }

        public RecordWriter Text(string value)
        {
            // The prefix counts UTF-8 bytes, not characters: "k1é" has length 4.
            byte[] utf8 = Encoding.UTF8.GetBytes(value);
            uint length = (uint)utf8.Length;
            // Writes seven bits at a time, lowest first, with the high bit set while more follow.
            // A length of 300 gives 0xAC, then 0x02.
            while (length >= 0x80)
            {
                Byte((byte)(length | 0x80));
                length >>= 7;
            }
            Byte((byte)length);
            return Bytes(utf8);
        }

        public RecordWriter Bytes(byte[] value)
        {
            buffer.Write(value);
            return this;
        }

        public byte[] ToArray() => buffer.ToArray();
    }
}
