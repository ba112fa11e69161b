using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>A world with the game's scenes, its data in a fresh temporary directory, started in the menu.</summary>
public sealed class MenuWorld : IDisposable
{
    public MenuWorld(string? dataDir = null, bool start = true, int seed = 7)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("grimhold-menu-").FullName;
        World = new World(seed, "menu-test") { ThrowComponentExceptions = true };
        // LAN announcements of a test never leave loopback
        World.Launch = LaunchOptions.Parse(new[] { "--lan-broadcast", TestBroadcast }, out _)!;
        World.Services.PersistentDataPath = DataDir;
        GameScenes.Register(World);
        if (start) Start();
    }

    public const string TestBroadcast = "127.255.255.255";

    public World World { get; }
    public string DataDir { get; }
    public string SavePath => Path.Join(DataDir, "saves", "saveparam.par");
    public SaveFile Save => new(World);

    public void Start()
    {
        if (World.Launch.LanBroadcast != TestBroadcast) throw new InvalidOperationException("tests announce on loopback only");
        World.Scenes.LoadScene(0);
        World.Step();
    }

    public Main_Menu Menu => Main_Menu.Find(World) ?? throw new InvalidOperationException("no menu");
    public NetworkManager_Custom Net => NetworkManager_Custom.Find(World) ?? throw new InvalidOperationException("no net_manager");
    public AudioSource MenuSource => Menu.GetComponent<AudioSource>()!;

    /// <summary>The object at a path of names from a root ("Canvas/PanelSettinn/G1"), active or not, or by name alone.</summary>
    public GameObject Obj(string path)
    {
        var parts = path.Split('/');
        GameObject? at = World.FindIncludingInactive(parts[0]);
        for (int i = 1; i < parts.Length && at != null; i++)
            at = at.Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.Name == parts[i]);
        return at ?? throw new InvalidOperationException($"no {path}");
    }

    /// <summary>The first text in the object or below it.</summary>
    public string TextOf(string path) => Obj(path).GetComponentInChildren<Text>(includeInactive: true)?.Value ?? "";

    /// <summary>Presses the button as a player would (on the next step) and steps once.</summary>
    public void Click(string path)
    {
        var go = World.Find(path) ?? throw new InvalidOperationException($"no active {path}");
        World.Ui.QueueClick(go);
        World.Step();
    }

    /// <summary>Which menu sound the last sound was (index into the menu's clips), with its play count.</summary>
    public (int index, int plays) LastSound => (Menu.audioclipss.IndexOf(MenuSource.Clip!), MenuSource.PlayCount);

    public void WriteRecord(Monik m) => Assert.True(Save.Write(m));

    public void Dispose()
    {
        World.Network.Reset();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
