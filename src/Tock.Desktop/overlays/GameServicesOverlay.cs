using System.Globalization;
using System.Numerics;
using Tock.Desktop.Host;
using Tock.Platform.GameServices;
using Tock.Platform.UI;

namespace Tock.Desktop.Overlays;

/// <summary>
/// The game-services interface: a sign-in card that takes a typed name, then the board with its
/// ranks, names and best scores, the signed-in player's row marked.
/// </summary>
internal sealed class GameServicesOverlay(LocalGameServices services)
{
    private const int VisibleRows = 9;
    private const float RowHeight = 70f;
    private const float FirstRowY = 230f;

    private static readonly CanvasRect Card = new(0f, 0f, 820f, 1400f);
    private static readonly CanvasRect CloseControl = new(Card.Left + Card.Width - 70f, Card.Top - 70f, 76f, 76f);
    private static readonly CanvasRect NameField = new(0f, 170f, 660f, 120f);
    private static readonly CanvasRect SignInButton = new(0f, -130f, 460f, 120f);
    private static readonly CanvasRect PreviousBoard = new(-330f, 470f, 100f, 100f);
    private static readonly CanvasRect NextBoard = new(330f, 470f, 100f, 100f);
    private static readonly CanvasRect DoneButton = new(0f, -590f, 400f, 110f);

    /// <summary>Typing and its keys on the sign-in card; Esc closes the interface.</summary>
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

