
namespace Grimhold.Game.Session;

/// <summary>Where a caption goes inside the named child: its own text, or the first text found in it or below it.</summary>
public enum CaptionElement { OwnText, ChildText }

/// <summary>
/// One caption of the main menu: the panel (a direct child of "Canvas"; "PanelSettinn/PaneRules" is the
/// rules panel inside the settings panel), the direct child of that panel, and its two texts.
/// </summary>
public sealed record MenuCaption(string Panel, string Object, CaptionElement Element, string English, string Russian)
{
    public string Text(bool russian) => russian ? Russian : English;
}

/// <summary>A message for the menu's message box in both languages.</summary>
public sealed record MenuNotice(string English, string Russian)
{
    public string Text(bool russian) => russian ? Russian : English;
}

/// <summary>Every caption of the main menu in English and Russian, and the Russian captions of the in-game menu.</summary>
public static class MenuTexts
{
    public const string RulesEnglish =
        "In the menu of creating game, select where you want to play on the Internet or in your home WiFi network.\n" +
        "Then, if you want to create your own match/game, then simply select the level and the game will start.\n" +
        "If you want to join the game already created by someone on the Internet or in the home network, then click button \"Find\" to find the game.\n" +
        "\n" +
        "In this game, the main resources are weapon, ammo and money. Use them effectively.\n" +
        "Weapons, ammunition and money you can find inside the game on small spaces of levels, and in the menu equipment.\n" +
        "\n" +
        "The game has 3 main modes.\n" +
        "1) Wave mode. Here you need to stand as long as possible. With each wave, monsters becomes more and more.\n" +
        "2) Escape from maze. Here you need to find the boss - the minotaur, defeat him and then find the portal-exit from the maze.\n" +
        "3) Free mode. This is a two small location with random mini-missions. Hunt other players or fight monsters.\n" +
        "\n" +
        "Your inventory will be saved if you will successfully complete the level.";

    // The T of "Tорг" is a Latin T, as the players have always seen it.
    public const string RulesRussian =
        "В меню создания игры выберите, где именно вы хотите играть в Интернете или в домашней сети WiFi. " +
        "Затем если вы хотите создать собственный матч/игру, то просто выберите нужный уровень и игра начнётся.\n" +
        "Если вы хотите присоединиться к уже созданной кем-либо игре в интернете или в домашней сети, то нажмите кнопку «Найти игру».\n" +
        "\n" +
        "В данной игре основными ресурсами являются оружие, патроны и деньги. Используйте их эффективно, чтобы в опасной ситуации не остаться беззащитным. " +
        "Оружие, патроны и деньги вы сможете найти внутри игры на небольших просторах уровней, а также в меню Экипировка и Tорг.\n" +
        "\n" +
        "В игре есть 3 основных режима.\n" +
        "1) Режим волн. Держись как можно дольше. С каждой волной монстров становится всё больше и больше. \n" +
        "2) Выбраться из лабиринта. Здесь вам необходимо найти босса - минотавра, победить его, затем найти портал - выход из лабиринта. \n" +
        "3) Две карты со свободным режимом. Это генерируемая локация со случайными минизаданиями и маленькая карта для PvP сражений. Охотьтесь на других игроков или боритесь с монстрами.\n" +
        "Ваш инвентарь сохранится, только если вы успешно завершили уровень.";

    private const CaptionElement Own = CaptionElement.OwnText;
    private const CaptionElement Child = CaptionElement.ChildText;

