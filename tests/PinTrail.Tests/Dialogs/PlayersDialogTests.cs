using PinTrail.Game;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Ui;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Dialogs;

public sealed class PlayersDialogTests
{
    private sealed class Menu
    {
        public Menu(string? players = null, string? settingsFile = null)
        {
            Game = new TestGame(new LaunchConfig { Seed = 3, SettingsFile = settingsFile });
            if (players != null) Game.Engine.SetService(Lineup.Parse(players));
            Game.Load("MainGame");
            Assert.True(Game.Host.RunUntil(() => Controller.RunStep == 1002 && Controller.PressKeyDelayTime <= 0, 200));
        }

        public TestGame Game { get; }
        public MainGameScript Controller => Game.Engine.ComponentsOf<MainGameScript>().First();
        public PlayersDialogScript Dialog => Game.Engine.ComponentsOf<PlayersDialogScript>().First();
        private ScriptedInput Input => Game.Host.Input;

        /// <summary>Presses the shown button bound to the handler (and argument) with the pointer, as a player does.</summary>
        public void Click(string handler, string? argument = null)
        {
            var button = Game.Engine.ComponentsOf<UiButton>()
                .Single(b => b.OnClick?.Method == handler && b.OnClick.Argument == argument && b.GameObject.ActiveInHierarchy);
            var r = button.ScreenRect;
            Input.MoveTo(r.X + r.Width / 2, r.Y + r.Height / 2);
            Game.Host.RunFrames(1);
            Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
            Game.Host.RunFrames(1);
            Input.Release();
            Game.Host.RunFrames(1);
        }

        public void Type(string text)
        {
            Input.Type(text);
            Game.Host.RunFrames(1);
        }

        public void Key(Key key)
        {
            Input.PressKey(key);
            Game.Host.RunFrames(1);
        }

        public string Shown(string name) =>
            MainGameScript.FindInTree(Dialog.Transform, name)!.GameObject.GetComponent<UiText>()!.Text;
    }

    [Fact]
    public void The_dialog_seats_people_and_computers_and_Done_plays_them_from_a_fresh_menu()
    {
        var m = new Menu();
        m.Click("OnButtonPlayers");
        Assert.True(m.Dialog.IsOpen);
        Assert.Equal(60, m.Controller.MainPage);
        m.Click("OnButtonMore");
        m.Click("OnButtonMore");
        Assert.Equal("3", m.Shown("Value_Count"));

        // seat 1 gets a typed name; Space and Enter type or end the name, they press nothing
        m.Click("OnButtonName", "1");
        Assert.Equal(0, m.Dialog.Editing);
        m.Key(Key.Backspace);
        m.Type("Zoë");
        // a space comes with the Space key's press, as a keyboard gives both
        m.Game.Host.Input.PressKey(Key.Space);
        m.Type(" Å");
        m.Type("\u0007\n");
        m.Type("ng");
        Assert.Equal("Player Zoë Ång|", m.Shown("Name1"));
        m.Key(Key.Enter);
        Assert.Equal(-1, m.Dialog.Editing);
        Assert.True(m.Dialog.IsOpen);

        // seat 2: a computer at the second press; seat 3 keeps its default name; seat 3's ball changes colour
        m.Click("OnButtonKind", "2");
        m.Click("OnButtonKind", "2");
        Assert.Equal("Medium", m.Shown("Kind2"));
        m.Click("OnButtonBall", "3");
        m.Click("OnButtonDone");

        var lineup = Lineup.Of(m.Game.Engine);
        Assert.Equal(["Player Zoë Ång", "Medium", "Player 3"], lineup.Seats.Select(s => s.Name));
        Assert.Equal([SeatKind.Person, SeatKind.Medium, SeatKind.Person], lineup.Seats.Select(s => s.Kind));
        Assert.Equal(3, lineup.BallOf(2));
        // and it is kept for the next run
        Assert.True(LineupMemory.Read(m.Game.Preferences)!.SameAs(lineup));
        // a new line-up comes with a fresh load of the scene: its controller seats the three
        Assert.True(m.Game.Host.RunUntil(() => m.Controller.RunStep == 1002, 200));
        Assert.Equal(3, m.Controller.Turns.Count);
        Assert.Equal(0, m.Controller.MainPage);
    }

