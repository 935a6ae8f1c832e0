using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Rollout.Flow;

/// <summary>
/// Reads a saved string-keyed dictionary back as plain data with the NRBF decoder, which builds records
/// and never loads a type the file names. Only Int32 and Int32-array values come through; a value of
/// any other type is refused, not converted.
/// </summary>
/// <remarks>
/// Accepts whatever a conforming writer may vary: object ids, "Version", "HashSize", the comparer's class,
/// the order of the keys and of the records, strings written as references. Class names are not checked;
/// the dictionary is recognised by its members.
/// </remarks>
internal static class SaveFileReader
{
    /// <summary>
    /// Decodes <paramref name="bytes"/>; on failure <paramref name="problem"/> says what is wrong, naming the
    /// member or key where there is one.
    /// </summary>
    public static bool TryDecode(byte[] bytes, [NotNullWhen(true)] out Dictionary<string, object>? map, [NotNullWhen(false)] out string? problem)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            SerializationRecord root = NrbfDecoder.Decode(stream, leaveOpen: true);
            // Member references resolve lazily, so a dangling one only throws while the records are
            // walked: that has to happen inside this try as well.
            map = ReadDictionary(root, bytes.Length);
            problem = null;
            return true;
        }
        // The decoder's ways of refusing a payload. A plain IOException comes from a string whose length
        // decodes negative; EndOfStreamException, one of its kind, from a payload cut short. The input is
        // in memory, so neither can stand for a disk fault.
        catch (Exception e) when (e is SerializationException or IOException or DecoderFallbackException
            or NotSupportedException or ArgumentException or OverflowException or InvalidOperationException or KeyNotFoundException)
        {
            map = null;
            problem = e is EndOfStreamException ? "the file ends too early" : e.Message;
            return false;
        }
    }

    private static Dictionary<string, object> ReadDictionary(SerializationRecord root, int fileLength)
    {
        if (root is not ClassRecord dictionary)
        {
            throw Invalid($"the root object is {WithArticle(root.RecordType.ToString())} record, not a dictionary");
        }
        if (!dictionary.HasMember("HashSize"))
        {
            throw Invalid("the root object has no \"HashSize\", so it is not a dictionary");
        }
        if (dictionary.GetRawValue("HashSize") is not int hashSize || hashSize < 0)
        {
            throw Invalid("\"HashSize\" is not a non-negative Int32");
        }

        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!dictionary.HasMember("KeyValuePairs"))
        {
            // Only a never-filled dictionary leaves its entries out.
            return hashSize == 0 ? map : throw Invalid($"\"HashSize\" is {hashSize} but \"KeyValuePairs\" is missing");
        }
        if (dictionary.GetRawValue("KeyValuePairs") is not SZArrayRecord<SerializationRecord> entries)
        {
            throw Invalid("\"KeyValuePairs\" is not a single-dimensional array of entries");
        }
        // A dictionary read with a zero "HashSize" drops its entries; refuse such a file rather than
        // lose what it holds when it is next saved.
        if (hashSize == 0 && entries.Length > 0)
        {
            throw Invalid($"\"HashSize\" is 0 but \"KeyValuePairs\" holds {entries.Length} entries");
        }
        // A run of nulls costs a few bytes however long it is: check the length before anything is allocated.
        if (entries.Length > fileLength)
        {
            throw Invalid($"\"KeyValuePairs\" declares {entries.Length} entries, more than the file could hold");
        }

        foreach (SerializationRecord? entry in entries.GetArray(allowNulls: false))
        {
            if (entry is not ClassRecord pair || !pair.HasMember("key") || !pair.HasMember("value"))
            {
                throw Invalid("an entry of \"KeyValuePairs\" is not a key/value pair");
            }
            if (pair.GetRawValue("key") is not string key)
            {
                throw Invalid("an entry's key is not a string");
            }
            object value = ReadValue(key, pair.GetRawValue("value"), fileLength);
            if (!map.TryAdd(key, value))
            {
                throw Invalid($"the key \"{key}\" appears twice");
            }
        }
        return map;
    }

    private static object ReadValue(string key, object? raw, int fileLength)
    {
        switch (raw)
        {
            case int number:
                return number;
            case SZArrayRecord<int> numbers:
                if (numbers.Length > fileLength / sizeof(int))
                {
                    throw Invalid($"\"{key}\" declares {numbers.Length} numbers, more than the file could hold");
                }
                return numbers.GetArray();
            default:
                throw Invalid($"\"{key}\" holds {Describe(raw)}, not an Int32 or an Int32 array");
        }
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        string => "a string",
        SerializationRecord record => WithArticle(record.RecordType.ToString()) + " record",
        _ => $"a value of type {raw.GetType().Name}",
    };

    private static string WithArticle(string word) => ("AEIOU".Contains(word[0], StringComparison.Ordinal) ? "an " : "a ") + word;

    private static SerializationException Invalid(string problem) => new(problem);
}
