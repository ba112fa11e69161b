/*
 * Exercises the main menu's captions, panels, saved settings and level start inside an in-process
 * game world. Each test builds its own MenuWorld, which loads scene 0 and steps once unless told
 * not to start, so no state passes between tests. A test then acts through Click, which queues a
 * press and steps the world, or calls a Main_Menu method directly. Results are read back from
 * scene objects, from the world's services, or from the save record on disk. Click finds active
 * objects only, so a panel has to be opened before its buttons are pressed.
 */
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public class MenuCaptionTests
{
    /// <summary>
    /// Rows hold an object path, its English caption and its Russian one. The test goes to Russian
    /// first and then back, so the English assertion proves a real switch and not just the starting
    /// state.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Panel/Button4", "entry", "Bxod")]
    [InlineData("Canvas/Panel/Button1", "Options", "Hactpouku")]
    [InlineData("Canvas/Panel/Button2", "Quit", "Bpixod")]
    [InlineData("Canvas/Panel/Button3", "equipment", "Uhbehtap6")]
    [InlineData("Canvas/PanelSettinn/G2", "High", "Высоко")]
    [InlineData("Canvas/PanelSettinn/Button1", "How to play", "Правила игры")]
    [InlineData("Canvas/PanelSettinn/PaneRules/TextPan1", "Rules:", "Правила:")]
    [InlineData("Canvas/PanelMultiplayer/Button_finding", "Find WIFI game", "Найти WIFI игру")]
    [InlineData("Canvas/PanelEqioment/Image", "Watch video\nand earn 50$", "Посмотреть видео\nи получить 50$")]
    [InlineData("Canvas/PanelEqioment/spee", "SPEED:", "Скорость:")]
    public void Language_buttons_switch_the_captions(string path, string english, string russian)
    {
        using var m = new MenuWorld();
        // The settings panel must be open before the language buttons can be clicked. TextOf also
        // reads inactive objects, so captions in closed panels can still be checked.
        m.Click("Canvas/Panel/Button1");
        m.Click("Button_rus");
        Assert.Equal(russian, m.TextOf(path));
        // The choice is read back from the save file: langua is 2 after the Russian button and 1
        // after the English one.
        Assert.Equal(2, m.Save.Read().Record!.langua);
        m.Click("Button_eng");
        Assert.Equal(english, m.TextOf(path));
        Assert.Equal(1, m.Save.Read().Record!.langua);
    }

    [Fact]
    public void Every_listed_caption_has_its_object_and_the_look_alike_captions_are_latin()
    {
        using var m = new MenuWorld();
        m.Menu.languageRus();
        foreach (var c in MenuTexts.MainMenu)
        {
            var obj = m.Obj($"Canvas/{c.Panel}/{c.Object}");
            // An OwnText entry must have its text on the object itself, while other entries may
            // have it further down. Inactive children count because the panels are closed here.
            var text = c.Element == CaptionElement.OwnText ? obj.GetComponent<Text>() : obj.GetComponentInChildren<Text>(includeInactive: true);
            Assert.True(text != null, $"{c.Panel}/{c.Object} shows no text");
            Assert.Equal(c.Russian, text!.Value);
        }
        // Captions of the first panel imitate Russian with Latin letters, as in "Bxod", so a real
        // Cyrillic letter among them fails the ASCII check.
        foreach (var c in MenuTexts.MainMenu.Where(c => c.Panel == "Panel"))
            Assert.True(c.Russian.All(char.IsAscii), c.Russian);
        Assert.Contains("«Найти игру»", m.TextOf("Canvas/PanelSettinn/PaneRules/TextPan2"));
        Assert.Contains("меню Экипировка и Tорг.", MenuTexts.RulesRussian);
        // Checks the single letter just before the first "орг.", since a Latin and a Cyrillic T
        // look the same on screen but are different characters.
        Assert.Equal('T', MenuTexts.RulesRussian[MenuTexts.RulesRussian.IndexOf("орг.", StringComparison.Ordinal) - 1]);
        Assert.Contains("click button \"Find\" to find", MenuTexts.RulesEnglish);
    }

    [Fact]
    public void Panels_without_the_listed_children_keep_their_texts()
    {
        // Two decoys are added under the canvas: a panel whose name only starts like a listed one,
        // and a second "Panel" holding an unlisted child. Switching language must neither relabel
        // them nor fail on them.
        using var m = new MenuWorld();
        var canvas = m.Obj("Canvas");
        var odd = UiFactory.Panel(canvas, "PanelSettinn_extra", UiFactory.Anchor.Center, default, new(10, 10), Color.White);
        UiFactory.Label(odd, "Button4", "mine", UiFactory.Anchor.Center, default, new(10, 10));
        var stray = new GameObject(m.World, "Panel", canvas.Transform);
        UiFactory.Label(stray, "Unlisted", "keep", UiFactory.Anchor.Center, default, new(10, 10));
        m.Menu.languageRus();
        Assert.Equal("mine", m.TextOf("Canvas/PanelSettinn_extra/Button4"));
        // Read through the reference, because a path lookup takes the first child with a matching
        // name and the canvas already has another "Panel".
        Assert.Equal("keep", stray.GetComponentInChildren<Text>()!.Value);
    }
}

