using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// What the desktop stand-ins of the device services have on screen: ad banners, the interstitial card,
/// the review dialog, the reminder notice and the haptic nudge. Pure state; the overlay draws it and
/// routes taps to it before the game sees them.
/// </summary>
public sealed class ServiceBoard
{
    public const float BannerHeight = 150;
    public const float NoticeSeconds = 12;

    public sealed record BannerStrip(BannerPosition Position, string AdUnit);
    public sealed record Card(string AdUnit);
    public sealed record ReviewDialog(Action Closed);
    public sealed record Notice(string Title, string Message);

    private readonly List<BannerStrip> _banners = new();
    private float _nudgeLeft, _nudgeLength, _nudgeStrength, _noticeLeft;

    public IReadOnlyList<BannerStrip> Banners => _banners;
    public Card? Interstitial { get; private set; }
    public ReviewDialog? Review { get; private set; }
    public Notice? ShownNotice { get; private set; }
    /// <summary>Whether a modal card takes every tap and key.</summary>
    public bool Modal => Interstitial is not null || Review is not null;
    public bool NudgeEnabled { get; set; } = true;

    /// <summary>Goes up whenever what the board shows changes, so the window can tell a frame that needs drawing.</summary>
    public long Version { get; private set; }

    public void ShowBanner(BannerPosition position, string adUnit)
    {
        _banners.RemoveAll(b => b.Position == position);
        _banners.Add(new BannerStrip(position, adUnit));
        Version++;
    }

    public void HideBanner(BannerPosition position) { if (_banners.RemoveAll(b => b.Position == position) > 0) Version++; }

    public void ShowInterstitial(string adUnit) { Interstitial = new Card(adUnit); Version++; }
    public void CloseInterstitial() { if (Interstitial is not null) Version++; Interstitial = null; }

    public void ShowReview(Action closed) { Review = new ReviewDialog(closed); Version++; }

    public void CloseReview()
    {
        var r = Review;
        Review = null;
        if (r is not null) Version++;
        r?.Closed();
    }

    /// <summary>
    /// The board follows the player's accessibility choices: with less motion the window does not nudge
    /// for a vibration, and a synthesizer found missing is said once, as a notice.
    /// </summary>
    public static void FollowAccessibility(ServiceBoard board, Accessibility access)
    {
        board.NudgeEnabled = !access.Choices.LessMotion;
        access.Changed += c => board.NudgeEnabled = !c.LessMotion;
        access.Voice.ProblemShown += problem => board.ShowNotice(access.English ? "Self-voicing" : "読み上げ", problem);
    }

    public void ShowNotice(string title, string message)
    {
        ShownNotice = new Notice(title, message);
        _noticeLeft = NoticeSeconds;
        Version++;
    }

    public void CloseNotice() { if (ShownNotice is not null) Version++; ShownNotice = null; }

    /// <summary>A tiny shake of the picture for a haptic request; stronger kinds shake harder and longer.</summary>
    public void Nudge(float strength, float seconds)
    {
        if (!NudgeEnabled) return;
        _nudgeStrength = Math.Max(strength, _nudgeLeft > 0 ? _nudgeStrength : 0);
        _nudgeLength = _nudgeLeft = Math.Max(seconds, _nudgeLeft);
        Version++;
    }

    /// <summary>Offset of the picture now, in virtual pixels.</summary>
    public Vector2 NudgeOffset
    {
        get
        {
            if (_nudgeLeft <= 0) return Vector2.Zero;
            float k = _nudgeStrength * (_nudgeLeft / Math.Max(0.001f, _nudgeLength));
            float t = _nudgeLeft * 90;
            return new Vector2(MathF.Sin(t) * k, MathF.Cos(t * 1.3f) * k * 0.5f);
        }
    }

    public void Update(float elapsed)
    {
        // A nudge moves the picture every frame it runs, and once more when it comes to rest.
        if (_nudgeLeft > 0) { _nudgeLeft = Math.Max(0, _nudgeLeft - elapsed); Version++; }
        if (ShownNotice is not null && (_noticeLeft -= elapsed) <= 0) { ShownNotice = null; Version++; }
    }
}
