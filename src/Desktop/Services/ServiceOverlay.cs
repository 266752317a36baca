/*
 * Turns the state of a ServiceBoard into pictures on the canvas, and turns taps and the back key
 * into calls that change that state. Nothing is cached here: Draw, Tap and Back read the board
 * afresh on each call, so what one of them closes is gone for the next. Draw paints from the
 * bottom layer up, while Tap and Back test from the top layer down; the two orders must stay
 * mirrored, or a tap would reach something hidden under a card. The fixed rectangles serve both
 * painting and hit testing, so a button moves together with its target.
 */
using System.Numerics;
using Raylib_cs;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>Draws the service board over the game and takes the taps and keys meant for it.</summary>
public sealed class ServiceOverlay(ServiceBoard board, Canvas canvas, IDiagnosticLog log) : IInputLayer
{
    /// <summary>
    /// In virtual units, like the points given to Tap. The card spans x 90 to 990 and y 300 to
    /// 1620, and both close buttons are placed from its edges.
    /// </summary>
    private static readonly Rect CardRect = new(90, 300, 900, 1320);
    /// <summary>
    /// Works out to x 860 to 960, y 330 to 430: 30 units in from the card's right and top edges.
    /// </summary>
    private static readonly Rect CardClose = new(CardRect.X + CardRect.Width - 130, CardRect.Y + 30, 100, 100);
    private static readonly Rect CardCloseWide = new(CardRect.X + 200, CardRect.Y + CardRect.Height - 190, CardRect.Width - 400, 120);
    private static readonly Rect ReviewRect = new(120, 660, 840, 600);
    /// <summary>
    /// Rate covers x 180 to 520 and Not now x 560 to 900, so the 40 units between them belong to
    /// neither and a tap there leaves the dialog open.
    /// </summary>
    private static readonly Rect ReviewRate = new(ReviewRect.X + 60, ReviewRect.Y + ReviewRect.Height - 170, 340, 120);
    private static readonly Rect ReviewLater = new(ReviewRect.X + ReviewRect.Width - 400, ReviewRect.Y + ReviewRect.Height - 170, 340, 120);
    /// <summary>
    /// Starts at y 190, 40 units below a top banner, which ends at 150.
    /// </summary>
    private static readonly Rect NoticeRect = new(60, 190, 960, 300);

    public ServiceBoard Board => board;
    public bool Modal => board.Modal;

    /// <summary>Takes a tap at a virtual point when it is meant for the board; true when the game must not see it.</summary>
    public bool Tap(Vector2 p)
    {
        // With a card up, a tap beside its buttons is swallowed too; otherwise it would play the
        // game behind the card.
        if (board.Interstitial is not null)
        {
            if (CardClose.Contains(p) || CardCloseWide.Contains(p)) board.CloseInterstitial();
            return true;
        }
        if (board.Review is not null)
        {
            // Both answers end in CloseReview, which runs the callback given to ShowReview; the
            // choice itself only reaches the log.
            if (ReviewRate.Contains(p)) { log.Info("review: the player chose to rate the game"); board.CloseReview(); }
            else if (ReviewLater.Contains(p)) board.CloseReview();
            return true;
        }
        // The notice is not modal: a tap outside it goes on to the banners and then to the game.
        if (board.ShownNotice is not null && NoticeRect.Contains(p)) { board.CloseNotice(); return true; }
        var banners = board.Banners;
        // A tap on a banner does nothing except stay away from the game.
        for (int i = 0; i < banners.Count; i++)
            if (BannerRect(banners[i].Position).Contains(p)) return true;
        return false;
    }

    /// <summary>Escape closes the topmost card; true when it did.</summary>
    public bool Back()
    {
        if (board.Interstitial is not null) { board.CloseInterstitial(); return true; }
        // Counts as an answer like Not now: the waiting callback runs.
        if (board.Review is not null) { board.CloseReview(); return true; }
        if (board.ShownNotice is not null) { board.CloseNotice(); return true; }
        // Banners cannot be closed this way, so with only banners up the key is left to the
        // caller.
        return false;
    }

    /// <summary>
    /// Any position other than Top gets the bottom strip.
    /// </summary>
    public static Rect BannerRect(BannerPosition p) =>
        p == BannerPosition.Top ? new Rect(0, 0, Layout.VirtualWidth, ServiceBoard.BannerHeight)
                                : new Rect(0, Layout.VirtualHeight - ServiceBoard.BannerHeight, Layout.VirtualWidth, ServiceBoard.BannerHeight);

    public void Draw()
    {
        // By index: a foreach over the read-only list would box its enumerator on every frame.
        var banners = board.Banners;
        for (int i = 0; i < banners.Count; i++) DrawBanner(banners[i]);
        if (board.ShownNotice is { } n) DrawNotice(n);
        if (board.Review is not null) DrawReview();
        if (board.Interstitial is { } card) DrawCard(card);
    }

