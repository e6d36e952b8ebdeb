using System.Collections;
using Sandbox.Engine.Platform;
using Sandbox.Game.Frame;

namespace Sandbox.Game.Presentation;

/// <summary>
/// The rate button's flow: ask the review service for a review, and only if it agrees, launch it. Every
/// refusal is silent; the player simply sees no review.
/// </summary>
public sealed class RateUS : Component
{
    [Inject] private GameEnvironment _env = null!;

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
        if (request.Error != ReviewErrorCode.NoError || request.Result is null) yield break;
        _playReviewInfo = request.Result;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        while (!launch.IsDone) yield return null;
        _playReviewInfo = null;
    }
}
