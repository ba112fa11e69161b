using System.Globalization;
using System.Text;
using System.Text.Json;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Game.Session;

/// <summary>How the on-screen touch controls show on a machine with a mouse.</summary>
public enum OnScreenControlsMode
{
    /// <summary>Shown once a finger (or the free mouse) has used them; hidden while the mouse is captured.</summary>
    Auto,
    On,
    Off,
}

/// <summary>The actions a key can be bound to, with their default keys.</summary>
public enum GameAction { Forward, Back, Left, Right, Fire, Slot1, Slot2, Slot3, Drop, Grenade, Map, Scores, Menu, Chat, MouseLook }

/// <summary>
/// The player's own settings for this machine: mouse, sound, window, on-screen controls and key bindings.
/// They live in their own file beside the save (the save record keeps its format).
/// </summary>
public sealed class GameSettings
{
    public const float MinSensitivity = 0.05f, MaxSensitivity = 10f;

    public float MouseSensitivity = 1f;
    public bool InvertY;
    public float MasterVolume = 1f, MusicVolume = 1f, EffectsVolume = 1f;
    public bool FullScreen;
    public OnScreenControlsMode OnScreenControls = OnScreenControlsMode.Auto;
    public Dictionary<GameAction, KeyCode> Keys = DefaultKeys();

    public static Dictionary<GameAction, KeyCode> DefaultKeys() => new()
    {
        [GameAction.Forward] = KeyCode.W, [GameAction.Back] = KeyCode.S, [GameAction.Left] = KeyCode.A, [GameAction.Right] = KeyCode.D,
        [GameAction.Fire] = KeyCode.E, [GameAction.Slot1] = KeyCode.ONE, [GameAction.Slot2] = KeyCode.TWO, [GameAction.Slot3] = KeyCode.THREE,
        [GameAction.Drop] = KeyCode.Q, [GameAction.Grenade] = KeyCode.G, [GameAction.Map] = KeyCode.M, [GameAction.Scores] = KeyCode.TAB,
        [GameAction.Menu] = KeyCode.ESCAPE, [GameAction.Chat] = KeyCode.ENTER, [GameAction.MouseLook] = KeyCode.C,
    };

    public KeyCode Key(GameAction a) => Keys.TryGetValue(a, out var k) ? k : DefaultKeys()[a];

    public GameSettings Clone()
    {
        var c = (GameSettings)MemberwiseClone();
        c.Keys = new Dictionary<GameAction, KeyCode>(Keys);
        return c;
    }

    /// <summary>The settings as the file holds them: one JSON object, keys by action name.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("mouse_sensitivity", MouseSensitivity);
            w.WriteBoolean("invert_y", InvertY);
            w.WriteNumber("master_volume", MasterVolume);
            w.WriteNumber("music_volume", MusicVolume);
            w.WriteNumber("effects_volume", EffectsVolume);
            w.WriteBoolean("full_screen", FullScreen);
            w.WriteString("on_screen_controls", OnScreenControls.ToString().ToLowerInvariant());
            w.WriteStartObject("keys");
            foreach (var a in Enum.GetValues<GameAction>()) w.WriteString(ActionName(a), Key(a).ToString());
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static string ActionName(GameAction a) => a switch
    {
        GameAction.MouseLook => "mouse_look",
        _ => a.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Reads a settings object. Unknown members are ignored; a known member with a value of the wrong kind or out
    /// of range keeps its default and is named in <paramref name="problems"/>. Throws <see cref="JsonException"/>
    /// when the text is not a JSON object at all.
    /// </summary>
    public static GameSettings FromJson(string json, List<string> problems)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
        var s = new GameSettings();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "mouse_sensitivity": Number(p, MinSensitivity, MaxSensitivity, ref s.MouseSensitivity, problems); break;
                case "invert_y": Bool(p, ref s.InvertY, problems); break;
                case "master_volume": Number(p, 0, 1, ref s.MasterVolume, problems); break;
                case "music_volume": Number(p, 0, 1, ref s.MusicVolume, problems); break;
                case "effects_volume": Number(p, 0, 1, ref s.EffectsVolume, problems); break;
                case "full_screen": Bool(p, ref s.FullScreen, problems); break;
                case "on_screen_controls":
                    if (p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<OnScreenControlsMode>(p.Value.GetString(), true, out var mode) && Enum.IsDefined(mode))
                        s.OnScreenControls = mode;
                    else problems.Add(p.Name);
                    break;
                case "keys" when p.Value.ValueKind == JsonValueKind.Object:
                    foreach (var k in p.Value.EnumerateObject())
                    {
                        var action = Enum.GetValues<GameAction>().Where(a => ActionName(a) == k.Name).Cast<GameAction?>().FirstOrDefault();
                        if (action == null) continue; // an action this version does not know
                        if (k.Value.ValueKind == JsonValueKind.String && KeyCodes.TryParse(k.Value.GetString()!, out var key)) s.Keys[action.Value] = key;
                        else problems.Add("keys." + k.Name);
                    }
                    break;
                case "keys": problems.Add(p.Name); break;
                default: break; // unknown members are left for newer versions
            }
        }
        return s;
    }

    private static void Number(JsonProperty p, float min, float max, ref float field, List<string> problems)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max) field = (float)d;
        else problems.Add(p.Name);
    }

    private static void Bool(JsonProperty p, ref bool field, List<string> problems)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) field = p.Value.GetBoolean();
        else problems.Add(p.Name);
    }
}

