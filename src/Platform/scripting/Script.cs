/*
 * Turns a line-based automation script into commands and plays them against a World as simulated
 * clicks, keys, typing and mouse moves. Script.Parse checks the syntax of the whole text first, so
 * a malformed line throws before anything runs. ScriptRunner.Update then issues commands in order
 * until a time gate, a frame gate, a screenshot or a running drag holds it, and picks up from
 * there on the next call. Faults found while running, such as a missing object, leave Update as
 * the same ScriptException that parsing uses.
 */
using System.Globalization;
using System.Numerics;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Platform.Scripting;

/// <summary>
/// The value decides which ScriptCommand fields are filled: Numbers holds one value for Wait, two
/// for MouseMove and five for MouseDrag; Key serves the three key ops; Arg serves Click, Type,
/// Screenshot and Dump. ScriptRunner.Run reads them without checking again.
/// </summary>
public enum ScriptOp { Wait, Click, KeyPress, KeyDown, KeyUp, Type, MouseMove, MouseDrag, Screenshot, Dump, Quit }

/// <summary>One parsed script line. Coordinates are reference pixels from the top-left corner.</summary>
public sealed record ScriptCommand(int Line, ScriptOp Op, string Arg = "", KeyCode Key = KeyCode.NULL, float[]? Numbers = null);

public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// The test and automation script: one command a line, '#' starts a comment.
/// <code>
/// wait SECONDS | click NAME | key press|down|up KEY | type TEXT | mouse move X Y
/// mouse drag X1 Y1 X2 Y2 SECONDS | screenshot NAME | dump FILE | quit
/// </code>
/// </summary>
public static class Script
{
    /// <summary>Parses the whole script; the first bad line throws with "file:line: message".</summary>
    public static List<ScriptCommand> Parse(string text, string source = "script")
    {
        var list = new List<ScriptCommand>();
        // A lone '\r' does not split a line; it stays in the text and is trimmed later.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var cmd = ParseLine(lines[i], i + 1, source);
            if (cmd != null) list.Add(cmd);
        }
        return list;
    }

    private static ScriptCommand? ParseLine(string raw, int n, string source)
    {
        // Blank and comment-only lines come out empty here and give null, which Parse leaves out
        // while still counting the line.
        string line = StripComment(raw).Trim();
        if (line.Length == 0) return null;
        int sp = line.IndexOfAny(new[] { ' ', '\t' });
        string verb = sp < 0 ? line : line[..sp];
        string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
        var words = rest.Length == 0 ? Array.Empty<string>() : rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
        // Builds the exception without throwing it, so call sites write "throw Err(...)" and the
        // compiler sees that the path ends there.
        ScriptException Err(string m) => new($"{source}:{n}: {m} (in \"{raw.Trim()}\")");

        float Num(string s, string what)
        {
            // The invariant culture makes "1.5" parse alike on every machine. The finite check
            // matters because float parsing accepts "NaN" and "Infinity", and NaN would slip past
            // the negative-seconds tests.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Err($"{what} must be a number, not '{s}'");
            return v;
        }

        switch (verb)
        {
            case "wait":
            {
                if (words.Length != 1) throw Err("wait needs one number of seconds");
                float s = Num(words[0], "seconds");
                if (s < 0) throw Err("seconds cannot be negative");
                return new ScriptCommand(n, ScriptOp.Wait, Numbers: new[] { s });
            }
            case "click":
                if (rest.Length == 0) throw Err("click needs an object name");
                // Takes the whole rest of the line rather than one word, so "click Main Menu"
                // looks for an object named "Main Menu".
                return new ScriptCommand(n, ScriptOp.Click, rest);
            case "key":
            {
                if (words.Length != 2) throw Err("key needs press|down|up and a key name");
                var op = words[0] switch
                {
                    "press" => ScriptOp.KeyPress,
                    "down" => ScriptOp.KeyDown,
                    "up" => ScriptOp.KeyUp,
                    _ => throw Err($"key action must be press, down or up, not '{words[0]}'"),
                };
                if (!KeyCodes.TryParse(words[1], out var key)) throw Err($"unknown key '{words[1]}' (use raylib names without KEY_: E, ESCAPE, ONE ...)");
                return new ScriptCommand(n, op, Key: key);
            }
            // Uses the raw line because the trimmed one has lost outer spaces: "type", three
            // spaces, then "hi" types two spaces and "hi". Trailing spaces are kept too. A line
            // with nothing after the verb trims to "type", has no separator and is refused.
            case "type":
                if (sp < 0) throw Err("type needs text");
                // keep the text as written after the single separating space
                return new ScriptCommand(n, ScriptOp.Type, StripComment(raw).TrimStart()[(verb.Length + 1)..].TrimEnd('\r'));
            case "mouse":
            {
                if (words.Length == 0) throw Err("mouse needs move or drag");
                if (words[0] == "move")
                {
                    if (words.Length != 3) throw Err("mouse move needs X Y");
                    return new ScriptCommand(n, ScriptOp.MouseMove, Numbers: new[] { Num(words[1], "X"), Num(words[2], "Y") });
                }
                if (words[0] == "drag")
                {
                    // Six words are the action "drag" plus its five numbers.
                    if (words.Length != 6) throw Err("mouse drag needs X1 Y1 X2 Y2 SECONDS");
                    var v = new[] { Num(words[1], "X1"), Num(words[2], "Y1"), Num(words[3], "X2"), Num(words[4], "Y2"), Num(words[5], "SECONDS") };
                    if (v[4] < 0) throw Err("seconds cannot be negative");
                    return new ScriptCommand(n, ScriptOp.MouseDrag, Numbers: v);
                }
                throw Err($"mouse action must be move or drag, not '{words[0]}'");
            }
            case "screenshot":
                if (words.Length != 1) throw Err("screenshot needs one name");
                // The name is later combined with the screenshot directory, so separators and the
                // names "." and ".." are refused to keep the file inside it.
                if (!IsPlainName(words[0])) throw Err($"screenshot name '{words[0]}' must be a plain file name (letters, digits, '-', '_', '.')");
                return new ScriptCommand(n, ScriptOp.Screenshot, words[0]);
            case "dump":
                if (rest.Length == 0) throw Err("dump needs a file");
                // Unlike a screenshot name, this may contain spaces and directories;
                // SceneDump.Write resolves a relative path against the current directory and
                // creates missing folders.
                return new ScriptCommand(n, ScriptOp.Dump, rest);
            case "quit":
                if (words.Length != 0) throw Err("quit takes no arguments");
                return new ScriptCommand(n, ScriptOp.Quit);
            default:
                throw Err($"unknown command '{verb}'");
        }
    }

    // '#' starts a comment, except inside the text of a type command, where "\#" keeps one.
    private static string StripComment(string raw)
    {
        // Leading blanks are skipped so an indented type line is recognised. A separator must
        // follow the verb, so "type#x" takes the plain route below and ends up as a bare "type".
        var t = raw.TrimStart();
        if (t.StartsWith("type ", StringComparison.Ordinal) || t.StartsWith("type\t", StringComparison.Ordinal))
        {
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < raw.Length; i++)
            {
                // Drops the backslash and steps over the '#', so "type a\#b#c" yields the text
                // "a#b". A backslash before any other character is kept.
                if (raw[i] == '\\' && i + 1 < raw.Length && raw[i + 1] == '#') { sb.Append('#'); i++; continue; }
                if (raw[i] == '#') break;
                sb.Append(raw[i]);
            }
            return sb.ToString();
        }
        // There is no escape here: "click Item#2" becomes "click Item".
        int h = raw.IndexOf('#');
        return h < 0 ? raw : raw[..h];
    }

    private static bool IsPlainName(string s) =>
        s.Length is > 0 and <= 100 && s != "." && s != ".." && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}

