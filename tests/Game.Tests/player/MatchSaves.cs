using Grimhold.Game.Session;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Xunit;

namespace Grimhold.Game.Tests.Player;

/// <summary>
/// Each machine of a match fixture gets its own data directory holding the save record the fixture's tests
/// assume, so the inventory's start-up never reads the user's save or another test's. The directories live
/// under one folder per test process, removed when the process ends.
/// </summary>
internal static class MatchSaves
{
    private static readonly Lazy<string> Root = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "grimhold-match-saves-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    /// <summary>A record with no weapons, no ammunition, no money and no nickname.</summary>
    public static Monik EmptyHanded() => new()
    {
        first = false, nikname = "", slot1 = "", slot2 = "", slot3 = "",
        patr_9mm = 0, patr_762mm = 0, patr_drob = 0, patr_grenade = 0, patr_rocket = 0, patr_benzin = 0, scor = 0,
    };

    /// <summary>Gives <paramref name="w"/> a fresh data directory with <paramref name="record"/> as its save.</summary>
    public static void Give(World w, Monik record)
    {
        w.Services.PersistentDataPath = Path.Combine(Root.Value, Guid.NewGuid().ToString("N"));
        Assert.True(new SaveFile(w).Write(record), "the fixture's save record could not be written");
    }
}
