/*
 * Tests the script language at two levels. The parser tests hand text to Script.Parse and look
 * only at the resulting commands or at the ScriptException it throws. The runner tests build a
 * scene with MenuWorld, then let Run alternate one ScriptRunner update with one world step until
 * the script quits or its simulated time is used up. Their results are read from the event list
 * that the scene's handlers fill, the dumped JSON, the exception text or the world clock.
 */
using System.Numerics;
using System.Text.Json;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Scripting;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Platform.Tests.Scripting;

public class ScriptTests
{
    [Theory]
    [InlineData("wait", 1, "wait needs one number")]
    [InlineData("wait -1", 1, "cannot be negative")]
    [InlineData("wait soon", 1, "must be a number")]
    [InlineData("# fine\n\nclick", 3, "click needs an object name")]
    [InlineData("key hold E", 1, "press, down or up")]
    [InlineData("key press FOO", 1, "unknown key 'FOO'")]
    [InlineData("key press", 1, "key needs")]
    [InlineData("mouse move 10", 1, "mouse move needs X Y")]
    [InlineData("mouse drag 0 0 10 10", 1, "X1 Y1 X2 Y2 SECONDS")]
    [InlineData("mouse fly 1 2", 1, "move or drag")]
    [InlineData("screenshot ../../etc/x", 1, "plain file name")]
    [InlineData("screenshot a b", 1, "one name")]
    [InlineData("quit now", 1, "no arguments")]
    [InlineData("wait 1\njump", 2, "unknown command 'jump'")]
    public void Bad_lines_are_reported_with_their_line_number(string text, int line, string message)
    {
        var ex = Assert.Throws<ScriptException>(() => Script.Parse(text, "t.txt"));
        Assert.StartsWith($"t.txt:{line}: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_whole_script_parses_with_comments_and_text_kept_as_written()
    {
        // The raw string drops the indentation of its closing quotes, so each command starts in
        // the first column. The type line carries two traps: a double space that must survive, and
        // \# which must become a plain # and not start a comment.
        var cmds = Script.Parse("""
            # start
            wait 0.5   # half a second
            click Canvas/Panel/Button_play
            key press ESCAPE
            key down w
            type Привет,  мир \# 1
            mouse move 640 360
            mouse drag 100 600 300 600 0.25
            screenshot menu_1
            dump out/scene.json
            quit
            """);
        // Eleven source lines give ten commands, because the comment line yields none. Indexes
        // below are therefore one less than a reader counting lines would expect.
        Assert.Equal(new[] { ScriptOp.Wait, ScriptOp.Click, ScriptOp.KeyPress, ScriptOp.KeyDown, ScriptOp.Type, ScriptOp.MouseMove,
            ScriptOp.MouseDrag, ScriptOp.Screenshot, ScriptOp.Dump, ScriptOp.Quit }, cmds.Select(c => c.Op));
        Assert.Equal(0.5f, cmds[0].Numbers![0]);
        Assert.Equal("Canvas/Panel/Button_play", cmds[1].Arg);
        Assert.Equal(KeyCode.W, cmds[3].Key);
        // TrimEnd leaves trailing blanks out of the comparison; the inner double space still has
        // to match.
        Assert.Equal("Привет,  мир # 1", cmds[4].Arg.TrimEnd());
        Assert.Equal(new[] { 100f, 600, 300, 600, 0.25f }, cmds[6].Numbers);
        // The click is the second command but stands on the third source line, which is the number
        // error messages need.
        Assert.Equal(3, cmds[1].Line);
    }

    [Fact]
    public void Random_lines_either_parse_or_fail_with_a_script_error()
    {
        // The fixed seed makes a failing line come up again on the next run.
        var rng = new Random(7);
        string[] words = { "wait", "click", "key", "press", "down", "up", "type", "mouse", "move", "drag", "screenshot", "dump", "quit",
            "E", "ESCAPE", "1", "-3", "1e40", "NaN", "0.5", "#", "\\#", "\t", "Вася", "..", "/", " ", "" };
        for (int i = 0; i < 3000; i++)
        {
            // Joins one to six words, since the upper bound of Next is exclusive, with tabs about
            // one time in four.
            var line = string.Join(rng.Next(4) == 0 ? "\t" : " ", Enumerable.Range(0, rng.Next(1, 7)).Select(_ => words[rng.Next(words.Length)]));
            // Only ScriptException is swallowed. Another exception, for instance from a number
            // like 1e40 or an empty word, would escape and fail the test.
            try { Script.Parse(line); }
            catch (ScriptException) { }
        }
    }

    /// <summary>
    /// A windowless host that records the exit code and throws if a screenshot is requested from
    /// it.
    /// </summary>
    private sealed class Host : IScriptHost
    {
        public bool HasWindow => false;
        /// <summary>
        /// Stays null until the script quits; Run uses that as its signal to go on.
        /// </summary>
        public int? Exit;
        public void Screenshot(string path) => throw new InvalidOperationException();
        public void Quit(int exitCode) => Exit = exitCode;
    }

    /// <summary>Runs the script the way the headless program does: script between steps, simulated seconds.</summary>
    private static Host Run(World w, string script, float maxSeconds = 10)
    {
        var host = new Host();
        var runner = new ScriptRunner(w, host, Script.Parse(script, "s"), "s", null);
        // The limit is counted from the world's current time, so a script without quit ends with
        // Exit still null and does not loop forever.
        double end = w.Time.UnscaledTime + maxSeconds;
        while (host.Exit == null && w.Time.UnscaledTime < end)
        {
            runner.Update(w.Time.UnscaledTime);
            // Leaves before another step, so the clock and the scene stay as they were when the
            // script quit.
            if (host.Exit != null) break;
            w.Step();
        }
        return host;
    }

    private static World MenuWorld(out List<string> log)
    {
        var w = new World { ThrowComponentExceptions = true };
        var canvas = UiFactory.CreateCanvas(w);
        var panel = UiFactory.Panel(canvas, "Panel", UiFactory.Anchor.Center, Vector2.Zero, new Vector2(500, 400), Color.Gray);
        // A lambda cannot capture an out parameter, so the handlers close over this local, which
        // is the same list the caller receives.
        var events = new List<string>();
        log = events;
        UiFactory.Button(panel, "Button4", "entry", UiFactory.Anchor.Top, new Vector2(0, -20), new Vector2(300, 60), () => events.Add("clicked"));
        var field = UiFactory.InputField(panel, "chat", UiFactory.Anchor.Bottom, new Vector2(0, 20), new Vector2(300, 50));
        field.OnSubmit.AddListener(t => events.Add("submit " + t));
        var pad = UiFactory.Element(canvas, "TurnTouchpad", UiFactory.Anchor.BottomLeft, new Vector2(0, 0), new Vector2(300, 300));
        pad.AddComponent(new Image { Color = Color.Clear });
        pad.AddComponent<PointerArea>().OnDragged.AddListener(e => events.Add("drag"));
        // Has no UI on it, so a click on it must fail, yet it still has to appear in the dump.
        var net = w.CreateObject("net_manager");
        w.DontDestroyOnLoad(net);
        // Inactive from the start: click must not find it, while the dump must list it with its
        // tag and position.
        var hidden = w.CreateObject("hidden");
        hidden.Tag = "mission";
        hidden.SetActive(false);
        hidden.Transform.Position = new Vector3(1.5f, -2, 3.25f);
        return w;
    }

    [Fact]
    public void Runner_clicks_types_drags_and_dumps_the_scene_as_json()
    {
        var w = MenuWorld(out var log);
        // The unique name keeps parallel runs from sharing a file; the finally block removes it
        // even when an assertion fails.
        var file = Path.Combine(Path.GetTempPath(), $"grimhold-dump-{Guid.NewGuid():N}.json");
        try
        {
            // Order matters here: the click on chat gives it the focus that type and ENTER rely
            // on. The drag's y counts down from the top, so in a frame 720 high the pad covers 420
            // to 720 and 650 lies inside it.
            var host = Run(w, $"""
                click Button4
                click chat
                type Вася
                key press ENTER
                mouse drag 50 650 150 650 0.2
                wait 0.1
                dump {file}
                quit
                """);
            Assert.Equal(0, host.Exit);
            Assert.Equal("clicked", log[0]);
            Assert.Contains("submit Вася", log);
            Assert.Contains("drag", log);

            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // ToDictionary throws on a repeated key, so this also checks that no two objects share
            // a path.
            var all = doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("path").GetString()!);
            Assert.Equal(w.Objects.Count, all.Count);
            var button = all["Canvas/Panel/Button4"];
            Assert.Equal("Button4", button.GetProperty("name").GetString());
            Assert.True(button.GetProperty("active").GetBoolean());
            Assert.Equal("Untagged", button.GetProperty("tag").GetString());
            Assert.False(button.TryGetProperty("text", out _)); // the caption child shows the text, not the button
            Assert.Equal("entry", all["Canvas/Panel/Button4/Text"].GetProperty("text").GetString());
            Assert.Equal("Вася", all["Canvas/Panel/chat"].GetProperty("text").GetString());
            Assert.True(all.ContainsKey("net_manager"));
            var hidden = all["hidden"];
            Assert.False(hidden.GetProperty("active").GetBoolean());
            Assert.Equal("mission", hidden.GetProperty("tag").GetString());
            // These values are exact in binary, so they survive the trip from float through JSON
            // to double without a tolerance.
            Assert.Equal(new[] { 1.5, -2, 3.25 }, hidden.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("click nobody", "s:1: no active object named 'nobody'")]
    [InlineData("wait 0\nclick hidden", "s:2: no active object named 'hidden'")]
    [InlineData("click net_manager", "s:1: 'net_manager' has nothing to click")]
    public void Runtime_errors_name_the_line(string script, string message)
    {
        var w = MenuWorld(out _);
        var ex = Assert.Throws<ScriptException>(() => Run(w, script));
        // Cuts off a trailing remark in parentheses, if there is one, so only the fixed start of
        // the message is compared.
        Assert.Equal(message, ex.Message.Split(" (")[0]);
    }

    [Fact]
    public void Waits_count_simulated_seconds()
    {
        var w = MenuWorld(out _);
        Run(w, "wait 2\nquit");
        // The upper margin allows for the time of whole steps. A wait that was skipped would end
        // near 0, and a quit that never came would run to the 10 second limit.
        Assert.InRange(w.Time.UnscaledTime, 2.0, 2.1);
    }
}