public class MenuPanelTests
{
    [Theory]
    [InlineData("Settinn", "PanelSettinn")]
    [InlineData("MultiPanel", "PanelMultiplayer")]
    [InlineData("Equipment_panel", "PanelEqioment")]
    [InlineData("message_box", "PanelMessage")]
    public void A_panel_opens_with_sound_0_and_closes_with_sound_1(string operation, string panel)
    {
        using var m = new MenuWorld();
        // The operations are looked up by name, so renaming one of these methods compiles but
        // fails here at run time.
        var op = typeof(Main_Menu).GetMethod(operation)!;
        op.Invoke(m.Menu, null);
        Assert.True(m.Obj(panel).ActiveSelf);
        Assert.Equal(0, m.LastSound.index);
        // Taken between the two calls, so the last assertion proves that closing plays exactly one
        // more sound.
        int plays = m.LastSound.plays;
        op.Invoke(m.Menu, null);
        Assert.False(m.Obj(panel).ActiveSelf);
        Assert.Equal((1, plays + 1), m.LastSound);
    }

    [Fact]
    public void Settings_cannot_open_while_the_multiplayer_panel_shows()
    {
        using var m = new MenuWorld();
        m.Click("Canvas/Panel/Button4");
        int plays = m.LastSound.plays;
        m.Menu.Settinn();
        Assert.False(m.Obj("PanelSettinn").ActiveSelf);
        // The refused call still plays sound 0 once; only the panel stays shut. The next
        // MultiPanel call closes the multiplayer panel, after which the same Settinn call
        // succeeds.
        Assert.Equal((0, plays + 1), m.LastSound);
        m.Menu.MultiPanel();
        m.Menu.Settinn();
        Assert.True(m.Obj("PanelSettinn").ActiveSelf);
    }

    [Fact]
    public void Graphics_buttons_store_the_markers_and_set_the_quality()
    {
        using var m = new MenuWorld();
        m.Click("Canvas/Panel/Button1");
        m.Click("G1");
        var low = m.Save.Read().Record!;
        // Width and height come from the saved record, the quality level from the running service,
        // so both effects of the click are covered: 400, 250 and level 0 for G1, then 700, 438 and
        // level 1 for G2.
        Assert.Equal((400, 250, 0), (low.w, low.h, m.World.Services.Quality.Level));
        Assert.Equal(Main_Menu.Chosen, m.Menu.BG1!.GetComponentInChildren<Text>()!.Color);
        Assert.Equal(m.Menu.ligtblue, m.Menu.BG2!.GetComponentInChildren<Text>()!.Color);
        m.Click("G2");
        var high = m.Save.Read().Record!;
        Assert.Equal((700, 438, 1), (high.w, high.h, m.World.Services.Quality.Level));
        Assert.Equal(Main_Menu.Chosen, m.Menu.BG2!.GetComponentInChildren<Text>()!.Color);
    }

    [Fact]
    public void Closing_the_server_list_disables_its_buttons_but_close()
    {
        using var m = new MenuWorld();
        var list = m.Menu.panel_list_serv!;
        list.SetActive(true);
        // Added after the list is shown, so closing must reach buttons created at run time as well
        // as those the scene came with.
        var server = UiFactory.Button(list, "server0", "1levvv", UiFactory.Anchor.Center, default, new(100, 40));
        m.Menu.Close_panel_list_serv();
        Assert.False(list.ActiveSelf);
        Assert.False(server.Interactable);
        Assert.True(m.Obj("Canvas/PanelListServ/close").GetComponent<Button>()!.Interactable);
        Assert.Equal(1, m.LastSound.index);
    }

    [Fact]
    public void The_nickname_is_saved_when_the_equipment_panel_closes()
    {
        using var m = new MenuWorld();
        m.Click("Canvas/Panel/Button3");
        Assert.Equal(m.Menu.GGGG.nikname, m.Menu.nik_pole!.Text);
        m.Menu.nik_pole.Text = "Грим";
        m.Click("Canvas/PanelEqioment/close");
        Assert.Equal("Грим", m.Save.Read().Record!.nikname);
    }

