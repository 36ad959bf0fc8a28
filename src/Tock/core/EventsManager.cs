namespace Tock.Core;

/// <summary>
/// The one channel between the game's components: fourteen process-wide events. Each list starts with
/// a do-nothing handler, so it is never empty; subscribers follow in the order they subscribed. The
/// same handler subscribed twice runs twice; unsubscribing removes its latest registration; a null
/// handler changes nothing. A firing walks the list it read once at its start, so a subscription made
/// by a handler counts from the next firing. The hub catches nothing: a handler that throws ends the
/// firing and the exception reaches whoever fired.
/// </summary>
public static class EventsManager
{
    // flow
    private static Action[] onStartAnimationHandlers = [static () => { }];
    private static Action[] onPlayClickedHandlers = [static () => { }];
    private static Action<int>[] onNextPlayHandlers = [static _ => { }];
    private static Action[] onLoseHandlers = [static () => { }];
    private static Action[] onRestartHandlers = [static () => { }];
    private static Action[] onSecondChanceHandlers = [static () => { }];

    // data
    private static Action<int>[] onResetDataHandlers = [static _ => { }];
    private static Action[] onfirstTimeHandlers = [static () => { }];

    // score
    private static Action[] onAddScoreHandlers = [static () => { }];
    private static Action[] onResetScoreHandlers = [static () => { }];

    // sound
    private static Action[] onCheckSoundHandlers = [static () => { }];
    private static Action[] onClickSoundHandlers = [static () => { }];

    // leaderboard
    private static Action[] onLogInLeaderBoardHandlers = [static () => { }];
    private static Action[] onReportScoreHandlers = [static () => { }];

    /// <summary>Puts every list back as a fresh process has it; for tests that start a new game in the same process.</summary>
    internal static void RestoreInitialLists()
    {
        Volatile.Write(ref onStartAnimationHandlers, [static () => { }]);
        Volatile.Write(ref onPlayClickedHandlers, [static () => { }]);
        Volatile.Write(ref onNextPlayHandlers, [static _ => { }]);
        Volatile.Write(ref onLoseHandlers, [static () => { }]);
        Volatile.Write(ref onRestartHandlers, [static () => { }]);
        Volatile.Write(ref onSecondChanceHandlers, [static () => { }]);
        Volatile.Write(ref onResetDataHandlers, [static _ => { }]);
        Volatile.Write(ref onfirstTimeHandlers, [static () => { }]);
        Volatile.Write(ref onAddScoreHandlers, [static () => { }]);
        Volatile.Write(ref onResetScoreHandlers, [static () => { }]);
        Volatile.Write(ref onCheckSoundHandlers, [static () => { }]);
        Volatile.Write(ref onClickSoundHandlers, [static () => { }]);
        Volatile.Write(ref onLogInLeaderBoardHandlers, [static () => { }]);
        Volatile.Write(ref onReportScoreHandlers, [static () => { }]);
    }

    public static event Action OnStartAnimation
    {
        add => HandlerSlot.Add(ref onStartAnimationHandlers, value);
        remove => HandlerSlot.Remove(ref onStartAnimationHandlers, value);
    }

    public static event Action OnPlayClicked
    {
        add => HandlerSlot.Add(ref onPlayClickedHandlers, value);
        remove => HandlerSlot.Remove(ref onPlayClickedHandlers, value);
    }

    public static event Action<int> OnNextPlay
    {
        add => HandlerSlot.Add(ref onNextPlayHandlers, value);
        remove => HandlerSlot.Remove(ref onNextPlayHandlers, value);
    }

    public static event Action OnLose
    {
        add => HandlerSlot.Add(ref onLoseHandlers, value);
        remove => HandlerSlot.Remove(ref onLoseHandlers, value);
    }

    public static event Action OnRestart
    {
        add => HandlerSlot.Add(ref onRestartHandlers, value);
        remove => HandlerSlot.Remove(ref onRestartHandlers, value);
    }

    public static event Action OnSecondChance
    {
        add => HandlerSlot.Add(ref onSecondChanceHandlers, value);
        remove => HandlerSlot.Remove(ref onSecondChanceHandlers, value);
    }

    public static void CallOnStartAnimation()
    {
        var handlers = Volatile.Read(ref onStartAnimationHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static void CallOnPlayClicked()
    {
        var handlers = Volatile.Read(ref onPlayClickedHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static void CallOnNextPlay(int value)
    {
        var handlers = Volatile.Read(ref onNextPlayHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i](value);
        }
    }

    public static void CallOnLose()
    {
        var handlers = Volatile.Read(ref onLoseHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static void CallOnRestart()
    {
        var handlers = Volatile.Read(ref onRestartHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static void CallOnSecondChange()
    {
        var handlers = Volatile.Read(ref onSecondChanceHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static event Action<int> OnResetData
    {
        add => HandlerSlot.Add(ref onResetDataHandlers, value);
        remove => HandlerSlot.Remove(ref onResetDataHandlers, value);
    }

    public static event Action OnfirstTime
    {
        add => HandlerSlot.Add(ref onfirstTimeHandlers, value);
        remove => HandlerSlot.Remove(ref onfirstTimeHandlers, value);
    }

    public static void CallOnResetData(int num)
    {
        var handlers = Volatile.Read(ref onResetDataHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i](num);
        }
    }

    public static void CallFirstTime()
    {
        var handlers = Volatile.Read(ref onfirstTimeHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static event Action OnAddScore
    {
        add => HandlerSlot.Add(ref onAddScoreHandlers, value);
        remove => HandlerSlot.Remove(ref onAddScoreHandlers, value);
    }

    public static event Action OnResetScore
    {
        add => HandlerSlot.Add(ref onResetScoreHandlers, value);
        remove => HandlerSlot.Remove(ref onResetScoreHandlers, value);
    }

    public static void CallAddScore()
    {
        var handlers = Volatile.Read(ref onAddScoreHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static void CallResetScore()
    {
        var handlers = Volatile.Read(ref onResetScoreHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static event Action OnCheckSound
    {
        add => HandlerSlot.Add(ref onCheckSoundHandlers, value);
        remove => HandlerSlot.Remove(ref onCheckSoundHandlers, value);
    }

    public static event Action OnClickSound
    {
        add => HandlerSlot.Add(ref onClickSoundHandlers, value);
        remove => HandlerSlot.Remove(ref onClickSoundHandlers, value);
    }

    public static void CallCheckSound()
    {
        var handlers = Volatile.Read(ref onCheckSoundHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static void CallClickSound()
    {
        var handlers = Volatile.Read(ref onClickSoundHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static event Action OnLogInLeaderBoard
    {
        add => HandlerSlot.Add(ref onLogInLeaderBoardHandlers, value);
        remove => HandlerSlot.Remove(ref onLogInLeaderBoardHandlers, value);
    }

    public static event Action OnReportScore
    {
        add => HandlerSlot.Add(ref onReportScoreHandlers, value);
        remove => HandlerSlot.Remove(ref onReportScoreHandlers, value);
    }

    public static void CallLogIn()
    {
        var handlers = Volatile.Read(ref onLogInLeaderBoardHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }

    public static void CallReportScore()
    {
        var handlers = Volatile.Read(ref onReportScoreHandlers);
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }
}
