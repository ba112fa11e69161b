/*
 * Feeds SaveFile inputs that must not be loaded: oversized files, overlong texts, named pipes in
 * place of files, and a move aside that throws after copying. The constructor gives each test a
 * World whose data path is its own temp directory, and Dispose deletes that directory. Tests put
 * bytes or pipes at the save path directly, since SaveFile.Write would not produce them, then call
 * Read or Write. They check the returned status, the kept-aside path and what is left on disk.
 */
using System.Diagnostics;
using Grimhold.Game.Session;
using Grimhold.Platform.Save;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>The save file as an attacker or a broken disk leaves it: pipes, huge files and texts, a move aside that fails half way.</summary>
public sealed class HardeningSaveFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimhold-save-hard-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly SaveFile _save;

    public HardeningSaveFileTests()
    {
        _world = new World(seed: 5);
        _world.Services.PersistentDataPath = _dir;
        _save = new SaveFile(_world);
        // File.WriteAllBytes and mkfifo do not create directories, and the tests use both before
        // SaveFile has written anything.
        Directory.CreateDirectory(_save.DirectoryPath);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The values are matched to SaveFile.Shape by position, so a change to the order or number of
    /// its fields has to be repeated here.
    /// </summary>
    private static byte[] Record(string nik, string slot2 = "") =>
        NrbfWriter.ToBytes(SaveFile.Shape, new object?[] { 438, 700, 0, 1, 500, false, nik, "axe", slot2, "", 0, 0, 0, 0, 0, 0 }, "L");

    /// <summary>
    /// The last case keeps a valid short nickname and appends MaxFileBytes zero bytes, so the total
    /// passes the cap however small the record is, and size alone is the ground for refusing it.
    /// </summary>
    public static TheoryData<string, byte[]> Oversized() => new()
    {
        { "a nickname of a million characters", Record(new string('n', 1_000_000)) },
        { "a nickname one past the cap", Record(new string('n', SaveFile.MaxTextLength + 1)) },
        { "a slot name past the cap", Record("Bo", new string('s', SaveFile.MaxTextLength + 1)) },
        { "a good record padded past the size cap", Record("Bo").Concat(new byte[SaveFile.MaxFileBytes]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Oversized_files_and_texts_are_broken_and_never_written_back(string what, byte[] bytes)
    {
        File.WriteAllBytes(_save.FilePath, bytes);
        var read = _save.Read();
        Assert.True(read.Status == SaveReadStatus.Broken, what);
        Assert.NotNull(read.KeptAsidePath);
        // An equal length shows that the bad file was kept whole, not cut down or replaced by a
        // fresh save.
        Assert.Equal(bytes.Length, new FileInfo(read.KeptAsidePath!).Length);
    }

    [Fact]
    public void The_longest_allowed_texts_still_read()
    {
        File.WriteAllBytes(_save.FilePath, Record(new string('n', SaveFile.MaxTextLength)));
        // This is the other side of the boundary: MaxTextLength characters read, while one more is
        // Broken in the test above.
        Assert.Equal(SaveFile.MaxTextLength, _save.Read().Record!.nikname.Length);
    }

    [Fact]
    public async Task A_named_pipe_in_the_files_place_is_broken_at_once_and_never_opened()
    {
        if (OperatingSystem.IsWindows()) return; // no named pipes in the file system there
        // Both paths are blocked because Read opens the first and Write goes through the second; a
        // pipe without a peer blocks whoever opens it.
        foreach (var path in new[] { _save.FilePath, _save.FilePath + ".tmp" })
        {
            using var mk = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }
        // a hang shows as a time-out here
        var read = await Task.Run(_save.Read).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(SaveReadStatus.Broken, read.Status);
        Assert.Contains("named pipe", read.Error);

        // a pipe where the temporary file goes does not hang the write either
        Assert.True(await Task.Run(() => _save.Write(new Monik { nikname = "Bo" })).WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("Bo", _save.Read().Record!.nikname);
    }

    [Fact]
    public void A_move_aside_that_fails_half_way_leaves_no_copy_beside_the_file()
    {
        var bytes = new byte[] { 1, 2, 3 };
        // Three bytes cannot hold a record, so Read finds the file broken and goes on to call
        // MoveFile.
        File.WriteAllBytes(_save.FilePath, bytes);
        // like a move across devices that copied and then could not remove the original
        _save.MoveFile = (from, to) => { File.Copy(from, to); throw new IOException("cannot remove the original"); };
        var read = _save.Read();
        Assert.Equal(SaveReadStatus.Broken, read.Status);
        Assert.Null(read.KeptAsidePath);
        // The copy made before the exception must be gone again, or repeated failing reads would
        // pile up files beside the save.
        Assert.Equal(new[] { SaveFile.FileName }, Directory.GetFiles(_save.DirectoryPath).Select(Path.GetFileName));
        Assert.Equal(bytes, File.ReadAllBytes(_save.FilePath));
        Assert.True(_world.Log.Contains("could not be moved aside", LogLevel.Error));
    }
}