    private void DrawBanner(ServiceBoard.BannerStrip b)
    {
        var r = BannerRect(b.Position);
        canvas.Fill(r, Canvas.Rgb(0.93f, 0.93f, 0.95f));
        // A 4 unit line on the side facing the game. For the top banner, Height - 4 gives y 146,
        // which is right only because that strip starts at y 0.
        canvas.Fill(b.Position == BannerPosition.Top ? r with { Y = r.Height - 4, Height = 4 } : r with { Height = 4 }, Canvas.Rgb(0.7f, 0.7f, 0.75f));
        canvas.Fill(new Rect(r.X + 24, r.Y + 24, 70, 40), Canvas.Rgb(0.95f, 0.75f, 0.2f));
        canvas.TextCentered("Ad", new Rect(r.X + 24, r.Y + 24, 70, 40), 28, Canvas.Rgb(0.2f, 0.15f, 0.05f));
        canvas.TextCentered("広告バナー  Banner ad", new Rect(r.X, r.Y + 20, r.Width, 70), 44, Canvas.Rgb(0.3f, 0.3f, 0.35f));
        canvas.TextCentered(b.AdUnit, new Rect(r.X, r.Y + 85, r.Width, 45), 28, Canvas.Rgb(0.5f, 0.5f, 0.55f));
    }

    private void DrawCard(ServiceBoard.Card card)
    {
        canvas.Fill(Layout.Screen, Canvas.Rgb(0, 0, 0, 0.85f));
        canvas.FillRounded(CardRect, 36, Canvas.Rgb(0.97f, 0.96f, 0.94f));
        canvas.TextCentered("広告", new Rect(CardRect.X, CardRect.Y + 260, CardRect.Width, 140), 120, Canvas.Rgb(0.35f, 0.3f, 0.35f));
        canvas.TextCentered("Interstitial ad", new Rect(CardRect.X, CardRect.Y + 420, CardRect.Width, 90), 64, Canvas.Rgb(0.35f, 0.3f, 0.35f));
        canvas.TextCentered(card.AdUnit, new Rect(CardRect.X, CardRect.Y + 540, CardRect.Width, 60), 36, Canvas.Rgb(0.55f, 0.5f, 0.55f));
        canvas.TextCentered("×で閉じるとゲームに戻ります", new Rect(CardRect.X, CardRect.Y + 760, CardRect.Width, 60), 40, Canvas.Rgb(0.45f, 0.4f, 0.45f));
        canvas.TextCentered("Close it to return to the game", new Rect(CardRect.X, CardRect.Y + 830, CardRect.Width, 60), 40, Canvas.Rgb(0.45f, 0.4f, 0.45f));
        canvas.FillRounded(CardClose, 50, Canvas.Rgb(0.25f, 0.22f, 0.25f));
        canvas.TextCentered("×", CardClose, 72, Color.White);
        DialogButton(CardCloseWide, "閉じる  Close");
    }

    private void DrawReview()
    {
        canvas.Fill(Layout.Screen, Canvas.Rgb(0, 0, 0, 0.5f));
        canvas.FillRounded(ReviewRect, 36, Canvas.Rgb(0.99f, 0.97f, 0.95f));
        canvas.TextCentered("ゆらねにっきを楽しんでいますか？", new Rect(ReviewRect.X, ReviewRect.Y + 50, ReviewRect.Width, 80), 48, Canvas.Rgb(0.3f, 0.2f, 0.25f));
        canvas.TextCentered("Enjoying Yurane's Diary?", new Rect(ReviewRect.X, ReviewRect.Y + 140, ReviewRect.Width, 70), 44, Canvas.Rgb(0.3f, 0.2f, 0.25f));
        canvas.TextCentered("★★★★★", new Rect(ReviewRect.X, ReviewRect.Y + 230, ReviewRect.Width, 110), 84, Canvas.Rgb(0.95f, 0.7f, 0.2f));
        canvas.TextCentered("ストアで評価しませんか？  Rate it in the store?", new Rect(ReviewRect.X, ReviewRect.Y + 340, ReviewRect.Width, 60), 34, Canvas.Rgb(0.45f, 0.4f, 0.45f));
        DialogButton(ReviewRate, "評価する  Rate");
        DialogButton(ReviewLater, "あとで  Not now");
    }

    private void DrawNotice(ServiceBoard.Notice n)
    {
        canvas.FillRounded(NoticeRect, 30, Canvas.Rgb(0.16f, 0.15f, 0.2f, 0.95f));
        canvas.Text(n.Title, new Vector2(NoticeRect.X + 40, NoticeRect.Y + 30), 48, Canvas.Rgb(1, 0.9f, 0.95f), NoticeRect.Width - 80);
        // The message starts at y 310 and the hint below it at 400, which leaves 90 units for the
        // message at size 38.
        canvas.Text(n.Message, new Vector2(NoticeRect.X + 40, NoticeRect.Y + 120), 38, Color.White, NoticeRect.Width - 80);
        canvas.Text("タップで閉じる  tap to close", new Vector2(NoticeRect.X + 40, NoticeRect.Y + 210), 30, Canvas.Rgb(0.7f, 0.7f, 0.75f), NoticeRect.Width - 80);
    }

    private void DialogButton(Rect r, string text)
    {
        canvas.FillRounded(r, 30, Canvas.Rgb(0.85f, 0.45f, 0.6f));
        canvas.TextCentered(text, r, 40, Color.White);
    }
}
