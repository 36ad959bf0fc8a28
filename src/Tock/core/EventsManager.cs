namespace Tock.Core;

/// <summary>
/// The one channel between the game's components: fourteen process-wide events. Each list starts with
/// a do-nothing handler, so it is never empty; subscribers follow in the order they subscribed. The
/// same handler subscribed twice runs twice; unsubscribing removes its latest registration; a null
/// handler changes nothing. A firing walks the list it read once at its start, so a subscription made
/// by a handler counts from the next firing. The hub catches nothing: a handler that throws ends the
/// firing and the exception reaches whoever fired. The lists themselves are <see cref="HandlerList{T}"/>.
/// </summary>
public static class EventsManager
{
    // flow: subscriptions, then firings
    private static readonly ActionList onStartAnimation = new();
    public static event Action OnStartAnimation { add => onStartAnimation.Add(value); remove => onStartAnimation.Remove(value); }

    private static readonly ActionList onPlayClicked = new();
    public static event Action OnPlayClicked { add => onPlayClicked.Add(value); remove => onPlayClicked.Remove(value); }

    private static readonly ActionList<int> onNextPlay = new();
    public static event Action<int> OnNextPlay { add => onNextPlay.Add(value); remove => onNextPlay.Remove(value); }

    private static readonly ActionList onLose = new();
    public static event Action OnLose { add => onLose.Add(value); remove => onLose.Remove(value); }

    private static readonly ActionList onRestart = new();
    public static event Action OnRestart { add => onRestart.Add(value); remove => onRestart.Remove(value); }

    private static readonly ActionList onSecondChance = new();
    public static event Action OnSecondChance { add => onSecondChance.Add(value); remove => onSecondChance.Remove(value); }

    public static void CallOnStartAnimation() => onStartAnimation.Fire();
    public static void CallOnPlayClicked() => onPlayClicked.Fire();
    public static void CallOnNextPlay(int value) => onNextPlay.Fire(value);
    public static void CallOnLose() => onLose.Fire();
    public static void CallOnRestart() => onRestart.Fire();
    public static void CallOnSecondChange() => onSecondChance.Fire();

    // data: subscriptions, then firings
    private static readonly ActionList<int> onResetData = new();
    public static event Action<int> OnResetData { add => onResetData.Add(value); remove => onResetData.Remove(value); }

    private static readonly ActionList onfirstTime = new();
    public static event Action OnfirstTime { add => onfirstTime.Add(value); remove => onfirstTime.Remove(value); }

    public static void CallOnResetData(int num) => onResetData.Fire(num);
    public static void CallFirstTime() => onfirstTime.Fire();

    // score: subscriptions, then firings
    private static readonly ActionList onAddScore = new();
    public static event Action OnAddScore { add => onAddScore.Add(value); remove => onAddScore.Remove(value); }

    private static readonly ActionList onResetScore = new();
    public static event Action OnResetScore { add => onResetScore.Add(value); remove => onResetScore.Remove(value); }

    public static void CallAddScore() => onAddScore.Fire();
    public static void CallResetScore() => onResetScore.Fire();

    // sound: subscriptions, then firings
    private static readonly ActionList onCheckSound = new();
    public static event Action OnCheckSound { add => onCheckSound.Add(value); remove => onCheckSound.Remove(value); }

    private static readonly ActionList onClickSound = new();
    public static event Action OnClickSound { add => onClickSound.Add(value); remove => onClickSound.Remove(value); }

    public static void CallCheckSound() => onCheckSound.Fire();
    public static void CallClickSound() => onClickSound.Fire();

    // leaderboard: subscriptions, then firings
    private static readonly ActionList onLogInLeaderBoard = new();
    public static event Action OnLogInLeaderBoard { add => onLogInLeaderBoard.Add(value); remove => onLogInLeaderBoard.Remove(value); }

    private static readonly ActionList onReportScore = new();
    public static event Action OnReportScore { add => onReportScore.Add(value); remove => onReportScore.Remove(value); }

    public static void CallLogIn() => onLogInLeaderBoard.Fire();
    public static void CallReportScore() => onReportScore.Fire();

    /// <summary>Puts every list back as a fresh process has it; for tests that start a new game in the same process.</summary>
    internal static void RestoreInitialLists()
    {
        onStartAnimation.Reset();
        onPlayClicked.Reset();
        onNextPlay.Reset();
        onLose.Reset();
        onRestart.Reset();
        onSecondChance.Reset();
        onResetData.Reset();
        onfirstTime.Reset();
        onAddScore.Reset();
        onResetScore.Reset();
        onCheckSound.Reset();
        onClickSound.Reset();
        onLogInLeaderBoard.Reset();
        onReportScore.Reset();
    }
}
