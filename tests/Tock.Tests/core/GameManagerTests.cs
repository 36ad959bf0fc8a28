using Tock.Core;

namespace Tock.Tests.Core;

public sealed class GameManagerTests : FreshProcess
{
    private const string Stored = """{"score":0,"highScore":4,"currentStage":2,"fillSpeed":4,"ChanceOnce":true,"firstTime":FIRST,"loseTime":0}""";

    [Fact]
    public void Start_up_fires_the_title_then_the_three_resets_after_every_creation_handler()
    {
        var fired = new List<string>();
        EventsManager.OnStartAnimation += () => fired.Add("start");
        EventsManager.OnResetData += n => fired.Add($"reset {n}");
        var game = new SpineScene(new CountingStore());
        game.Record.score = 11;
        Assert.Empty(fired);

        game.Step();

        Assert.Equal(["start", "reset 0", "reset 1", "reset 2"], fired);
        Assert.Equal(0, game.Record.score);
        Assert.Equal(1, GameManager.howMush);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Reset_ignores_every_value_but_zero(int num)
    {
        var game = new SpineScene(new CountingStore());
        game.Step();
        game.Record.score = 9;

        EventsManager.CallOnResetData(num);
        Assert.Equal(9, game.Record.score);

        EventsManager.CallOnResetData(0);
        Assert.Equal(0, game.Record.score);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_name_label_shows_only_on_a_fresh_start(bool firstTime, bool shown)
    {
        var store = new CountingStore();
        store.SetString(SaveDataManager.StoreKey, Stored.Replace("FIRST", firstTime ? "true" : "false"));
        var game = new SpineScene(store);

        game.Step();

        Assert.Equal(shown, game.NewName.GameObject.ActiveSelf);
    }

    [Fact]
    public void Giving_a_name_on_a_fresh_start_writes_the_prefix_and_a_name()
    {
        var game = new SpineScene(new CountingStore());
        game.Step();

        EventsManager.CallFirstTime();

        var text = game.NewName.Text;
        Assert.Matches(@"^Your given name is : name\d+$", text);
    }

    [Fact]
    public void Giving_a_name_does_nothing_once_the_start_is_not_fresh()
    {
        var store = new CountingStore();
        store.SetString(SaveDataManager.StoreKey, Stored.Replace("FIRST", "false"));
        var game = new SpineScene(store);
        game.Step();

        game.Game.GiveRandomName();

        Assert.Equal("layout text", game.NewName.Text);
    }

    [Fact]
    public void Every_one_of_the_first_63_names_can_be_drawn_and_no_later_one()
    {
        string[] names = [.. Enumerable.Range(0, 63).Select(i => $"n{i}"), "never"];
        var game = new SpineScene(new CountingStore(), seed: 7, names);
        game.Step();
        var seen = new HashSet<string>();

        for (var i = 0; i < 3000; i++)
        {
            game.Game.GiveRandomName();
            seen.Add(game.NewName.Text[GameManager.NamePrefix.Length..]);
        }

        Assert.Equal(63, seen.Count);
        Assert.DoesNotContain("never", seen);
    }
}
