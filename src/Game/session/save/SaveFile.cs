using System.Globalization;
using System.Runtime.InteropServices;
using Grimhold.Platform.Save;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Game.Session;

public enum SaveReadStatus
{
    /// <summary>The file was read; <see cref="SaveReadResult.Record"/> holds it.</summary>
    Ok,
    /// <summary>There is no save file (the normal first run).</summary>
    NoFile,
    /// <summary>A file was there but could not be read or decoded; it has been moved aside.</summary>
    Broken,
}

/// <param name="Record">The record read (Ok only).</param>
/// <param name="Error">What was wrong, naming the file (Broken only).</param>
/// <param name="KeptAsidePath">Where the unreadable file now is (Broken only; null if it could not be moved).</param>
public sealed record SaveReadResult(SaveReadStatus Status, Monik? Record, string? Error, string? KeptAsidePath)
{
    public bool IsOk => Status == SaveReadStatus.Ok;
}

/// <summary>
/// The save file: one <see cref="Monik"/> in MS-NRBF at the data directory + "/saves/saveparam.par".
/// Every read reads the whole file; every write writes the whole record to a temporary file beside it and
/// renames it over the old one, so a write that fails half way leaves the previous record as it was.
/// A file that is there but cannot be decoded is moved aside (never overwritten) and reported as Broken.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "saveparam.par";
    public const string DirectoryName = "saves";

    /// <summary>Library name written into the file by default; readers ignore it.</summary>
    public const string DefaultLibraryName = "Grimhold.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The class record's shape: sixteen members in file order.</summary>
    public static readonly NrbfClassShape Shape = new("Monik", new NrbfMember[]
    {
        new("h", NrbfMemberType.Int32),
        new("w", NrbfMemberType.Int32),
        new("z", NrbfMemberType.Int32),
        new("langua", NrbfMemberType.Int32),
        new("scor", NrbfMemberType.Int32),
        new("first", NrbfMemberType.Boolean),
        new("nikname", NrbfMemberType.String),
        new("slot1", NrbfMemberType.String),
        new("slot2", NrbfMemberType.String),
        new("slot3", NrbfMemberType.String),
        new("patr_9mm", NrbfMemberType.Int32),
        new("patr_762mm", NrbfMemberType.Int32),
        new("patr_drob", NrbfMemberType.Int32),
        new("patr_grenade", NrbfMemberType.Int32),
        new("patr_rocket", NrbfMemberType.Int32),
        new("patr_benzin", NrbfMemberType.Int32),
    });

    /// <summary>Largest save file read; a record is a few hundred bytes, anything near this is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>Longest text member read (nickname, slots); a longer one makes the file broken.</summary>
    public const int MaxTextLength = 256;

    private readonly World _world;

    public SaveFile(World world, string libraryName = DefaultLibraryName)
    {
        _world = world;
        LibraryName = libraryName;
    }

    /// <summary>The library name written into the file.</summary>
    public string LibraryName { get; set; }

    public string DirectoryPath => Path.Join(_world.Services.PersistentDataPath, DirectoryName);
    public string FilePath => Path.Join(DirectoryPath, FileName);
    public bool Exists => File.Exists(FilePath);

    /// <summary>
    /// Reads the stored record. No file: NoFile, and nothing is created. A file that cannot be decoded:
    /// Broken, with the file moved aside and an error logged. Members absent from the file keep the values of
    /// <c>new Monik()</c>; members the record does not know are skipped.
    /// </summary>
    public SaveReadResult Read()
    {
        string path = FilePath;
        if (!File.Exists(path)) return new SaveReadResult(SaveReadStatus.NoFile, null, null, null);

        NrbfValues? values = null;
        string? problem;
        try
        {
            // only a regular file is opened: opening a pipe or a device in its place would wait for ever
            if (!IsRegularFile(path, out string kind)) problem = $"it is {kind}, not a regular file";
            else
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                if (fs.Length > MaxFileBytes) problem = $"it is {fs.Length} bytes long (at most {MaxFileBytes} are read)";
                else if (NrbfReader.TryRead(fs, Shape, out values, out problem) && values != null && LongText(values) is { } member)
                {
                    problem = $"its {member} is longer than {MaxTextLength} characters";
                    values = null;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            values = null;
            problem = $"it could not be opened ({ex.Message})";
        }

        if (values == null) return Broken(path, problem ?? "unknown error");

        if (values.Missing.Count > 0)
            _world.Log.Warning($"Save file {path} has no {string.Join(", ", values.Missing)}; using the defaults for them.");
        return new SaveReadResult(SaveReadStatus.Ok, FromValues(values), null, null);
    }

    /// <summary>Creates the directory if needed and replaces the file with <paramref name="record"/>. False (and an error line) if it could not be written; the old file is then untouched.</summary>
    public bool Write(Monik record)
    {
        string path = FilePath;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(DirectoryPath);
            // a left-over temporary file, or a pipe someone put there, goes first: it is never opened
            if (File.Exists(temp) && !IsRegularFile(temp, out _)) File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                NrbfWriter.Write(fs, Shape, ToValues(record), LibraryName);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error($"Could not write save file {path}: {ex.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// The first-run record: graphics high, English, 500 money, "axe" in slot 1, nickname "YourName" and a
    /// number 0..998 from the world's random source; slot 2, slot 3 and the ammunition come from the menu's
    /// <paramref name="template"/>. Not written (see <see cref="MakeNew"/>).
    /// </summary>
    public Monik NewRecord(Monik template) => new()
    {
        w = 700,
        h = 438,
        z = 0,
        langua = 1,
        first = false,
        scor = 500,
        slot1 = "axe",
        nikname = "YourName" + _world.Random.Range(0, 999).ToString(CultureInfo.InvariantCulture),
        slot2 = template.slot2 ?? "",
        slot3 = template.slot3 ?? "",
        patr_9mm = template.patr_9mm,
        patr_762mm = template.patr_762mm,
        patr_drob = template.patr_drob,
        patr_grenade = template.patr_grenade,
        patr_rocket = template.patr_rocket,
        patr_benzin = template.patr_benzin,
    };

    /// <summary>The first-run record (<see cref="NewRecord"/>), written at once and returned.</summary>
    public Monik MakeNew(Monik template)
    {
        var m = NewRecord(template);
        Write(m);
        return m;
    }

    private SaveReadResult Broken(string path, string problem)
    {
        string? aside = MoveAside(path);
        string where = aside != null ? $"It was kept as {aside}." : "It could not be moved aside and was left in place.";
        string error = $"Save file {path} is broken: {problem}. {where}";
        _world.Log.Error(error);
        return new SaveReadResult(SaveReadStatus.Broken, null, error, aside);
    }

    private string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string aside = n == 1 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                MoveFile(path, aside);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // a move that copied and then could not remove the original leaves a copy: it goes again
                if (File.Exists(path) && File.Exists(aside))
                {
                    try { File.Delete(aside); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
                if (!File.Exists(path)) return File.Exists(aside) ? aside : null;
                _world.Log.Error($"Could not move broken save file {path} aside: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>How a broken file is moved aside; tests put a move here that fails half way.</summary>
    internal Action<string, string> MoveFile { get; set; } = static (from, to) => File.Move(from, to, overwrite: false);

    private static string? LongText(NrbfValues v)
    {
        foreach (var name in new[] { "nikname", "slot1", "slot2", "slot3" })
            if (v.GetString(name, "").Length > MaxTextLength) return name;
        return null;
    }

    /// <summary>
    /// Whether <paramref name="path"/> is a regular file (following links); <paramref name="kind"/> names what it is
    /// otherwise. On Windows every file is taken as regular.
    /// </summary>
    internal static bool IsRegularFile(string path, out string kind)
    {
        kind = "a file";
        if (OperatingSystem.IsWindows()) return true;
        var buffer = new byte[512]; // the runtime's own portable status record: flags, then the mode
        if (NativeStat(path, buffer) != 0) return File.Exists(path);
        int mode = BitConverter.ToInt32(buffer, 4) & 0xF000;
        kind = mode switch
        {
            0x8000 => "a file",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a directory",
            _ => "not a file",
        };
        return mode == 0x8000;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern int NativeStat(string path, byte[] status);

    private static object?[] ToValues(Monik m) => new object?[]
    {
        m.h, m.w, m.z, m.langua, m.scor, m.first, m.nikname, m.slot1, m.slot2, m.slot3,
        m.patr_9mm, m.patr_762mm, m.patr_drob, m.patr_grenade, m.patr_rocket, m.patr_benzin,
    };

    private static Monik FromValues(NrbfValues v)
    {
        var d = new Monik();
        return new Monik
        {
            h = v.GetInt32("h", d.h),
            w = v.GetInt32("w", d.w),
            z = v.GetInt32("z", d.z),
            langua = v.GetInt32("langua", d.langua),
            scor = v.GetInt32("scor", d.scor),
            first = v.GetBoolean("first", d.first),
            nikname = v.GetString("nikname", d.nikname),
            slot1 = v.GetString("slot1", d.slot1),
            slot2 = v.GetString("slot2", d.slot2),
            slot3 = v.GetString("slot3", d.slot3),
            patr_9mm = v.GetInt32("patr_9mm", d.patr_9mm),
            patr_762mm = v.GetInt32("patr_762mm", d.patr_762mm),
            patr_drob = v.GetInt32("patr_drob", d.patr_drob),
            patr_grenade = v.GetInt32("patr_grenade", d.patr_grenade),
            patr_rocket = v.GetInt32("patr_rocket", d.patr_rocket),
            patr_benzin = v.GetInt32("patr_benzin", d.patr_benzin),
        };
    }
}
