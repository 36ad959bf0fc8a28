using System.Globalization;
using System.Numerics;
using Tock.Desktop.Host;
using Tock.Platform.GameServices;
using Tock.Platform.UI;
using Tock.Services.Remote;
using Tock.UI;

namespace Tock.Desktop.Overlays;

/// <summary>
/// The game-services interface, in the game's own look: the board's ranks, names and best scores
/// straight away, the signed-in player's row marked. Until a player signs in, a name field sits above
/// the board and takes every key typed, wherever the pointer is; Esc, the cross and CLOSE close it.
/// What the rows and notes say is the <see cref="BoardPanelView"/>'s to decide; here they are only
/// placed, one to a row, with the foot's line above CLOSE. Each of the server's rows has a WATCH,
/// pressed by the pointer, or by Enter or Space once Up, Down or Tab has put the focus on it; it
/// fetches that row's run to play (<see cref="WatchedRuns"/>).
/// </summary>
internal sealed class GameServicesOverlay(LocalGameServices services, RemoteGameServices? remote)
{
    private const float RowHeight = 64f;
    private const float RowWidth = 740f;
    private const float FirstRowY = 140f;
    // Between the last row and CLOSE.
    private const float OutboxY = -432f;
    private const float NameSize = 46f;
    private const float WatchX = 175f;
    private const float NameWidth = 430f;
    private const float NameWidthBesideWatch = 360f;

    /// <summary>The caret blinks twice a second: shown for this long, hidden for as long.</summary>
    public const double CaretBlinkSeconds = 0.5;

    private static readonly CanvasRect Card = new(0f, 40f, 820f, 1320f);
    internal static readonly CanvasRect CloseControl = new(Card.Left + Card.Width - 70f, Card.Top - 70f, 84f, 84f);
    internal static readonly CanvasRect NameField = new(-95f, 360f, 570f, 100f);
    internal static readonly OverlayButton SignInButton = new(new CanvasRect(290f, 360f, 180f, 100f), "SIGN IN", 36f, Palette.MainButton, Palette.MainButtonText);
    // Clear of the title's LEADERBOARD control beneath, so a double-click there does not close the board it opened.
    internal static readonly OverlayButton ClosePill = new(new CanvasRect(0f, -520f, 420f, 90f), "CLOSE", 50f, Palette.MainButton, Palette.MainButtonText);
    private static readonly CanvasRect PreviousBoard = new(-330f, 500f, 90f, 90f);
    private static readonly CanvasRect NextBoard = new(330f, 500f, 90f, 90f);

    private readonly BoardPanelView view = new();

    // The line whose WATCH has the keyboard's focus, or -1.
    private int watchFocus = -1;
    private string? countedName;
    private string count = "";

    public static bool CaretShown(double clock) => clock % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;

    /// <summary>Typing and its keys go to the name field while it is up; Esc closes the interface.</summary>
    public void TakeKeys(WindowEvents keys)
    {
        if (keys.Typed.Length > 0)
        {
            services.Type(keys.Typed);
        }

        for (var i = 0; i < keys.Backspaces; i++)
        {
            services.Backspace();
        }

        if (services.Screen == GameServicesScreen.SigningIn && keys.EnterPressed)
        {
            services.SubmitName();
        }
        else if (services.Screen == GameServicesScreen.Board)
        {
            MoveWatchFocus(keys.FocusSteps);
            if ((keys.EnterPressed || keys.SpacePressed) && Watchable(watchFocus))
            {
                remote?.Watched.Watch(view.Lines[watchFocus].Run);
            }
        }

        if (keys.EscapePressed)
        {
            services.Close();
        }
    }

    /// <summary>
    /// True when a control took the press. A press anywhere but on a control changes nothing, so the
    /// name field keeps the keys.
    /// </summary>
    public bool TakePress(Vector2 press)
    {
        if (CloseControl.Contains(press) || ClosePill.Contains(press))
        {
            services.Close();
            return true;
        }

        if (services.Screen == GameServicesScreen.SigningIn && SignInButton.Contains(press))
        {
            services.SubmitName();
            return true;
        }

        if (services.BoardNames.Count > 1 && (PreviousBoard.Contains(press) || NextBoard.Contains(press)))
        {
            services.ShowOtherBoard(NextBoard.Contains(press) ? 1 : -1);
            return true;
        }

        var lines = view.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (Watchable(i) && WatchControl(RowY(i)).Contains(press))
            {
                watchFocus = i;
                remote?.Watched.Watch(lines[i].Run);
                return true;
            }
        }