        if (keys.EscapePressed)
        {
            services.Close();
        }
    }

    public void TakePress(Vector2 press)
    {
        if (CloseControl.Contains(press))
        {
            services.Close();
        }
        else if (services.Screen == GameServicesScreen.SigningIn)
        {
            if (SignInButton.Contains(press))
            {
                services.SubmitName();
            }
        }
        else if (DoneButton.Contains(press))
        {
            services.Close();
        }
        else if (services.BoardNames.Count > 1 && (PreviousBoard.Contains(press) || NextBoard.Contains(press)))
        {
            services.ShowOtherBoard(NextBoard.Contains(press) ? 1 : -1);
        }
    }

    public void Draw(OverlayPen pen, double clock)
    {
        if (!services.IsOpen)
        {
            return;
        }

        pen.Fill(new CanvasRect(0f, 0f, Canvas.Width, Canvas.Height), OverlayColors.Backdrop);
        pen.Fill(Card, OverlayColors.ServiceCard, 0.06f);
        pen.Text("Game services", Card.Left + 50f, CloseControl.Y, 34f, OverlayColors.ServiceMuted, TextAlignment.Left);
        pen.CloseCross(CloseControl, OverlayColors.ServiceField, OverlayColors.ServiceText);
        if (services.Screen == GameServicesScreen.SigningIn)
        {
            DrawSignIn(pen, clock);
        }
        else
        {
            DrawBoard(pen);
        }
    }

    private void DrawSignIn(OverlayPen pen, double clock)
    {
        pen.Text("Sign in", 0f, 460f, 84f, OverlayColors.ServiceText);
        pen.Text("Pick the name other players will see", 0f, 360f, 36f, OverlayColors.ServiceMuted, maxWidth: Card.Width - 100f);

        pen.Fill(NameField, OverlayColors.ServiceField, 0.3f);
        pen.Outline(NameField, 4f, OverlayColors.ServiceBlue, 0.3f);
        var textLeft = NameField.Left + 30f;
        var typed = services.TypedName;
        if (typed.Length == 0)
        {
            pen.Text("Your name", textLeft, NameField.Y, 52f, OverlayColors.ServiceMuted, TextAlignment.Left);
        }
        else
        {
            pen.Text(typed, textLeft, NameField.Y, 52f, OverlayColors.ServiceText, TextAlignment.Left, NameField.Width - 70f);
        }

        // The caret blinks twice a second.
        if (clock % 1.0 < 0.5)
        {
            var caretX = textLeft + MathF.Min(pen.Measure(typed, 52f), NameField.Width - 70f) + 6f;
            pen.Line(caretX, NameField.Y - 32f, caretX, NameField.Y + 32f, 4f, OverlayColors.ServiceBlue);
        }

        var count = PlayerName.LengthOf(typed).ToString(CultureInfo.InvariantCulture) + "/" + PlayerName.MaxLength.ToString(CultureInfo.InvariantCulture);
        pen.Text(count, NameField.Left + NameField.Width, NameField.Y - 95f, 28f, OverlayColors.ServiceMuted, TextAlignment.Right);
        pen.Text(services.Message, 0f, 10f, 34f, OverlayColors.ServiceError, maxWidth: Card.Width - 100f);

        pen.Fill(SignInButton, OverlayColors.ServiceBlue, 1f);
        pen.Text("Sign in", SignInButton.X, SignInButton.Y, 48f, OverlayColors.ServiceCard);
        pen.Text("or press Enter", 0f, SignInButton.Y - 110f, 30f, OverlayColors.ServiceMuted);
    }

    private void DrawBoard(OverlayPen pen)
    {
        pen.Text(services.ShownBoard ?? "Leaderboard", 0f, PreviousBoard.Y, 72f, OverlayColors.ServiceText, maxWidth: Card.Width - 320f);
        if (services.BoardNames.Count > 1)
        {
            pen.Text("<", PreviousBoard.X, PreviousBoard.Y, 72f, OverlayColors.ServiceBlue);
            pen.Text(">", NextBoard.X, NextBoard.Y, 72f, OverlayColors.ServiceBlue);
        }

        var player = services.SignedInPlayer;
        pen.Text("Signed in as " + player, 0f, 385f, 32f, OverlayColors.ServiceMuted, maxWidth: Card.Width - 100f);
        pen.Text("#", -330f, 310f, 32f, OverlayColors.ServiceMuted, TextAlignment.Left);
        pen.Text("Player", -250f, 310f, 32f, OverlayColors.ServiceMuted, TextAlignment.Left);
        pen.Text("Best", 340f, 310f, 32f, OverlayColors.ServiceMuted, TextAlignment.Right);
        pen.Line(-350f, 280f, 350f, 280f, 2f, OverlayColors.ServiceField);

        var entries = services.ShownEntries;
        if (entries.Count == 0)
        {
            pen.Text("No scores yet: play a round!", 0f, FirstRowY - RowHeight, 40f, OverlayColors.ServiceMuted);
        }

        var own = -1;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Player == player)
            {
                own = i;
            }

            if (i < VisibleRows)
            {
                DrawRow(pen, entries[i], FirstRowY - (i * RowHeight), i == own);
            }
        }

        // A player below the visible rows still sees where they stand.
        if (own >= VisibleRows)
        {
            pen.Text("...", 0f, FirstRowY - (VisibleRows * RowHeight), 40f, OverlayColors.ServiceMuted);
            DrawRow(pen, entries[own], FirstRowY - ((VisibleRows + 1) * RowHeight), true);
        }

        pen.Fill(DoneButton, OverlayColors.ServiceBlue, 1f);
        pen.Text("Done", DoneButton.X, DoneButton.Y, 48f, OverlayColors.ServiceCard);
    }

    private static void DrawRow(OverlayPen pen, LeaderboardEntry entry, float y, bool isOwn)
    {
        if (isOwn)
        {
            pen.Fill(new CanvasRect(0f, y, 720f, RowHeight - 8f), OverlayColors.ServiceHighlight, 0.5f);
        }

        pen.Text(entry.Rank.ToString(CultureInfo.InvariantCulture), -330f, y, 40f, OverlayColors.ServiceText, TextAlignment.Left);
        pen.Text(entry.Player, -250f, y, 40f, OverlayColors.ServiceText, TextAlignment.Left, 420f);
        pen.Text(entry.Score.ToString("0.##", CultureInfo.InvariantCulture), 340f, y, 40f, OverlayColors.ServiceText, TextAlignment.Right);
    }
}