    [Theory]
    [InlineData("ABCDEFGHIJKLMNOPQRS", "ABCDEFGHIJKLMNOP")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301x", "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    [InlineData("日本語の名前", "日本語の名前")]
    public void A_name_stops_at_sixteen_characters_as_a_reader_counts_them(string typed, string kept)
    {
        var m = new Menu();
        m.Click("OnButtonPlayers");
        m.Click("OnButtonName", "1");
        for (int i = 0; i < 8; i++) m.Key(Key.Backspace);
        Assert.Equal("|", m.Shown("Name1"));
        m.Type(typed);
        m.Key(Key.Enter);
        Assert.Equal(kept, m.Shown("Name1"));
    }

    [Fact]
    public void Back_takes_back_a_name_being_typed_an_empty_name_is_the_default_and_back_again_closes_without_a_quit()
    {
        var m = new Menu();
        m.Click("OnButtonPlayers");
        m.Click("OnButtonName", "1");
        m.Type("Anna");
        m.Key(Key.Escape);
        Assert.Equal("Player 1", m.Shown("Name1"));
        m.Click("OnButtonName", "1");
        for (int i = 0; i < 8; i++) m.Key(Key.Backspace);
        m.Key(Key.Enter);
        Assert.Equal("Player 1", m.Shown("Name1"));
        var controller = m.Controller;
        m.Key(Key.Escape);
        Assert.False(m.Dialog.IsOpen);
        Assert.False(m.Game.Engine.QuitRequested);
        Assert.Equal(0, controller.MainPage);
        // nothing changed: the one-player game stays, on the same menu without a new load
        Assert.True(Lineup.Of(m.Game.Engine).SameAs(Lineup.OnePlayer));
        Assert.False(m.Game.Preferences.HasKey(LineupMemory.CountKey));
        m.Game.Host.RunFrames(2);
        Assert.Same(controller, m.Controller);
    }

    [Theory]
    // Done as it was: the game starts on the same load; a seat fewer: kept, seated by a fresh load that starts at once
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void After_Start_a_game_of_several_shows_who_bowls_and_Done_starts_it(bool fewer, int seated)
    {
        var m = new Menu("Anna,cpu:hard");
        var first = m.Controller;
        m.Click("OnButtonStart");
        Assert.True(m.Dialog.IsOpen);
        Assert.Equal(Pages.Players, first.MainPage);
        Assert.Equal("Anna", m.Shown("Name1"));
        Assert.Equal(0, first.StartGameFlag);
        if (fewer) m.Click("OnButtonFewer");
        m.Click("OnButtonDone");
        Assert.False(m.Dialog.IsOpen);
        Assert.True(m.Game.Host.RunUntil(() => m.Controller.MainPage == Pages.SwipeToStart && m.Controller.StartGameFlag != 0, 200));
        Assert.Equal(!fewer, ReferenceEquals(first, m.Controller));
        Assert.Equal(seated, m.Controller.Turns.Count);
        Assert.Equal(fewer, m.Game.Preferences.HasKey(LineupMemory.CountKey));
        // the game goes on to play as any does
        Assert.True(m.Game.Host.RunUntil(() => m.Controller.RunStep == 1003, 200));
    }

    [Fact]
    public void Start_plays_a_game_of_one_at_once()
    {
        var m = new Menu();
        m.Click("OnButtonStart");
        Assert.False(m.Dialog.IsOpen);
        Assert.Equal(Pages.SwipeToStart, m.Controller.MainPage);
    }

    [Fact]
    public void The_gamepads_row_switches_between_one_shared_pad_and_a_pad_each_and_saves_it()
    {
        using var dir = new PinTrail.Tests.Storage.TempFolder();
        var m = new Menu(settingsFile: dir["settings.json"]);
        m.Click("OnButtonPlayers");
        Assert.Equal("Shared", m.Shown("Pads"));
        m.Click("OnButtonPads");
        Assert.Equal("One each", m.Shown("Pads"));
        var settings = m.Game.Engine.GetService<PinTrail.Config.PlayerSettings>()!;
        Assert.True(settings.Current.GamepadPerPlayer);
        Assert.Contains("\"GamepadPerPlayer\": true", File.ReadAllText(dir["settings.json"]));
        m.Click("OnButtonPads");
        Assert.Equal("Shared", m.Shown("Pads"));
        Assert.False(settings.Current.GamepadPerPlayer);
        // back where the run began: the file holds no choice of it again
        Assert.DoesNotContain("GamepadPerPlayer", File.ReadAllText(dir["settings.json"]));
    }
}
