/*
 * Exercises DataFile on real files in a temporary folder that each test case creates and deletes
 * for itself. Load returns the content or null and reports through the errors list, TryRead gives
 * a result code and a problem text, and TryReplace writes new content. Several tests follow a
 * refusal with a write, because a file that was moved aside leaves its path free, while one that
 * could not be moved blocks writing. The cases on special files use Linux devices and commands and
 * do nothing on other systems.
 */
using System.Diagnostics;
using Rollout.Platform.Services;

namespace Rollout.Tests;

/// <summary>
/// The data-file helper on real files: special files refused without blocking, the size limit, whole
/// replacement through a per-process temporary file, symbolic links kept, unusable files kept aside.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// Small enough that a test can write a file exactly at the limit and another one byte above
    /// it.
    /// </summary>
    private const int Limit = 64;

    /// <summary>
    /// An upper bound that turns a blocked read into a failed test; a normal load finishes long
    /// before it.
    /// </summary>
    private static readonly TimeSpan NoHang = TimeSpan.FromSeconds(10);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "rollout-datafile-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> errors = [];

    public DataFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string name) => Path.Combine(folder, name);

    /// <summary>
    /// The parser hands the bytes back unchanged, so the result is the file's content, and null
    /// means that nothing was loaded.
    /// </summary>
    private byte[]? Load(DataFile file) => file.Load(bytes => bytes, "test file", "it starts empty", errors.Add);

    public static TheoryData<string, string> SpecialFiles => new()
    {
        // what stands at the file's place, what the error says it is
        { "fifo", "it is a FIFO, not a regular file" },
        { "device", "it is a character device, not a regular file" },
        { "folder", "it is a folder, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task Load_SpecialFileInPlace_RefusedWithoutReadingAndKeptAside(string special, string problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            // On other systems the test passes here without having checked anything.
            return;
        }
        string path = PathOf("data.bin");
        MakeSpecial(special, path);
        var file = new DataFile(path, Limit);

        // A FIFO opened for reading waits for a writer; the endless device never ends.
        byte[]? loaded = await Task.Run(() => Load(file)).WaitAsync(NoHang);

        Assert.Null(loaded);
        string error = Assert.Single(errors);
        // The name ends in a time stamp, so it is found by pattern and then put into the expected
        // message.
        string aside = Assert.Single(Directory.GetFileSystemEntries(folder, "data.bin.corrupt-*"));
        Assert.Equal($"The test file {path} cannot be used: {problem}. It was moved to {aside} and it starts empty.", error);
        Assert.False(Path.Exists(path));
        // The special file has left the path, so writing is allowed and makes a regular file
        // there.
        Assert.True(file.TryReplace([1, 2, 3], out string? writeProblem), writeProblem);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    private static void MakeSpecial(string special, string path)
    {
        switch (special)
        {
            case "fifo":
                using (Process mkfifo = Process.Start("mkfifo", [path]))
                {
                    // The FIFO must exist before the load starts, and a failed command must not
                    // pass for a missing file.
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "device":
                // A link stands in for a device node; the expected message says character device,
                // so the kind is taken from the link's target.
                File.CreateSymbolicLink(path, EndlessDevice);
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
    }

    [Theory]
    [InlineData(Limit, true)]
    [InlineData(Limit + 1, false)]
    public void TryRead_SizeLimit_FileAboveItRefusedUnread(int length, bool read)
    {
        string path = PathOf("data.bin");
        File.WriteAllBytes(path, new byte[length]);

        DataFileRead result = new DataFile(path, Limit).TryRead(out byte[] bytes, out string? problem);

        // With the limit at 64, a length of 64 is read whole and 65 is refused with an empty
        // array, not null, and a message giving both numbers.
        Assert.Equal(read ? DataFileRead.Read : DataFileRead.Unusable, result);
        Assert.Equal(read ? length : 0, bytes.Length);
        Assert.Equal(read ? null : $"it is {length} bytes long, more than the {Limit} bytes such a file may have", problem);
    }

    [Fact]
    public void TryRead_Missing_IsNoProblem()
    {
        var file = new DataFile(PathOf("none.bin"), Limit);

        // A missing file has its own result, so Load can return null without an error line, unlike
        // for an unusable file.
        Assert.Equal(DataFileRead.Missing, file.TryRead(out _, out _));
        Assert.Null(Load(file));
        Assert.Empty(errors);
    }

    [Fact]
    public void TryReplace_LeavesOnlyTheNewFileAndRemovesDeadProcessesTemporaries()
    {
        string path = PathOf("data.bin");
        File.WriteAllBytes(path, [9]);
        // A process that died mid-write left one; a live one (the system's first process) is writing another.
        string dead = path + "." + DeadProcessId() + ".tmp";
        // Temporary names carry a process id between the path and the ending, which is how a
        // leftover can be told from a file still being written.
        string live = path + ".1.tmp";
        File.WriteAllBytes(dead, [7]);
        File.WriteAllBytes(live, [8]);
        var file = new DataFile(path, Limit);

        Assert.True(file.TryReplace([1, 2], out string? problem), problem);

        Assert.Equal([1, 2], File.ReadAllBytes(path));
        // The folder listing has no promised order, so the names are sorted before the comparison.
        // The live process's file stays, while the dead one's and the writer's own are gone.
        Assert.Equal(["data.bin", Path.GetFileName(live)], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        if (OperatingSystem.IsLinux())
        {
            Assert.True(FileSystemCalls.TrySyncFolder(folder));
        }
    }

    [Fact]
    public void TryReplace_FailingBeforeTheRename_KeepsTheOldFileAndDeletesOnlyItsOwnTemporary()
    {
        string path = PathOf("data.bin");
        File.WriteAllBytes(path, [9]);
        string other = path + ".1.tmp";
        File.WriteAllBytes(other, [8]);
        // The hook throws during the replacement, which lets the test imitate a full disk without
        // filling one.
        var file = new DataFile(path, Limit) { BeforeReplace = () => throw new IOException("No space left on device.") };

        Assert.False(file.TryReplace([1, 2], out string? problem));

        // The exception's closing full stop is dropped, so the text can be placed inside a longer
        // sentence.
        Assert.Equal("No space left on device", problem);
        Assert.Equal([9], File.ReadAllBytes(path));
        Assert.False(File.Exists(DataFile.TemporaryPathOf(path)));
        // The other temporary belongs to process 1, so clearing up after the failure must leave it
        // alone.
        Assert.Equal([8], File.ReadAllBytes(other));
    }

    [Fact]
    public void SymbolicLink_IsFollowedForReadingAndItsTargetReplacedInTheTargetsFolder()
    {
        string elsewhere = PathOf("elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real.bin");
        File.WriteAllBytes(target, [5]);
        string link = PathOf("data.bin");
        // The link's target is relative, so it is resolved from the link's folder and not from the
        // working directory.
        File.CreateSymbolicLink(link, Path.Combine("elsewhere", "real.bin"));
        var file = new DataFile(link, Limit);

        Assert.Equal([5], Load(file));
        Assert.True(file.TryReplace([6, 6], out string? problem), problem);

        // The link still holds the same relative text, so the write replaced the target and not
        // the link.
        Assert.Equal(Path.Combine("elsewhere", "real.bin"), new FileInfo(link).LinkTarget);
        Assert.Equal([6, 6], File.ReadAllBytes(target));
        // The target's folder holds nothing else, so no temporary was left beside the new content.
        Assert.Equal(["real.bin"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));

        // With a damaged target the link is what is kept aside, its target untouched; the next write makes a file.
        File.WriteAllBytes(target, new byte[Limit + 1]);
        Assert.Null(Load(file));
        string aside = Assert.Single(Directory.GetFiles(folder, "data.bin.corrupt-*"));
        Assert.Contains(aside, Assert.Single(errors));
        // The link moved within its folder, so its relative target still leads to the same file.
        Assert.Equal(Path.Combine("elsewhere", "real.bin"), new FileInfo(aside).LinkTarget);
        Assert.True(file.TryReplace([7], out problem), problem);
        Assert.Equal([7], File.ReadAllBytes(link));
        Assert.Null(new FileInfo(link).LinkTarget);
        // The target still has its 65 bytes, so the write of one byte went to the new regular file
        // at the link's old place.
        Assert.Equal(Limit + 1, new FileInfo(target).Length);
    }

    [Fact]
    public void TryReplace_LinkIntoAMissingFolder_FailsWithoutCreatingIt()
    {
        string link = PathOf("data.bin");
        string nowhere = PathOf(Path.Combine("gone", "deeper"));
        File.CreateSymbolicLink(link, Path.Combine(nowhere, "real.bin"));
        var file = new DataFile(link, Limit);

        // A link whose target does not exist counts as a missing file: null, with no error line
        // and nothing moved aside.
        Assert.Null(Load(file));
        Assert.False(file.TryReplace([1], out string? problem));

        Assert.StartsWith("Could not find a part of the path", problem);
        // Looks at the outermost missing folder, so creating even a part of the path would be
        // noticed.
        Assert.False(Directory.Exists(PathOf("gone")));
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Empty(errors);
    }

    [Fact]
    public void Load_FileThatCannotBeKeptAside_BlocksWritingSoItIsNeverOverwritten()
    {
        string path = PathOf("data.bin");
        File.WriteAllBytes(path, [1]);
        var now = new DateTime(2025, 3, 4, 5, 6, 7);
        // The fixed clock makes the name for the kept file predictable, and a folder already
        // standing at that name makes the move fail.
        Directory.CreateDirectory(path + ".corrupt-20250304-050607");
        var file = new DataFile(path, Limit) { Clock = () => now };

        // An InvalidDataException from the parser marks the file as unusable, and its message
        // becomes the reason in the error line.
        Assert.Null(file.Load<byte[]>(_ => throw new InvalidDataException("not ours."), "test file", "it starts empty", errors.Add));

        Assert.StartsWith($"The test file {path} cannot be used: not ours. It could not be moved aside either (", Assert.Single(errors));
        // The unusable file is still at its path, so later writes are refused and its single byte
        // 1 survives the attempt to write 2.
        Assert.True(file.WritesBlocked);
        Assert.False(file.TryReplace([2], out _));
        Assert.Equal([1], File.ReadAllBytes(path));
    }

    /// <summary>A device that never ends (a sandbox may lack some of them), else the empty one.</summary>
    internal static string EndlessDevice =>
        new[] { "/dev/zero", "/dev/urandom", "/dev/random" }.FirstOrDefault(File.Exists) ?? "/dev/null";

    /// <summary>The id of a process that has just exited, so no one holds it for a while.</summary>
    private static int DeadProcessId()
    {
        using Process child = Process.Start("true")!;
        // The id is of use only after the exit; before it, the temporary named after this process
        // would count as a live one's.
        child.WaitForExit();
        return child.Id;
    }
}