/// <summary>
/// "settings.json" in the data directory, beside the save: read once at start, written whole to a temporary
/// file and renamed over the old one, so a failed write leaves the previous settings. A file that is not a
/// JSON object is moved aside (never overwritten), the defaults are used and one error line says so.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";
    /// <summary>A settings file larger than this is not read (it cannot be ours).</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly World _world;

    public SettingsFile(World world) { _world = world; }

    public string FilePath => Path.Join(_world.Services.PersistentDataPath, FileName);

    /// <summary>Where the last broken file was moved (null if none).</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The stored settings, or the defaults when there is no file or it is broken.</summary>
    public GameSettings Read()
    {
        string path = FilePath;
        if (!File.Exists(path)) return new GameSettings();
        string problem;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes) problem = $"it is {info.Length} bytes, more than {MaxBytes}";
            else
            {
                var problems = new List<string>();
                var s = GameSettings.FromJson(File.ReadAllText(path, Encoding.UTF8), problems);
                if (problems.Count > 0)
                    _world.Log.Warning($"Settings file {path}: unusable values for {string.Join(", ", problems)}; using the defaults for them.");
                return s;
            }
        }
        catch (JsonException ex) { problem = $"it is not valid JSON ({ex.Message})"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = $"it could not be read ({ex.Message})";
        }
        KeptAsidePath = MoveAside(path);
        string where = KeptAsidePath != null ? $"it was kept as {KeptAsidePath}" : "it could not be moved aside";
        _world.Log.Error($"Settings file {path} is broken: {problem}; using the default settings, {where}.");
        return new GameSettings();
    }

    /// <summary>Replaces the file with <paramref name="settings"/>; false (and an error line) if it could not be written.</summary>
    public bool Write(GameSettings settings)
    {
        string path = FilePath;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(settings.ToJson());
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error($"Could not write settings file {path}: {ex.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string aside = n == 1 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try { File.Move(path, aside, overwrite: false); return aside; }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}

/// <summary>This world's settings: read from the file on first use, saved on every change.</summary>
public sealed class SettingsStore
{
    private readonly World _world;
    private GameSettings? _current;

    private SettingsStore(World world) { _world = world; }

    internal static SettingsStore Make(World world) => new(world);

    public SettingsFile File => new(_world);

    public GameSettings Current => _current ??= File.Read();

    /// <summary>Changes the settings, writes the file and tells the listeners.</summary>
    public void Change(Action<GameSettings> change)
    {
        change(Current);
        File.Write(Current);
        Changed?.Invoke(Current);
    }

    /// <summary>Uses <paramref name="settings"/> from now on without writing them (tests, a script).</summary>
    public void Use(GameSettings settings) { _current = settings; Changed?.Invoke(settings); }

    public event Action<GameSettings>? Changed;
}

public static class WorldSettings
{
    extension(World world)
    {
        /// <summary>The player's settings of this machine ("settings.json" in the data directory).</summary>
        public SettingsStore PlayerSettings => world.Subsystem(static w => SettingsStore.Make(w));
    }
}