    // The four Russian captions of the main panel are spelt with Latin letters and a digit that look Cyrillic.
    public static readonly IReadOnlyList<MenuCaption> MainMenu = Array.AsReadOnly(new MenuCaption[]
    {
        new("Panel", "Button4", Child, "entry", "Bxod"),
        new("Panel", "Button1", Child, "Options", "Hactpouku"),
        new("Panel", "Button2", Child, "Quit", "Bpixod"),
        new("Panel", "Button3", Child, "equipment", "Uhbehtap6"),
        new("PanelSettinn", "TextPan1", Child, "Graphics", "Графика"),
        new("PanelSettinn", "TextPan3", Child, "Other", "Другое"),
        new("PanelSettinn", "G1", Child, "Low", "Низко"),
        new("PanelSettinn", "G2", Child, "High", "Высоко"),
        new("PanelSettinn", "Button1", Child, "How to play", "Правила игры"),
        new("PanelSettinn/PaneRules", "TextPan1", Own, "Rules:", "Правила:"),
        new("PanelSettinn/PaneRules", "TextPan2", Own, RulesEnglish, RulesRussian),
        new("PanelMultiplayer", "zagolovok", Own, "Creating game", "Создание игры"),
        new("PanelMultiplayer", "Button_finding", Child, "Find WIFI game", "Найти WIFI игру"),
        new("PanelEqioment", "Text_Zagolovok_equip", Own, "Equipment", "Инвентарь"),
        new("PanelEqioment", "Text_Zagolovok_shop", Own, "Shop", "Магазин"),
        new("PanelEqioment", "button_buy_weapom", Child, "buy", "купить"),
        new("PanelEqioment", "button_buy_ammo", Child, "buy 10 bullets", "купить 10 патр"),
        new("PanelEqioment", "Text_Zagolovok", Child, "Earn money", "Заработать"),
        new("PanelEqioment", "Image", Child, "Watch video\nand earn 50$", "Посмотреть видео\nи получить 50$"),
        new("PanelEqioment", "price_ammo_pole", Own, "Ammo price:", "Цена патр:"),
        new("PanelEqioment", "dana", Own, "DAMAGE:", "Поврежд:"),
        new("PanelEqioment", "spee", Own, "SPEED:", "Скорость:"),
        new("PanelEqioment", "cena_pole", Own, "PRICE:", "Цена:"),
        new("PanelEqioment", "nik_caption", Own, "Nickname", "Никнейм"),
        new("PanelEqioment", "ammo_9_mm", Child, "9 mm", "9 мм"),
        new("PanelEqioment", "ammo_762_mm", Child, "7.62", "7.62"),
        new("PanelEqioment", "ammo_drob_mm", Child, "shells", "дробь"),
        new("PanelEqioment", "ammo_grena_mm", Child, "grenades", "гранаты"),
        new("PanelEqioment", "ammo_rocket_mm", Child, "rockets", "ракеты"),
        new("PanelSettinn", "Button_controls", Child, "Controls", "Управление"),
    }.Concat(ControlsPage.Captions.Select(c => new MenuCaption("PanelSettinn/" + ControlsPage.PaneName, c.Row, Child, c.English, c.Russian))).ToArray());

    /// <summary>Russian captions of the in-game menu (object name, element, text); its English ones are the scene's.</summary>
    public static readonly IReadOnlyList<(string Panel, string Object, CaptionElement Element, string Russian)> InGameRussian =
        Array.AsReadOnly(new (string, string, CaptionElement, string)[]
        {
            ("menu", "TextPan1", Own, "Меню"),
            ("menu", "Button1_to_main", Child, "В главное меню"),
            ("menu", "Button2", Child, "Выход из игры"),
            ("end", "CloseButton", Child, "Выход"),
            ("end", "Button_respawn", Child, "Появиться"),
        });

    // Session texts: English whatever the menu language.
    public const string ModeLan = "WIFI";
    public const string ModeInternet = "INTERNET";
    public const string FindLan = "Find WIFI game";
    public const string FindInternet = "Find INTERNET game";
    public const string Waiting = "Waiting... try to find";
    public const string NoLanGame = "No game was found on your WIFI network.\nPress \"Find WIFI game\" to look again.";
    public const string NewPlayer = "NEW PLAYER CONNECTED !";

    // the end panel's title and the line under a dead player's table
    public const string YouAreDead = "You are dead!";
    public const string Congratulation = "congratulation!";
    public const string GetOutAndTryAgain = "\n\n      Get out\n and try again";
    public const string ProgressNotSaved = "Your progress could not be saved";

    public const string ServerNotFound = "Server is not found";
    public const string WaitingConnect = "Waiting.. Try to connect";
    public const string ServerFull = "Server is full";
    public const string CreateFailed = "Could not create the internet game";
    public const string JoinFailed = "Could not join the internet game";

    /// <summary>Said in the menu when an internet match ended under the player: its relay died, or the service ended it.</summary>
    public static readonly MenuNotice MatchEnded = new("The match has ended: its server is gone.", "Матч окончен: его сервер пропал.");

    /// <summary>A server button's text: "Map-2levvv   Players-1/4".</summary>
    public static string ServerButton(string name, int current, int max) => $"Map-{name}   Players-{current}/{max}";
}