/// <summary>What a script needs from the program that runs it.</summary>
public interface IScriptHost
{
    /// <summary>True when a window draws frames (screenshots possible, waits in real seconds).</summary>
    bool HasWindow { get; }
    /// <summary>Saves the next drawn frame as <paramref name="path"/> (PNG).</summary>
    void Screenshot(string path);
    void Quit(int exitCode);
}

/// <summary>
/// Runs a parsed script between frames. <see cref="Update"/> runs commands until one must wait (a wait, a drag
/// in progress, or an input command whose effect needs a step), so the host calls it once per frame before
/// stepping the world.
/// </summary>
public sealed class ScriptRunner
{
    private readonly World _world;
    private readonly IScriptHost _host;
    private readonly List<ScriptCommand> _commands;
    private readonly string _source;
    private readonly string? _screenshotDir;
    /// <summary>
    /// Index of the next command to issue. It moves on before the command runs, so one that throws
    /// is not repeated by a later Update.
    /// </summary>
    private int _next;
    /// <summary>
    /// Starts at negative infinity so the first command passes the time gate whatever clock the
    /// host uses.
    /// </summary>
    private double _waitUntil = double.NegativeInfinity;
    /// <summary>
    /// The next command runs only once the world's FrameCount is above this value; -1 lets the
    /// first one run at frame 0.
    /// </summary>
    private long _stepAfter = -1;
    /// <summary>
    /// The end points stay in reference pixels and are converted on each Update; start and end are
    /// on the same clock as the "now" argument.
    /// </summary>
    private (Vector2 from, Vector2 to, double start, double end)? _drag;
    private bool _yieldFrame;

    public ScriptRunner(World world, IScriptHost host, List<ScriptCommand> commands, string source, string? screenshotDir)
    {
        _world = world; _host = host; _commands = commands; _source = source; _screenshotDir = screenshotDir;
    }

    /// <summary>
    /// Looks only at the command index and the drag, so a wait or frame gate left by the last
    /// command does not keep it false.
    /// </summary>
    public bool Finished => _next >= _commands.Count && _drag == null;