    [Fact]
    public void The_advert_pays_50_per_showing_once_loaded_and_the_next_write_stores_it()
    {
        using var m = new MenuWorld();
        m.Menu.mejstrokstart();
        Assert.Equal(500, m.Menu.GGGG.scor); // still loading: nothing happens
        Assert.Null(m.World.FindIncludingInactive(AdvertCard.ObjectName));

        // The extra 0.1 carries simulated time past the loading limit. The balance then goes 500,
        // 550 after the first showing, still 550 while that card is up, and 600 after the second.
        m.World.Run(InterstitialAd.LoadSeconds + 0.1f);
        m.Click("Canvas/Panel/Button3");
        m.Click("Canvas/PanelEqioment/Image");
        Assert.Equal("550", m.Menu.topik!.Value);
        Assert.NotNull(m.World.Find(AdvertCard.ObjectName));
        m.Menu.mejstrokstart(); // the new advert is not loaded yet
        Assert.Equal(550, m.Menu.GGGG.scor);
        // This run must both remove the card and leave the next advert loaded, or the following
        // call would pay nothing.
        m.World.Run(InterstitialAd.ShowSeconds + 0.1f);
        Assert.Null(m.World.Find(AdvertCard.ObjectName));
        m.Menu.mejstrokstart();
        Assert.Equal(600, m.Menu.GGGG.scor);
        Assert.Equal(600, m.Save.Read().Record!.scor); // on disk at once: a match started now keeps the reward
    }

    [Fact]
    public void Policy_opens_the_configured_page_and_quit_ends_the_app()
    {
        using var m = new MenuWorld();
        m.Menu.policy_url = "https://example.org/grimhold-privacy";
        m.Click("Canvas/Panel/Button1");
        m.Click("Button_policy");
        // Comparing the whole list also proves that the page was opened only once.
        Assert.Equal(new[] { "https://example.org/grimhold-privacy" }, m.World.Services.OpenedUrls);
        m.Click("Canvas/Panel/Button2");
        Assert.True(m.World.Services.QuitRequested);
    }
}

public class LevelStartTests
{
    [Fact]
    public void StartGame_does_nothing_without_a_level()
    {
        using var m = new MenuWorld();
        m.Menu.GlobalLevelNumer = 0;
        m.Menu.StartGame();
        // Gives a wrongly started background load a second to show itself before the scene is
        // checked.
        m.World.Run(1f);
        Assert.Equal(GameScenes.MenuScene, m.World.Scenes.ActiveSceneName);
        Assert.False(m.Menu.loadscree!.ActiveSelf);
    }

    [Fact]
    public void StartGame_loads_in_the_background_with_the_progress_bar()
    {
        using var m = new MenuWorld();
        m.Menu.GlobalLevelNumer = 3;
        m.Menu.StartGame();
        Assert.True(m.Menu.loadscree!.ActiveSelf);
        var bar = m.Menu.ProgressBar()!;
        var seen = new List<float>();
        // The cap of 600 samples turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        while (m.World.Scenes.ActiveSceneName == GameScenes.MenuScene && seen.Count < 600)
        {
            m.World.Step();
            // The scene is checked again after the step, because that step may have replaced the
            // menu the bar belongs to.
            if (m.World.Scenes.ActiveSceneName == GameScenes.MenuScene) seen.Add(bar.FillAmount);
        }
        Assert.Equal("3levvv", m.World.Scenes.ActiveSceneName);
        Assert.True(seen.Count > 5);
        // Pairs each sample with the next: 0.2, 0.5, 0.5 gives (0.2, 0.5) and (0.5, 0.5), so
        // standing still is allowed and falling is not.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.InRange(seen[^1], 0.5f, 1f);
    }

    [Fact]
    public void With_the_first_flag_the_start_waits_23_seconds_and_clears_the_flag()
    {
        // The world is left unstarted so that the record is on disk before the menu loads; Start
        // comes after the write for that reason.
        using var m = new MenuWorld(start: false);
        m.WriteRecord(new Monik { first = true, nikname = "Cy" });
        m.Start();
        m.Menu.GlobalLevelNumer = 1;
        m.Menu.StartGame();
        // The flag is already cleared on disk when StartGame returns, not when the wait ends.
        Assert.False(m.Save.Read().Record!.first);
        // At 22.5 seconds the loading screen must still be hidden. Three more make 25.5, which
        // leaves about 2.5 seconds after the 23-second wait for the level to load.
        m.World.Run(22.5f);
        Assert.False(m.Menu.loadscree!.ActiveSelf);
        m.World.Run(3f);
        Assert.Equal("1levvv", m.World.Scenes.ActiveSceneName);
    }
}
