/*
 * Exercises the save file against a real temporary folder: first run, round trip, failed writes,
 * partial records and damaged files. The constructor gives each test its own world and folder, and
 * Dispose deletes the folder afterwards. Input comes from records that SaveFile writes itself,
 * from streams assembled by HandBuilt, or from raw bytes placed at FilePath before a read. Results
 * are checked through the read status, the log, the files left on disk and AssertSame, which
 * compares records field by field.
 */
using System.Formats.Nrbf;
using System.Text.RegularExpressions;
using Grimhold.Game.Session;
using Grimhold.Platform.Save;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.Tests.Save;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests from sharing a folder. Only the path is made here: the first-run
    /// test relies on the folder not existing yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimhold-save-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly SaveFile _save;

    public SaveFileTests()
    {
        _world = new World(seed: 417);
        _world.Services.PersistentDataPath = _dir;
        _save = new SaveFile(_world);
    }

    public void Dispose()
    {
        // A test that never wrote has no folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The order members have in the stream. The first-run test compares it with the decoded file,
    /// and values passed to HandBuilt with AllMembers must follow it, because the stream holds them
    /// by position.
    /// </summary>
    private static readonly string[] MemberOrder =
    {
        "h", "w", "z", "langua", "scor", "first", "nikname", "slot1", "slot2", "slot3",
        "patr_9mm", "patr_762mm", "patr_drob", "patr_grenade", "patr_rocket", "patr_benzin",
    };

    /// <summary>
    /// All fields but slot1 differ from those of new Monik(), so a member lost on the way to the
    /// file or back shows up as its default. The nickname adds non-ASCII letters and quotes, z a
    /// negative number and patr_benzin the largest int.
    /// </summary>
    private static Monik Sample() => new()
    {
        h = 250, w = 400, z = -7, langua = 2, scor = 123456, first = true, nikname = "Вася \"killer\"",
        slot1 = "axe", slot2 = "pistolet", slot3 = "shotgoon", patr_9mm = 10, patr_762mm = 762, patr_drob = 12,
        patr_grenade = 3, patr_rocket = 1, patr_benzin = int.MaxValue,
    };

    /// <summary>
    /// Goes through the public fields by reflection, so a field added to Monik is compared without
    /// a change here. The message names the first field that differs.
    /// </summary>
    private static void AssertSame(Monik expected, Monik actual)
    {
        foreach (var f in typeof(Monik).GetFields())
            Assert.True(Equals(f.GetValue(expected), f.GetValue(actual)), $"{f.Name}: {f.GetValue(expected)} != {f.GetValue(actual)}");
    }

    /// <summary>
    /// Lays down the header, the library record and the class with its member list, then lets the
    /// callback append the values. These must match the members in number, order and type. Ids 1
    /// and 2 are taken by the record and the library, so strings in the callbacks start at 3.
    /// </summary>
    private static byte[] HandBuilt(Func<RawNrbf, RawNrbf> values, params (string, string)[] members)
    {
        var head = new RawNrbf().Header().Library(2, "Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Class(1, "Monik", 2, members);
        return values(head).End().Bytes();
    }

    /// <summary>
    /// Pairs each name with its type code: b for first, s for the nickname and the three slots, i
    /// for the rest.
    /// </summary>
    private static (string, string)[] AllMembers() => MemberOrder
        .Select(n => (n, n == "first" ? "b" : n is "nikname" or "slot1" or "slot2" or "slot3" ? "s" : "i")).ToArray();

    [Fact]
    public void First_run_finds_no_file_creates_nothing_then_makes_and_writes_the_new_record()
    {
        var first = _save.Read();
        Assert.Equal(SaveReadStatus.NoFile, first.Status);
        Assert.False(Directory.Exists(_dir), "a reader must not create anything");

        // Only part of the template may reach the new record. Slots 2 and 3 and the patr_ counts
        // carry over, while scor 1 and langua 2 must not: the file has to hold 500 and 1.
        var template = new Monik { slot2 = "pistolet", slot3 = "ak47", patr_9mm = 40, patr_762mm = 5, patr_drob = 6, patr_grenade = 2, patr_rocket = 1, patr_benzin = 9, scor = 1, langua = 2 };
        var made = _save.MakeNew(template);
        Assert.Equal(_dir + "/saves/saveparam.par", _save.FilePath);
        Assert.True(File.Exists(_save.FilePath));

        // decode the file with the system decoder, not our reader
        using var fs = File.OpenRead(_save.FilePath);
        var root = (ClassRecord)NrbfDecoder.Decode(fs);
        Assert.Equal("Monik", root.TypeName.FullName);
        Assert.Equal(MemberOrder, root.MemberNames);
        Assert.Equal(700, root.GetInt32("w"));
        Assert.Equal(438, root.GetInt32("h"));
        Assert.Equal(0, root.GetInt32("z"));
        Assert.Equal(1, root.GetInt32("langua"));
        Assert.Equal(500, root.GetInt32("scor"));
        Assert.False(root.GetBoolean("first"));
        Assert.Equal("axe", root.GetString("slot1"));
        Assert.Equal("pistolet", root.GetString("slot2"));
        Assert.Equal("ak47", root.GetString("slot3"));
        Assert.Equal(new[] { 40, 5, 6, 2, 1, 9 },
            new[] { "patr_9mm", "patr_762mm", "patr_drob", "patr_grenade", "patr_rocket", "patr_benzin" }.Select(root.GetInt32));
        // The pattern takes 0 to 999 without leading zeros; the range check below narrows that to
        // 998.
        var nick = Regex.Match(root.GetString("nikname")!, "^YourName(0|[1-9][0-9]{0,2})$");
        Assert.True(nick.Success, root.GetString("nikname"));
        Assert.InRange(int.Parse(nick.Groups[1].Value), 0, 998);
        Assert.Equal(made.nikname, root.GetString("nikname"));

        // a template without slot texts gives empty slots, not null ones
        var bare = _save.NewRecord(new Monik { slot2 = null!, slot3 = null! });
        Assert.Equal(("", ""), (bare.slot2, bare.slot3));
    }

    [Fact]
    public void Round_trip_through_the_file_keeps_every_member_and_replaces_the_old_record()
    {
        // Puts an old record in place first, so the second write has something to replace.
        Assert.True(_save.Write(new Monik { scor = 1 }));
        var sample = Sample();
        Assert.True(_save.Write(sample));

        // A new SaveFile does the reading, so the record must come from disk and not from anything
        // _save might hold.
        var read = new SaveFile(_world).Read();
        Assert.Equal(SaveReadStatus.Ok, read.Status);
        AssertSame(sample, read.Record!);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level != LogLevel.Info);
        // The listing shows the save file alone, so a successful write leaves no temporary file
        // either.
        Assert.Equal(new[] { "saveparam.par" }, Directory.GetFiles(_save.DirectoryPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_deleted_saves_directory_is_recreated_by_the_next_write()
    {
        Assert.True(_save.Write(Sample()));
        Directory.Delete(_save.DirectoryPath, recursive: true);
        // A missing folder counts as a first run, not as a broken save.
        Assert.Equal(SaveReadStatus.NoFile, _save.Read().Status);
        // The writer must therefore make the folder on any write that needs it, not just once per
        // instance.
        Assert.True(_save.Write(Sample()));
        AssertSame(Sample(), _save.Read().Record!);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_previous_record_whole()
    {
        var sample = Sample();
        Assert.True(_save.Write(sample));
        Directory.CreateDirectory(_save.FilePath + ".tmp");   // the temporary file cannot be created

        // The record goes to the temporary file first, so failing there happens before the old
        // save is touched.
        Assert.False(_save.Write(new Monik { scor = 1 }));
        Assert.True(_world.Log.Contains(_save.FilePath, LogLevel.Error));
        AssertSame(sample, _save.Read().Record!);
    }

    [Fact]
    public void A_write_whose_rename_fails_leaves_no_temporary_file_behind()
    {
        Directory.CreateDirectory(_save.FilePath);   // the temporary file is written, but cannot replace a directory

        Assert.False(_save.Write(Sample()));
        Assert.True(_world.Log.Contains(_save.FilePath, LogLevel.Error));
        Assert.False(File.Exists(_save.FilePath + ".tmp"), "the temporary file was left behind");
        // GetFiles lists files only, so the folder occupying the save's name does not count.
        Assert.Empty(Directory.GetFiles(_save.DirectoryPath));
    }

    [Fact]
    public void A_nickname_with_a_lone_surrogate_saves_and_reads_back_with_the_replacement_character()
    {
        var sample = Sample();
        sample.nikname = "Bob\uD83D";   // half an emoji, as a text field may hand it over
        Assert.True(_save.Write(sample));
        // A lone surrogate has no valid UTF-8 form, so the text changes in saving. The save must
        // still succeed, with U+FFFD in that place.
        var read = _save.Read();
        Assert.Equal(SaveReadStatus.Ok, read.Status);
        Assert.Equal("Bob\uFFFD", read.Record!.nikname);
        // Takes over the changed nickname so the comparison below covers the other fields.
        sample.nikname = read.Record.nikname;
        AssertSame(sample, read.Record);
    }

    /// <summary>
    /// The reader has to follow a back reference and turn null into empty text. Values run in
    /// MemberOrder: the third number, 5, is z, the fifth, 900, is scor, and the last, 77, is
    /// patr_benzin.
    /// </summary>
    [Fact]
    public void Files_written_earlier_with_shared_and_null_strings_read_as_empty_text()
    {
        // slot2 is an empty string object that slot3 refers to; nikname is a null object
        var bytes = HandBuilt(r => r.Int(438).Int(700).Int(5).Int(1).Int(900).Bool(false)
                .Null().Str(3, "axe").Str(4, "").Ref(4)
                .Int(10).Int(0).Int(0).Int(0).Int(0).Int(77),
            AllMembers());
        Directory.CreateDirectory(_save.DirectoryPath);
        File.WriteAllBytes(_save.FilePath, bytes);

        var read = _save.Read();
        Assert.Equal(SaveReadStatus.Ok, read.Status);
        var m = read.Record!;
        Assert.Equal(("", "axe", "", ""), (m.nikname, m.slot1, m.slot2, m.slot3));
        Assert.Equal((5, 900, 10, 77), (m.z, m.scor, m.patr_9mm, m.patr_benzin));
    }

    /// <summary>
    /// The four members stand in another order than the writer's, so they must be matched by name.
    /// The value 99 of future_member has to be read past and dropped.
    /// </summary>
    [Fact]
    public void Missing_members_keep_the_new_record_values_and_unknown_ones_are_skipped()
    {
        var bytes = HandBuilt(r => r.Int(42).Str(3, "Bob").Int(250).Int(99),
            ("scor", "i"), ("nikname", "s"), ("h", "i"), ("future_member", "i"));
        Directory.CreateDirectory(_save.DirectoryPath);
        File.WriteAllBytes(_save.FilePath, bytes);

        var read = _save.Read();
        Assert.Equal(SaveReadStatus.Ok, read.Status);
        var expected = new Monik { scor = 42, nikname = "Bob", h = 250 };
        AssertSame(expected, read.Record!);
        // A member the file lacks is not an error: the read stays Ok and the log names the member
        // in a warning.
        Assert.True(_world.Log.Contains("patr_benzin", LogLevel.Warning));

        // the first-run constants themselves, written out rather than taken from new Monik()
        var m = read.Record!;
        Assert.Equal((700, 0, 1, false), (m.w, m.z, m.langua, m.first));
        Assert.Equal(("axe", "", ""), (m.slot1, m.slot2, m.slot3));
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, new[] { m.patr_9mm, m.patr_762mm, m.patr_drob, m.patr_grenade, m.patr_rocket, m.patr_benzin });
        // The file supplied h, scor and nikname, so their defaults can only be seen on a new
        // Monik.
        Assert.Equal((438, 500, ""), (new Monik().h, new Monik().scor, new Monik().nikname));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // A valid file, of which the truncated case keeps the first half. The values are given by
        // position and have to follow the order of SaveFile.Shape.
        var good = NrbfWriter.ToBytes(SaveFile.Shape, new object?[] { 438, 700, 0, 1, 500, false, "n", "axe", "", "", 0, 0, 0, 0, 0, 0 }, "L");
        var random = new byte[300];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(random);
        // Well formed in itself, so only the class name can make the reader turn it down.
        var wrongClass = new RawNrbf().Header().Library(2, "L").Class(1, "NotMonik", 2, ("scor", "i")).Int(5).End().Bytes();
        // The text "500" must not be converted into a number for scor.
        var wrongType = HandBuilt(r => r.Str(3, "500"), ("scor", "s"));
        return new()
        {
            { "truncated", good[..(good.Length / 2)] },
            { "empty", Array.Empty<byte>() },
            { "random bytes", random },
            { "wrong class", wrongClass },
            { "wrong member type", wrongType },
        };
    }

    /// <summary>
    /// Each kind of damage must end the same way: no record, an error naming the file, and the
    /// bytes moved unchanged to a stamped name, which frees the save's own name for a new record.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_reported_kept_aside_and_a_fresh_record_can_follow(string what, byte[] bytes)
    {
        Directory.CreateDirectory(_save.DirectoryPath);
        File.WriteAllBytes(_save.FilePath, bytes);

        var read = _save.Read();
        Assert.Equal(SaveReadStatus.Broken, read.Status);
        Assert.Null(read.Record);
        Assert.Contains(_save.FilePath, read.Error);
        Assert.True(_world.Log.Contains(_save.FilePath, LogLevel.Error), what);
        Assert.NotNull(read.KeptAsidePath);
        Assert.Matches("^" + Regex.Escape(_save.FilePath) + @"\.broken-[0-9]{8}-[0-9]{6}$", read.KeptAsidePath);
        Assert.Contains("It was kept as " + read.KeptAsidePath, read.Error);
        Assert.Equal(bytes, File.ReadAllBytes(read.KeptAsidePath!));
        Assert.False(File.Exists(_save.FilePath));

        // the menu goes on with a new record; the broken file stays where it was put
        var fresh = _save.MakeNew(new Monik());
        AssertSame(fresh, _save.Read().Record!);
        Assert.Equal(bytes, File.ReadAllBytes(read.KeptAsidePath!));

        // a second broken file in the same second does not replace the first one kept aside
        File.WriteAllBytes(_save.FilePath, bytes);
        var again = _save.Read();
        Assert.Equal(SaveReadStatus.Broken, again.Status);
        Assert.NotEqual(read.KeptAsidePath, again.KeptAsidePath);
        // the same second numbers the next one -2; a new second starts the plain name again
        Assert.Matches("^" + Regex.Escape(_save.FilePath) + @"\.broken-[0-9]{8}-[0-9]{6}(-2)?$", again.KeptAsidePath);
        Assert.True(File.Exists(read.KeptAsidePath) && File.Exists(again.KeptAsidePath));
    }

    [Fact]
    public void A_name_kept_aside_that_a_folder_already_has_is_passed_over()
    {
        Directory.CreateDirectory(_save.DirectoryPath);
        File.WriteAllBytes(_save.FilePath, new byte[] { 1, 2, 3 });
        var now = DateTime.UtcNow;
        for (int s = 0; s < 3; s++)   // this second and the next two, so the read below meets one of them
            Directory.CreateDirectory(_save.FilePath + ".broken-" + now.AddSeconds(s).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));

        var read = _save.Read();
        Assert.Equal(SaveReadStatus.Broken, read.Status);
        Assert.NotNull(read.KeptAsidePath);
        // A folder holds the plain stamped name, so the search has to notice folders as well as
        // files and go on to -2.
        Assert.EndsWith("-2", read.KeptAsidePath);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(read.KeptAsidePath!));
    }

    [Fact]
    public void When_every_name_to_keep_it_aside_is_taken_the_broken_file_stays_in_place()
    {
        Directory.CreateDirectory(_save.DirectoryPath);
        File.WriteAllBytes(_save.FilePath, new byte[] { 1, 2, 3 });
        var now = DateTime.UtcNow;
        // The plain name and -2 to -999 make 999 folders a second, 2997 over three seconds, so the
        // read finds no free name even if the clock ticks meanwhile.
        for (int s = 0; s < 3; s++)
        {
            string stamp = _save.FilePath + ".broken-" + now.AddSeconds(s).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Directory.CreateDirectory(stamp);
            for (int n = 2; n < 1000; n++) Directory.CreateDirectory(stamp + "-" + n);   // the 999 names a second may have
        }

        var read = _save.Read();
        Assert.Equal(SaveReadStatus.Broken, read.Status);
        // With nowhere to move the file, the read still reports Broken, but gives no kept-aside
        // path and leaves the bytes where they were.
        Assert.Null(read.KeptAsidePath);
        Assert.Contains("could not be moved aside and was left in place", read.Error);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(_save.FilePath));
    }

    [Fact]
    public void Random_and_mutated_save_files_never_throw_out_of_the_reader()
    {
        // A fixed seed makes a failing round repeat on the next run.
        var rng = new Random(4242);
        Assert.True(_save.Write(Sample()));
        var good = File.ReadAllBytes(_save.FilePath);
        for (int i = 0; i < 400; i++)
        {
            byte[] data;
            // Of every four rounds, one uses 0 to 399 random bytes, two overwrite one to four
            // bytes of a valid file, and one does that and then cuts at least one byte off the
            // end. Over 400 rounds that is 100, 200 and 100.
            if (i % 4 == 0) { data = new byte[rng.Next(0, 400)]; rng.NextBytes(data); }
            else
            {
                data = (byte[])good.Clone();
                for (int k = rng.Next(1, 5); k > 0; k--) data[rng.Next(data.Length)] = (byte)rng.Next(256);
                if (i % 4 == 3) Array.Resize(ref data, rng.Next(data.Length));
            }
            // Written anew each round, because a broken read moves the file away.
            File.WriteAllBytes(_save.FilePath, data);
            var read = _save.Read();
            // A changed byte may still leave a readable file, so Ok with a record passes as well
            // as Broken with an error. NoFile would fail, since a file was just written.
            Assert.True(read.Status == SaveReadStatus.Ok ? read.Record != null : read.Status == SaveReadStatus.Broken && read.Error != null);
        }
    }
}