    /// <summary>Runs due commands; <paramref name="now"/> is real seconds with a window, simulated seconds headless.</summary>
    public void Update(double now)
    {
        var input = _world.Input;
        if (_drag is { } d)
        {
            // Fraction of the drag done: from 10 to 12 seconds, a call at 10.5 gives 0.25, so X
            // going from 100 to 300 is at 150. A zero-second drag would divide by zero and counts
            // as complete.
            float t = d.end <= d.start ? 1f : (float)Math.Clamp((now - d.start) / (d.end - d.start), 0, 1);
            input.MoveMouse(ToScreen(Vector2.Lerp(d.from, d.to, t)));
            if (t < 1f) return;
            // Released only after the pointer has been moved to the end point; the frame gate then
            // holds the next command until the release has had a step.
            input.MouseButtonUp(0);
            _drag = null;
            _stepAfter = _world.Time.FrameCount;
        }
        _yieldFrame = false;
        while (_next < _commands.Count)
        {
            if (_yieldFrame) return;
            if (now < _waitUntil) return;
            // A command issued at frame 7 that stores 7 holds the script until FrameCount reads 8.
            if (_world.Time.FrameCount <= _stepAfter) return;
            var c = _commands[_next++];
            Run(c, now);
            // A new drag sets no time or frame gate, so this return is what stops later commands
            // from running with the button just pressed. It also puts press and release in
            // different Update calls.
            if (_drag != null) return;
        }
    }

    private Vector2 ToScreen(Vector2 reference) => _world.Ui.ReferenceToScreen(reference);

    private void Run(ScriptCommand c, double now)
    {
        var input = _world.Input;
        long frame = _world.Time.FrameCount;
        switch (c.Op)
        {
            case ScriptOp.Wait:
                // Counts from the moment this command runs. "wait 0" holds nothing, and the next
                // command follows in the same Update.
                _waitUntil = now + c.Numbers![0];
                break;
            case ScriptOp.Click:
            {
                var go = _world.Find(c.Arg) ?? throw Fail(c, $"no active object named '{c.Arg}'");
                // Either a click or a pointer-down handler is enough; failing here stops a script
                // that would otherwise click on nothing unnoticed.
                if (UI.UiSystem.FindHandler<UI.IPointerClickHandler>(go) == null && UI.UiSystem.FindHandler<UI.IPointerDownHandler>(go) == null)
                    throw Fail(c, $"'{c.Arg}' has nothing to click (no button, input field or touch area)");
                var b = go.GetComponent<UI.Button>();
                // Only a warning: the click is still queued and the script goes on.
                if (b is { Interactable: false }) _world.Log.Warning($"script line {c.Line}: button '{c.Arg}' is not clickable; the click does nothing");
                _world.Ui.QueueClick(go);
                _stepAfter = frame;
                break;
            }
            // Waits one frame longer than the other input commands: a tap at frame 7 lets the next
            // command run at frame 9.
            case ScriptOp.KeyPress: input.KeyTap(c.Key); _stepAfter = frame + 1; break;
            case ScriptOp.KeyDown: input.KeyDown(c.Key); _stepAfter = frame; break;
            case ScriptOp.KeyUp: input.KeyUp(c.Key); _stepAfter = frame; break;
            case ScriptOp.Type:
                if (_world.Ui.Focused == null) _world.Log.Warning($"script line {c.Line}: no input field has the focus; the text goes nowhere");
                input.TypeText(c.Arg);
                _stepAfter = frame;
                break;
            case ScriptOp.MouseMove:
                input.MoveMouse(ToScreen(new Vector2(c.Numbers![0], c.Numbers[1])));
                _stepAfter = frame;
                break;
            case ScriptOp.MouseDrag:
            {
                var n = c.Numbers!;
                var from = new Vector2(n[0], n[1]);
                // The pointer moves before the button goes down, so the press lands on the start
                // point.
                input.MoveMouse(ToScreen(from));
                input.MouseButtonDown(0);
                _drag = (from, new Vector2(n[2], n[3]), now, now + n[4]);
                break;
            }
            case ScriptOp.Screenshot:
                // Tested before the directory, so a script with screenshots runs headless without
                // one; no frame is yielded either.
                if (!_host.HasWindow) { _world.Log.Info($"script line {c.Line}: no window, screenshot {c.Arg} skipped"); break; }
                if (_screenshotDir == null) throw Fail(c, "screenshot needs --screenshot-dir");
                // "menu" becomes "menu.png", while "menu.PNG" stays as it is.
                _host.Screenshot(Path.Combine(_screenshotDir, c.Arg.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? c.Arg : c.Arg + ".png"));
                _yieldFrame = true; // the picture is taken at the end of this frame, before anything else changes
                break;
            case ScriptOp.Dump:
                // Written at once, before the host steps the world again. Expected file errors are
                // rethrown with the script line; other exceptions pass through unchanged.
                try { SceneDump.Write(_world, c.Arg); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    throw Fail(c, $"cannot write {c.Arg}: {ex.Message}");
                }
                _world.Log.Info($"scene dumped to {c.Arg}");
                break;
            case ScriptOp.Quit:
                // Skips the remaining commands first, so the loop ends and Finished is true even
                // if the host's Quit returns.
                _next = _commands.Count;
                _host.Quit(0);
                break;
        }
    }

    private ScriptException Fail(ScriptCommand c, string message) => new($"{_source}:{c.Line}: {message}");
}
