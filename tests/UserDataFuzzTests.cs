using Rollout.Flow;
using Rollout.Platform.Core;
using static Rollout.Tests.SaveFileFixtures;

namespace Rollout.Tests;

/// <summary>
/// Mutated save files (bit flips, truncations, insertions, splices, extreme numbers, over-long string
/// lengths): the reader and the store's checks run on every one in memory and must never throw; each file
/// they accept, and a sample of those they refuse, then goes through the store from disk, which must agree
/// and carry the career on. The bench's "fuzz" run does the same at 100,000 files.
/// </summary>
public sealed class UserDataFuzzTests : UserDataTestsBase
{
    private const int Mutations = 3000;

    private const int RefusedFromDisk = 20;

    [Fact]
    public void MutatedSaveFiles_NeverThrow_AndWhatTheReaderAcceptsCarriesTheCareerOnFromDisk()
    {
        byte[][] seeds =
        [
            SaveFileWriter.Encode(new Dictionary<string, object>()),
            CareerFile([3, 4, 5, 6, 7, 2], 5, 14),
            CareerFile([0, 1, 2, 3, 4, 5, 6, 7], 7, 8),
            Dictionary(new Shape { PositivePairIds = true, ComparerName = GenericComparer }, ("LevelCounter", new Int32Value(5))),
        ];
        var random = new Random(1234);
        GameRandom.Seed(99);
        var accepted = new List<byte[]>();
        var refused = new List<byte[]>();

        for (int i = 0; i < Mutations; i++)
        {
            byte[] file = Mutate(random, seeds[random.Next(seeds.Length)], seeds[random.Next(seeds.Length)]);
            // What the store does with the bytes it read; a throw here fails the test.
            bool ok = SaveFileReader.TryDecode(file, out Dictionary<string, object>? map, out _) && UserData.FindProblem(map, TestCatalogue.Career) == null;
            (ok ? accepted : refused).Add(file);
        }

        // Some mutations (a changed count, a changed level number) stay valid; most do not.
        Assert.InRange(accepted.Count, 1, Mutations - 1);
        foreach (var (file, expectAccepted) in accepted.Select(f => (f, true)).Concat(refused.Take(RefusedFromDisk).Select(f => (f, false))))
        {
            File.WriteAllBytes(SavePath, file);

            Restart();

            // Whatever was accepted must carry the career on.
            UserData.GetCurrentCareerLevel();
            UserData.GetLevelCounter();
            UserData.FinishCareerLevel();
            string[] aside = Directory.GetFiles(Folder, "user.data.corrupt-*");
            Assert.True(expectAccepted == (aside.Length == 0), "the store and the reader disagree on a file of " + file.Length + " bytes");
            foreach (string kept in aside)
            {
                File.Delete(kept);
            }
        }
    }

    private static byte[] Mutate(Random random, byte[] file, byte[] other)
    {
        var bytes = new List<byte>(file);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2:
                    bytes.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256)));
                    break;
                case 3:
                    // Splice: this file's head, another file's tail.
                    int from = random.Next(other.Length);
                    bytes.RemoveRange(at, bytes.Count - at);
                    bytes.AddRange(other[from..]);
                    break;
                case 4 when bytes.Count >= at + 4:
                    // Extreme 32-bit values where counts, ids and lengths live.
                    int[] extremes = [0, -1, 1, int.MaxValue, int.MinValue, 0x0100_0000, 255];
                    byte[] value = BitConverter.GetBytes(extremes[random.Next(extremes.Length)]);
                    for (int k = 0; k < 4; k++)
                    {
                        bytes[at + k] = value[k];
                    }
                    break;
                case 5:
                    // High bytes before a string's length byte turn it into a varint past the 32-bit range.
                    List<int> lengths = StringLengthOffsets(bytes);
                    int before = lengths.Count > 0 ? lengths[random.Next(lengths.Count)] : at;
                    bytes.InsertRange(before, Enumerable.Repeat((byte)(random.Next(2) == 0 ? 0xFF : 0x80), 1 + random.Next(5)));
                    break;
                default:
                    if (bytes.Count > 0)
                    {
                        bytes.RemoveAt(at);
                    }
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>Where a length byte is followed by that many printable characters: most likely a string's start.</summary>
    private static List<int> StringLengthOffsets(List<byte> bytes)
    {
        var offsets = new List<int>();
        for (int i = 0; i < bytes.Count; i++)
        {
            int length = bytes[i];
            if (length is 0 or >= 0x80 || i + length >= bytes.Count)
            {
                continue;
            }
            bool printable = true;
            for (int c = i + 1; c <= i + length && printable; c++)
            {
                printable = bytes[c] is >= 0x20 and < 0x7F;
            }
            if (printable)
            {
                offsets.Add(i);
            }
        }
        return offsets;
    }
}
