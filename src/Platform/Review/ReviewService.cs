/*
 * Hands out review tickets and plays out the launch of a review, both as operations that are
 * returned unfinished and completed later by a callback from ServiceClock. RequestReviewFlow must
 * come first: its callback creates a ticket and records it in _issued, and LaunchReviewFlow
 * accepts a ticket only when it is found there and not yet in _usedTickets. A caller learns the
 * outcome from the operation's error code.
 */
using System.Globalization;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Platform.Review;

/// <summary>
/// The store's in-app review service: a request brings a single-use ticket and a launch "shows" the store's
/// dialog, each after a short latency in game time. Settings make either step fail with an error code.
/// </summary>
public sealed class ReviewService : IReviewService
{
    private readonly GameEngine _engine;
    private readonly ServiceClock _clock;
    private readonly PlatformSettings _settings;
    private readonly HashSet<ReviewTicket> _usedTickets = new();
    private readonly HashSet<ReviewTicket> _issued = new();
    private int _counter;

    internal ReviewService(GameEngine engine, ServiceClock clock, PlatformSettings settings)
    {
        _engine = engine;
        _clock = clock;
        _settings = settings;
    }

    public int RequestCount { get; private set; }

    /// <summary>Review flows that completed without an error.</summary>
    public int LaunchedCount { get; private set; }

    public ReviewOperation<ReviewTicket> RequestReviewFlow()
    {
        RequestCount++;
        var op = new Operation();
        _clock.After(_settings.ReviewSeconds, () =>
        {
            // The error setting and the online state are read when the latency has passed, so a
            // change made during the wait still counts. A configured error wins over being
            // offline.
            var error = _settings.ReviewRequestError;
            if (error == ReviewErrorCode.NoError && !_engine.Platform.IsOnline) error = ReviewErrorCode.NetworkError;
            if (error != ReviewErrorCode.NoError) { op.Complete(error, null); return; }
            var ticket = new ReviewTicket("review-" + (++_counter).ToString(CultureInfo.InvariantCulture));
            _issued.Add(ticket);
            op.Complete(ReviewErrorCode.NoError, ticket);
        });
        return op;
    }

    public ReviewOperation<ReviewTicket> LaunchReviewFlow(ReviewTicket? ticket)
    {
        var op = new Operation();
        _clock.After(_settings.ReviewSeconds, () =>
        {
            // The order matters: Add runs only for an issued ticket and returns false when it was
            // launched before. The ticket is spent here, ahead of the configured launch error, so
            // trying again after such an error gives InvalidTicket.
            if (ticket == null || !_issued.Contains(ticket) || !_usedTickets.Add(ticket))
            {
                op.Complete(ReviewErrorCode.InvalidTicket, null);
                return;
            }
            if (_settings.ReviewLaunchError != ReviewErrorCode.NoError)
            {
                op.Complete(_settings.ReviewLaunchError, null);
                return;
            }
            LaunchedCount++;
            _engine.Log.Info("Review: the store's review dialog was shown and closed.");
            op.Complete(ReviewErrorCode.NoError, ticket);
        });
        return op;
    }

    private sealed class Operation : ReviewOperation<ReviewTicket>
    {
        /// <summary>
        /// Lets the enclosing service finish the operation through the inherited Finish.
        /// </summary>
        public void Complete(ReviewErrorCode error, ReviewTicket? result) => Finish(error, result);
    }
}