        return false;
    }

    /// <summary>The WATCH on the row drawn at <paramref name="y"/>.</summary>
    internal static OverlayButton WatchControl(float y) => new(new CanvasRect(WatchX, y, 130f, 48f), "WATCH", 26f, Palette.MainButton, Palette.MainButtonText);

    internal static float RowY(int line) => FirstRowY - (line * RowHeight);

    private bool Watchable(int line) => line >= 0 && line < view.Lines.Count && view.Lines[line].Run.Length > 0;

    // To the next line with a WATCH that way, round from the far end; none focused yet, Down starts at the top.
    private void MoveWatchFocus(int steps)
    {
        var lines = view.Lines.Count;
        for (var step = 0; step < Math.Abs(steps) && lines > 0; step++)
        {
            var at = watchFocus < 0 ? (steps > 0 ? -1 : lines) : watchFocus;
            for (var tried = 0; tried < lines; tried++)
            {
                at = ((at + Math.Sign(steps)) % lines + lines) % lines;
                if (Watchable(at))
                {
                    watchFocus = at;
                    break;
                }
            }
        }
    }

    /// <summary>Draws the interface when it is open; <paramref name="caretClock"/> is the name field's caret's time.</summary>
    public void Draw(OverlayPen pen, double caretClock)
    {
        if (!services.IsOpen)
        {
            return;
        }

        pen.Fill(new CanvasRect(0f, 0f, Canvas.Width, Canvas.Height), OverlayColors.Backdrop);
        pen.Fill(Card, Palette.Ink, 0.08f);
        pen.CloseCross(CloseControl, OverlayColors.HouseTrack, Palette.Paper);
        pen.Text("LEADERBOARD", 0f, 600f, 72f, Palette.Paper, maxWidth: Card.Width - 260f);
        DrawBoardName(pen);
        view.Update(services.SignedInPlayer, services.ShownEntries, remote?.Shared);
        if (services.Screen == GameServicesScreen.SigningIn)
        {
            DrawNameField(pen, caretClock);
        }
        else
        {
            pen.Text(view.SignedIn, 0f, NameField.Y, 36f, Palette.Muted, maxWidth: Card.Width - 100f);
        }

        DrawBoard(pen);
        pen.Button(ClosePill);
    }

    private void DrawBoardName(OverlayPen pen)
    {
        pen.Text(services.ShownBoard ?? "", 0f, PreviousBoard.Y, 40f, Palette.Gold, maxWidth: Card.Width - 320f);
        if (services.BoardNames.Count > 1)
        {
            pen.Text("<", PreviousBoard.X, PreviousBoard.Y, 64f, Palette.Accent);
            pen.Text(">", NextBoard.X, NextBoard.Y, 64f, Palette.Accent);
        }
    }

    private void DrawNameField(OverlayPen pen, double caretClock)
    {
        pen.Text("PICK THE NAME OTHERS WILL SEE", NameField.Left, NameField.Top + 34f, 28f, Palette.Muted, TextAlignment.Left);
        pen.Fill(NameField, Palette.Night, 0.3f);

        // Always outlined as focused: the field is the only thing keys can go to.
        pen.Outline(NameField, 4f, Palette.Gold, 0.3f);
        var textLeft = NameField.Left + 26f;
        var room = NameField.Width - 60f;
        var typed = services.TypedName;
        if (typed.Length == 0)
        {
            pen.Text("Your name", textLeft, NameField.Y, NameSize, Palette.Muted, TextAlignment.Left);
        }
        else
        {
            pen.Text(typed, textLeft, NameField.Y, NameSize, Palette.Paper, TextAlignment.Left, room);
        }

        if (CaretShown(caretClock))
        {
            var caretX = textLeft + MathF.Min(pen.Measure(typed, NameSize), room) + 6f;
            pen.Line(caretX, NameField.Y - 30f, caretX, NameField.Y + 30f, 4f, Palette.Gold);
        }

        pen.Button(SignInButton);
        if (!ReferenceEquals(typed, countedName))
        {
            countedName = typed;
            count = PlayerName.LengthOf(typed).ToString(CultureInfo.InvariantCulture) + "/" + PlayerName.MaxLength.ToString(CultureInfo.InvariantCulture);
        }

        var below = NameField.Y - (NameField.Height * 0.5f) - 30f;
        pen.Text(count, NameField.Left + NameField.Width, below, 26f, Palette.Muted, TextAlignment.Right);
        pen.Text(services.Message.Length > 0 ? services.Message : "Enter signs in", NameField.Left, below, 26f, services.Message.Length > 0 ? Palette.Accent : Palette.Muted, TextAlignment.Left, NameField.Width - 120f);
    }

    private void DrawBoard(OverlayPen pen)
    {
        const float headY = FirstRowY + 75f;
        pen.Text("#", -340f, headY, 30f, Palette.Muted, TextAlignment.Left);
        pen.Text("PLAYER", -260f, headY, 30f, Palette.Muted, TextAlignment.Left);
        pen.Text("BEST", 350f, headY, 30f, Palette.Muted, TextAlignment.Right);
        pen.Line(-360f, headY - 32f, 360f, headY - 32f, 2f, OverlayColors.HouseTrack);

        var lines = view.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var y = RowY(i);
            var line = lines[i];
            switch (line.Kind)
            {
                case PanelLineKind.Row:
                    DrawRow(pen, line, y, focused: i == watchFocus && services.Screen == GameServicesScreen.Board);
                    break;
                case PanelLineKind.Gap:
                    pen.Text("...", 0f, y, 40f, Palette.Muted);
                    break;
                case PanelLineKind.Warning:
                    pen.Text(line.Text, 0f, y, 32f, Palette.Accent, maxWidth: RowWidth);
                    break;
                default:
                    pen.Text(line.Text, 0f, y, 40f, Palette.Muted, maxWidth: RowWidth);
                    break;
            }
        }

        pen.Text(view.Foot, 0f, OutboxY, 30f, Palette.Gold, maxWidth: RowWidth);
    }

    private static void DrawRow(OverlayPen pen, PanelLine row, float y, bool focused)
    {
        if (row.IsOwn)
        {
            pen.Fill(new CanvasRect(0f, y, RowWidth, RowHeight - 8f), OverlayColors.OwnRow, 0.5f);
        }

        var ink = row.IsLeader ? Palette.Gold : Palette.Paper;
        pen.Text(row.Rank, -340f, y, 40f, ink, TextAlignment.Left, 70f);
        var watched = row.Run.Length > 0;
        pen.Text(row.Text, -260f, y, 40f, ink, TextAlignment.Left, watched ? NameWidthBesideWatch : NameWidth);
        pen.Text(row.Score, 350f, y, 40f, ink, TextAlignment.Right, watched ? 100f : 160f);
        if (watched)
        {
            var control = WatchControl(y);
            pen.Button(control);
            if (focused)
            {
                pen.Outline(control.Area, 4f, Palette.Gold, 1f);
            }
        }
    }
}
