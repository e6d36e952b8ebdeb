/*
 * Exercises the RateUS component's review flow: a press creates a manager and requests a review,
 * and a successful request leads to a launch. ManualReview takes the place of the platform's
 * service and leaves both operations pending, so a test can look at the state between steps.
 * Completing an operation is not enough by itself; frames must run before the component's reaction
 * is checked. The last tests drive the same flow from the real lobby's button and check the notice
 * and the clipboard.
 */
using Sandbox.Engine.Platform;

namespace Sandbox.Game.Tests.Presentation;

public class RateUSTests
{
    // A review service whose operations finish only when the test says so.
    private sealed class ManualReview : IReviewService
    {
        /// <summary>
        /// Managers are kept in creation order, so index 0 belongs to the first press.
        /// </summary>
        public readonly List<Manager> Managers = new();
        public ReviewErrorCode RequestOutcome = ReviewErrorCode.NoError;

        public IReviewManager CreateManager()
        {
            var m = new Manager();
            Managers.Add(m);
            return m;
        }

        public sealed class Manager : IReviewManager
        {
            /// <summary>
            /// Null until the component asks for a review; the test then completes this operation
            /// to move the flow on.
            /// </summary>
            public ReviewOperation<ReviewInfo>? Request;
            public ReviewOperation? Launch;
            public ReviewInfo? LaunchedWith;
            public int Launches;

            public ReviewOperation<ReviewInfo> RequestReviewFlow() => Request = new ReviewOperation<ReviewInfo>();

            public ReviewOperation LaunchReviewFlow(ReviewInfo info)
            {
                LaunchedWith = info;
                Launches++;
                return Launch = new ReviewOperation();
            }
        }
    }

    /// <summary>
    /// The fake service is installed before the scene loads. The builder callback assigns rate, so
    /// it is set once LoadNow has returned.
    /// </summary>
    private static (GameWorld World, RateUS Rate, ManualReview Review) Build()
    {
        var w = new GameWorld();
        var review = new ManualReview();
        w.Env.Review = review;
        RateUS rate = null!;
        w.Host.Scenes.Register("Rate", h => rate = h.CreateObject("Lobby").AddComponent<RateUS>());
        w.Host.Scenes.LoadNow("Rate");
        return (w, rate, review);
    }

    [Theory]
    [InlineData(ReviewErrorCode.NoReviewService)]
    [InlineData(ReviewErrorCode.AddressRefused)]
    public void AFailedRequest_NeverLaunches(ReviewErrorCode error)
    {
        var (w, rate, review) = Build();
        // Build hands over ownership of the world, so each test must dispose it.
        using var _ = w;
        rate.PressRateUS();
        w.Frames(3);
        var m = Assert.Single(review.Managers);
        Assert.Null(m.LaunchedWith); // waiting for the request
        // Completing with an error code instead of a ReviewInfo makes the request fail, and no
        // launch may follow.
        m.Request!.Complete(error);
        w.Frames(3);
        Assert.Null(m.LaunchedWith);
        Assert.Null(rate.PlayReviewInfo);
    }

    [Theory]
    [InlineData(ReviewErrorCode.NoError)]
    [InlineData(ReviewErrorCode.LaunchFailed)]
    public void AfterALaunch_WhateverItsOutcome_TheReviewInfoIsCleared(ReviewErrorCode launchOutcome)
    {
        var (w, rate, review) = Build();
        using var _ = w;
        rate.PressRateUS();
        w.Frame();
        var m = review.Managers[0];
        var info = new ReviewInfo(new Uri("https://example.com/review"));
        m.Request!.Complete(info);
        // These frames let the flow notice the finished request and start the launch; until then
        // m.Launch is null.
        w.Frames(2);
        Assert.Same(info, m.LaunchedWith);
        Assert.Same(info, rate.PlayReviewInfo); // kept while the review shows
        m.Launch!.Complete(launchOutcome);
        w.Frames(2);
        Assert.Null(rate.PlayReviewInfo);
    }

    [Fact]
    public void TwoPresses_RunTwoFlows_EachWithAFreshManager_AndTheLaterManagerWins()
    {
        var (w, rate, review) = Build();
        using var _ = w;
        rate.PressRateUS();
        rate.PressRateUS();
        w.Frame();
        Assert.Equal(2, review.Managers.Count);
        Assert.NotSame(review.Managers[0], review.Managers[1]);
        // The requests finish in reverse order, so the result cannot depend on which one completes
        // first.
        review.Managers[1].Request!.Complete(new ReviewInfo(new Uri("https://example.com/b")));
        review.Managers[0].Request!.Complete(new ReviewInfo(new Uri("https://example.com/a")));
        w.Frames(2);
        // Both flows launch; they share the component's manager field, which holds the later press's manager.
        Assert.Equal(0, review.Managers[0].Launches);
        // Manager 1 is launched once by its own flow and once by the first press's flow, which
        // reads the shared field after the second press replaced it.
        Assert.Equal(2, review.Managers[1].Launches);
    }

    [Fact]
    public void TheLobby_HasARateButton_WiredToTheFlow()
    {
        var (w, _, review) = Build();
        // Named with two underscores so that a single one stays a discard; otherwise the next line
        // would try to assign to a using variable, which does not compile.
        using var __ = w;
        _ = w.Content;
        w.Host.Scenes.LoadNow(GameScenes.Lobby);
        w.Press("PressRateUS");
        w.Frame();
        Assert.Single(review.Managers);
    }

    // With no opener the review page's address is shown in the lobby, and copied; a page that opened says so.
    [Theory]
    [InlineData(ReviewErrorCode.NoReviewService, null, "Could not open a browser: the address is https://physics-sandbox.example.com/review (copied)")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.LaunchFailed, "Could not open a browser: the address is https://physics-sandbox.example.com/review (copied)")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, "Opened https://physics-sandbox.example.com/review in your browser")]
    public void Rate_SaysOnScreenWhereTheReviewPageIs(ReviewErrorCode request, ReviewErrorCode? launch, string shown)
    {
        var (w, _, review) = Build();
        using var __ = w;
        _ = w.Content;
        w.Host.Scenes.LoadNow(GameScenes.Lobby);
        var rate = w.Host.FindObjectOfType<RateUS>()!;
        w.Press("PressRateUS");
        // The button is in the loaded lobby, and the newest manager is the one its press created.
        var m = review.Managers.Last();
        if (request == ReviewErrorCode.NoError) m.Request!.Complete(new ReviewInfo(new Uri(w.Config.ReviewAddress)));
        else m.Request!.Complete(request);
        w.Frames(2);
        // launch is null when the request failed: no launch operation exists then, so there is
        // nothing to complete.
        if (launch is { } outcome) m.Launch!.Complete(outcome);
        w.Frames(2);
        Assert.True(rate._Notice!.SceneObject.ActiveInHierarchy);
        Assert.Equal(shown, rate._Notice.Value);
        // The address is expected on the clipboard just when the notice ends in "(copied)"; a page
        // that opened leaves the clipboard untouched.
        Assert.Equal(shown.EndsWith("(copied)") ? new[] { w.Config.ReviewAddress } : [], w.Clipboard.Copied);
    }
}
