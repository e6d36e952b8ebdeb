using System.Collections;
using Sandbox.Engine.Platform;
using Sandbox.Game.Frame;

namespace Sandbox.Game.Presentation;

/// <summary>
/// The rate button's flow: ask the review service for a review, and only if it agrees, launch it. The lobby's
/// line says how it went: the page opened, or, with no opener, the page's address (copied). A refused address is
/// only logged: there is nothing the player could do with it.
/// </summary>
public sealed class RateUS : Component
{
    [Inject] private GameEnvironment _env = null!;

    /// <summary>The lobby's line that says where the review page is.</summary>
    public Text? _Notice;

    private IReviewManager? _reviewManager;
    private ReviewInfo? _playReviewInfo;

    /// <summary>The review information while a launched review runs; empty otherwise.</summary>
    public ReviewInfo? PlayReviewInfo => _playReviewInfo;

    public void PressRateUS() => StartRoutine(ShowReviewDialog());

    private IEnumerator ShowReviewDialog()
    {
        _reviewManager = _env.Review.CreateManager();
        var request = _reviewManager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error == ReviewErrorCode.NoReviewService) NoBrowser();
        if (request.Error != ReviewErrorCode.NoError || request.Result is null) yield break;
        _playReviewInfo = request.Result;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        while (!launch.IsDone) yield return null;
        var address = _playReviewInfo.Address;
        _playReviewInfo = null;
        PageNotice.Show(_Notice, PageNotice.For(address, launch.Error == ReviewErrorCode.NoError, _env.Clipboard));
    }

    private void NoBrowser()
    {
        if (DesktopReviewService.Checked(_env.Config.ReviewAddress) is { } address)
            PageNotice.Show(_Notice, PageNotice.For(address, opened: false, _env.Clipboard));
    }
}
