/*
 * Drives the game manager through its first frame and the events it answers. Each test builds a
 * SpineScene over a store, most step it once so that start-up has run, and then raise an event or
 * call the manager directly. The outcome is read from the shared record or from the text and
 * visibility of the name label.
 */
using Tock.Core;

namespace Tock.Tests.Core;

public sealed class GameManagerTests : FreshProcess
{
    /// <summary>
    /// FIRST is a bare word, so this is not JSON until Replace has put true or false in its place.
    /// </summary>
    private const string Stored = """{"score":0,"highScore":4,"currentStage":2,"fillSpeed":4,"ChanceOnce":true,"firstTime":FIRST,"loseTime":0}""";

    [Fact]
    public void StartUpFiresTheTitleThenTheThreeResetsAfterEveryCreationHandler()
    {
        var fired = new List<string>();
        EventsManager.OnStartAnimation += () => fired.Add("start");
        EventsManager.OnResetData += n => fired.Add($"reset {n}");
        var game = new SpineScene(new CountingStore());
        game.Record.score = 11;
        // Building the scene raises neither event; both come with the first step, so handlers
        // added up to then still hear them.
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
    public void ResetIgnoresEveryValueButZero(int num)
    {
        var game = new SpineScene(new CountingStore());
        game.Step();
        game.Record.score = 9;

        // The 9 has to outlast this call; the call with 0 below then clears it, which proves that
        // the handler was listening all along.
        EventsManager.CallOnResetData(num);
        Assert.Equal(9, game.Record.score);

        EventsManager.CallOnResetData(0);
        Assert.Equal(0, game.Record.score);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheNameLabelShowsOnlyOnAFreshStart(bool firstTime, bool shown)
    {
        var store = new CountingStore();
        store.SetString(SaveDataManager.StoreKey, Stored.Replace("FIRST", firstTime ? "true" : "false"));
        var game = new SpineScene(store);

        game.Step();

        Assert.Equal(shown, game.NewName.GameObject.ActiveSelf);
    }

    [Fact]
    public void GivingANameOnAFreshStartWritesThePrefixAndAName()
    {
        var game = new SpineScene(new CountingStore());
        game.Step();

        EventsManager.CallFirstTime();

        var text = game.NewName.Text;
        Assert.Matches(@"^Your given name is : name\d+$", text);
    }

    [Fact]
    public void GivingANameDoesNothingOnceTheStartIsNotFresh()
    {
        var store = new CountingStore();
        store.SetString(SaveDataManager.StoreKey, Stored.Replace("FIRST", "false"));
        var game = new SpineScene(store);
        game.Step();

        game.Game.GiveRandomName();

        // This is the text SpineScene gives the label, so finding it again means nothing was
        // written.
        Assert.Equal("layout text", game.NewName.Text);
    }

    [Fact]
    public void EveryOneOfTheFirst63NamesCanBeDrawnAndNoLaterOne()
    {
        // Index 63 holds the 64th name, just past the range drawn from. If the odds are even, 3000
        // draws give each of the 63 names about 47 turns, and the fixed seed makes the outcome
        // repeatable.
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
